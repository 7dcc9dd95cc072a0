namespace Haulway.Platform.Web;

/// <summary>
/// Whether the internet is reachable, as the last check found it. <see cref="ReachabilityCheck"/> keeps it
/// up to date at frame boundaries; until its first result (and with checks switched off) it reads true.
/// </summary>
public static class Network
{
    private static volatile bool _reachable = true;

    /// <summary>Set by the reachability check (hosts and tests may set it too); game code only reads it.</summary>
    public static bool InternetReachable
    {
        get => _reachable;
        set => _reachable = value;
    }
}
