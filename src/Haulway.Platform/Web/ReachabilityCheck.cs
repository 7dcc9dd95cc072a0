using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Haulway.Platform.Web;

/// <summary>
/// Keeps <see cref="Network.InternetReachable"/> up to date: a check every "net.check_interval" seconds of
/// wall-clock time (10 by default), its result applied at the start of a frame. What is checked follows
/// "net.check_url":
/// <list type="bullet">
/// <item>empty (the default): the machine has a network connection, that is an interface that is up with
/// an address beyond loopback and link-local. No traffic leaves the machine, so an offline machine reads
/// unreachable at once and a machine on a network reads reachable.</item>
/// <item>an http or https address: any HTTP answer from it within the fetch time-out counts as reachable.</item>
/// <item>"off": no checks; the value stays as the host or a test set it (true at start).</item>
/// </list>
/// One lives for the whole run; a second copy removes itself.
/// </summary>
public sealed class ReachabilityCheck : Component
{
    public const string UrlSetting = "net.check_url";
    public const string IntervalSetting = "net.check_interval";
    public const string Off = "off";

    private const double DefaultInterval = 10;

    /// <summary>Any answer proves the way out; more than this of it is never read.</summary>
    public const int MaxAnswerBytes = 4 * 1024;

    private static readonly InstanceSlot<ReachabilityCheck> _instance;
    private static readonly long StartedAt = System.Diagnostics.Stopwatch.GetTimestamp();

    private readonly Action _apply;
    private string _url = "";
    private double _interval = DefaultInterval;
    private double _next;
    private bool _busy;
    private WebFetch? _fetch;
    private volatile bool _result;

    public ReachabilityCheck()
    {
        _apply = Apply;
    }

    public static ReachabilityCheck? Instance => _instance.Value;

    /// <summary>Results applied so far.</summary>
    public int ChecksDone { get; private set; }

    /// <summary>False when "net.check_url" is "off".</summary>
    public bool Checking { get; private set; }

    /// <summary>True when some interface that is up has an address other than loopback or link-local.</summary>
    public static bool HasNetworkConnection()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                // Virtual links often report "unknown"; their addresses decide.
                if (ni.OperationalStatus is not (OperationalStatus.Up or OperationalStatus.Unknown)
                    || ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                {
                    continue;
                }

                foreach (var a in ni.GetIPProperties().UnicastAddresses)
                {
                    if (IsRoutable(a.Address))
                    {
                        return true;
                    }
                }
            }

            return false;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            // Not knowing must not cut the game off: treat the connection as there.
            Log.Warning($"Network: the interfaces cannot be listed ({e.Message}); assuming a connection.");
            return true;
        }
    }

    protected internal override void OnCreated()
    {
        if (Instance is not null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance.Set(this);
        SceneObject.KeepAcrossScenes();
        var settings = Engine.Settings;
        _url = settings.Get(UrlSetting).Trim();
        var interval = settings.GetDouble(IntervalSetting, DefaultInterval);
        _interval = interval is >= 0.5 and <= 86400 ? interval : DefaultInterval;
        Checking = !string.Equals(_url, Off, StringComparison.OrdinalIgnoreCase);
        if (!Checking)
        {
            Log.Info("Network: reachability checks are off.");
        }
        else if (_url.Length > 0 && !WebFetch.TryParseHttpUrl(_url, out _))
        {
            Log.Warning($"Network: {UrlSetting} is not an http or https address; checking the network connection instead.");
            _url = "";
        }

        _next = 0;
    }

    protected internal override void OnFrame()
    {
        if (!Checking || (_busy && _fetch is null))
        {
            return;
        }

        if (_fetch is not null)
        {
            if (_fetch.IsDone)
            {
                _result = _fetch.StatusCode > 0;
                _fetch = null;
                Engine.Post(_apply);
            }

            return;
        }

        // Wall-clock time: a headless run's frames may pass minutes of game time in a second, and the
        // address checked must not be asked more often for it.
        var now = System.Diagnostics.Stopwatch.GetElapsedTime(StartedAt).TotalSeconds;
        if (now < _next)
        {
            return;
        }

        _next = now + _interval;
        _busy = true;
        if (_url.Length > 0)
        {
            _fetch = WebFetch.Get(_url, MaxAnswerBytes);
        }
        else
        {
            StartConnectionCheck();
        }
    }

    // A method of its own: the closure it makes would otherwise be made at the top of every frame.
    private void StartConnectionCheck()
    {
        var engine = Engine;
        _ = engine.Background.Run(() =>
        {
            try
            {
                _result = HasNetworkConnection();
            }
            finally
            {
                // Posted whatever happened, or no check would ever run again.
                engine.Post(_apply);
            }
        });
    }

    protected internal override void OnDestroyed() => _instance.Clear(this);

    private static bool IsRoutable(IPAddress ip)
    {
        if (IPAddress.IsLoopback(ip) || ip.IsIPv6LinkLocal || ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any))
        {
            return false;
        }

        if (ip.AddressFamily == AddressFamily.InterNetwork)
        {
            Span<byte> b = stackalloc byte[4];
            ip.TryWriteBytes(b, out _);
            return !(b[0] == 169 && b[1] == 254);
        }

        return ip.AddressFamily == AddressFamily.InterNetworkV6;
    }

    private void Apply()
    {
        _busy = false;
        if (IsDestroyed)
        {
            return;
        }

        var reachable = _result;
        if (ChecksDone == 0 || reachable != Network.InternetReachable)
        {
            Log.Info(reachable ? "Network: the internet is reachable." : "Network: the internet is not reachable.");
        }

        ChecksDone++;
        Network.InternetReachable = reachable;
    }
}
