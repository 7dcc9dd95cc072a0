namespace Haulway.Platform.Web;

/// <summary>
/// Whether the internet is reachable, as the last check found it. <see cref="ReachabilityCheck"/> keeps it
/// up to date at frame boundaries; until its first result (and with checks switched off) it reads true.
/// Each engine has its own value.
/// </summary>
public static class Network
{
    // Before any engine runs (hosts setting up).
    private static volatile bool _withoutEngine = true;

    /// <summary>Set by the reachability check (hosts and tests may set it too); game code only reads it.</summary>
    public static bool InternetReachable
    {
        get => Engine.Current is { } engine ? engine.Services.Get<Reachability>().Value : _withoutEngine;
        set
        {
            if (Engine.Current is { } engine)
            {
                engine.Services.Get<Reachability>().Value = value;
            }
            else
            {
                _withoutEngine = value;
            }
        }
    }

    private sealed class Reachability
    {
        private volatile bool _value = true;

        public bool Value
        {
            get => _value;
            set => _value = value;
        }
    }
}
