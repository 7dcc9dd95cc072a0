namespace Haulway.Platform.Rendering;

/// <summary>Frame pacing the host applies: the frame-rate target and the vertical-sync count.</summary>
public sealed class QualitySettings
{
    /// <summary>Frames per second to aim at; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>0 = off, 1 = every vertical blank.</summary>
    public int VSyncCount { get; set; }
}
