namespace Haulway.Platform.Audio;

/// <summary>The global volume and pause every source goes through.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => Engine.Require().Audio.ListenerVolume;
        set => Engine.Require().Audio.ListenerVolume = value;
    }

    public static bool Pause
    {
        get => Engine.Require().Audio.ListenerPaused;
        set => Engine.Require().Audio.ListenerPaused = value;
    }
}
