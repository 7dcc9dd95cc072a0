namespace Haulway.Game.state;

/// <summary>The light and the air a level is played in.</summary>
public enum LevelWeather
{
    Day,
    Dusk,
    Night,
    Fog,
}
