namespace Haulway.Desktop;

/// <summary>Build settings the desktop host reads (haulway.settings or --setting key=value).</summary>
internal static class DesktopSettings
{
    /// <summary>
    /// 1 asks for 4x multisampling; 0 (default) draws without. On software GL it costs about as much as the
    /// whole map, and the flat-coloured, untextured world shows little of the aliasing it would hide.
    /// </summary>
    public const string Msaa = "desktop.msaa";
}
