namespace Haulway.Desktop;

/// <summary>Build settings the desktop host reads (haulway.settings or --setting key=value).</summary>
internal static class DesktopSettings
{
    /// <summary>1 (default) asks for 4x multisampling; 0 turns it off for slow software GL.</summary>
    public const string Msaa = "desktop.msaa";
}
