namespace Haulway.Platform.Audio;

/// <summary>Which of the player's volume levels a source follows.</summary>
public enum AudioBus
{
    Effects,
    Music,
    Engine,
    Count,
}
