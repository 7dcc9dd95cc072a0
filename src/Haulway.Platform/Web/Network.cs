namespace Haulway.Platform.Web;

/// <summary>Whether the internet is reachable, as the last check found it.</summary>
public static class Network
{
    private static volatile bool _reachable = true;

    /// <summary>Set by the reachability check; game code only reads it.</summary>
    public static bool InternetReachable
    {
        get => _reachable;
        set => _reachable = value;
    }
}
