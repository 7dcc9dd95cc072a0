namespace Haulway.Game.state;

/// <summary>What a level asks of the player: a delivery along a road, or three cars onto a transporter.</summary>
public enum LevelKind
{
    Road,
    Parking,
}
