/*
 * Builds an interstitial and a rewarded video creative entirely in code and shows at most one of
 * them at a time. Bind must run first: it stores the network and builds both trees, and until then
 * the element references are null and the null checks turn the show and update calls into no-ops.
 * A Show method switches one tree on and resets its remembered number, and the matching Update
 * method then redraws it from the seconds it is given. No clock or reward state is kept here:
 * frames, clicks and destruction are all passed on to the AdNetwork.
 */
using System.Globalization;
using System.Numerics;
using Haulway.Platform.UI;

namespace Haulway.Platform.Ads;

/// <summary>
/// The network's persistent object: its canvas with the two creatives, and the per-frame tick that
/// finishes loads and runs the countdowns. Everything here follows real time, because a rewarded video
/// is usually watched while the game stands frozen.
/// </summary>
internal sealed class AdNetworkHost : Component
{
    private static readonly Color Backdrop = new(0.03f, 0.04f, 0.07f, 0.97f);
    private static readonly Color Amber = new(1f, 0.69f, 0.12f);
    private static readonly Color AmberDark = new(0.8f, 0.42f, 0.05f);
    private static readonly Color Slate = new(0.22f, 0.25f, 0.3f);

    private AdNetwork? _network;
    private Text? _waitText;
    private Text? _countdownText;
    private Image? _picture;
    /// <summary>
    /// Last whole second written to the wait label, so the text is rebuilt once a second rather
    /// than every frame. -1 means nothing written yet; it can't match a real value, because the
    /// label is only written while the wait is above zero.
    /// </summary>
    private int _shownWait = -1;
    private int _shownCountdown = -1;

    public SceneObject? Interstitial { get; private set; }

    public SceneObject? Video { get; private set; }

    public Button? InterstitialClose { get; private set; }

    public Button? InterstitialBody { get; private set; }

    public Button? VideoClose { get; private set; }

    public Button? VideoBody { get; private set; }

    public Image? VideoBar { get; private set; }

    public Text? CountdownText => _countdownText;

    /// <summary>
    /// Call once per host: each call builds another pair of creatives under this object and
    /// repoints the properties at the new ones.
    /// </summary>
    public void Bind(AdNetwork network)
    {
        _network = network;
        BuildInterstitial();
        BuildVideo();
        HideAll();
    }

    public void ShowInterstitial()
    {
        HideAll();
        // Forgets the last number so the next update writes the label even if this wait starts at
        // the value the previous one ended on.
        _shownWait = -1;
        Interstitial?.SetActive(true);
        InterstitialClose?.SceneObject.SetActive(false);
        _waitText?.SceneObject.SetActive(true);
    }

    public void ShowVideo()
    {
        HideAll();
        _shownCountdown = -1;
        if (VideoBar is not null)
        {
            VideoBar.FillAmount = 0f;
        }

        Video?.SetActive(true);
    }

    public void HideAll()
    {
        Interstitial?.SetActive(false);
        Video?.SetActive(false);
    }

    /// <summary>The close button appears once the wait is over; until then a countdown stands in its place.</summary>
    public void UpdateInterstitial(double secondsToClose)
    {
        var closable = secondsToClose <= 0;
        InterstitialClose?.SceneObject.SetActive(closable);
        _waitText?.SceneObject.SetActive(!closable);
        // Rounding up keeps the label from ever reading 0: 2.1 s left shows 3, 0.2 s shows 1, and
        // at 0 the button takes over.
        var whole = (int)Math.Ceiling(secondsToClose);
        if (!closable && whole != _shownWait && _waitText is not null)
        {
            _shownWait = whole;
            _waitText.Value = whole.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdateVideo(double elapsed, double length)
    {
        // A video without a positive length counts as finished, which fills the bar and avoids
        // dividing by zero.
        var t = length > 0 ? (float)(elapsed / length) : 1f;
        if (VideoBar is not null)
        {
            VideoBar.FillAmount = Math.Clamp(t, 0f, 1f);
        }

        if (_picture is not null)
        {
            // A slow drift of colour so the picture reads as playing.
            var k = 0.5f + (0.5f * MathF.Sin((float)elapsed * 1.7f));
            _picture.Color = Color.Lerp(new Color(0.12f, 0.32f, 0.62f), new Color(0.85f, 0.45f, 0.1f), k);
        }

        // Rounded up, so with a length of 15, 0.4 s elapsed still reads 15, and "Reward earned"
        // appears only once the full length has passed. Later values are negative and keep that
        // same text.
        var left = (int)Math.Ceiling(length - elapsed);
        if (left != _shownCountdown && _countdownText is not null)
        {
            _shownCountdown = left;
            _countdownText.Value = left > 0
                ? string.Create(CultureInfo.InvariantCulture, $"Reward in {left} s")
                : "Reward earned";
        }
    }

    /// <summary>
    /// Without this a scene change would take the host and its creatives away while an ad is
    /// showing.
    /// </summary>
    protected internal override void OnCreated() => SceneObject.KeepAcrossScenes();

    protected internal override void OnFrame() => _network?.Tick();

    protected internal override void OnDestroyed() => _network?.HostDestroyed(this);

    /// <summary>
    /// The anchor is a fraction of the parent and the position an offset from it, so an element
    /// anchored at 1 needs a negative offset to sit inside the edge, as (1, 0) with (-24, 24) does
    /// for the close buttons.
    /// </summary>
    private static Image Panel(SceneObject parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, float radius = 0f)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Anchored(anchor.X, anchor.Y, position, size);
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    private static Text Label(SceneObject parent, string name, string value, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var t = new SceneObject(name, parent).AddComponent<Text>();
        t.Anchored(anchor.X, anchor.Y, position, size);
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Outline = true;
        return t;
    }

    private static Button Press(Image image, Action onClick)
    {
        var b = image.SceneObject.AddComponent<Button>();
        // Repeats the image's placement so the pressable area matches what is drawn. Only
        // AnchorMin is copied, so the image should be anchored to a single point, as Panel does,
        // and not stretched.
        b.Anchored(image.AnchorMin.X, image.AnchorMin.Y, image.Position, image.Size);
        b.Image = image;
        b.OnClick(onClick);
        return b;
    }

    private static SceneObject FullScreen(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Stretch();
        img.Color = Backdrop;
        // Keeps presses beside the creative from reaching the game's own interface underneath.
        img.BlocksPointer = true;
        return o;
    }

    private void BuildInterstitial()
    {
        var root = FullScreen(SceneObject, "AdInterstitial");
        Interstitial = root;
        var centre = new Vector2(0.5f, 0.5f);
        var panel = Panel(root, "AdInterstitialPanel", Amber, centre, Vector2.Zero, new Vector2(860, 480), 26f);
        panel.BottomColor = AmberDark;
        // The lambda reads _network when pressed, not when built.
        InterstitialBody = Press(panel, () => _network?.CreativeClicked());
        // Keeps focus navigation off the creative, so it isn't opened by a confirm press meant for
        // something else.
        InterstitialBody.Focusable = false;
        var p = panel.SceneObject;
        Label(p, "AdInterstitialTag", "ADVERTISEMENT", 20f, Color.White, new Vector2(0f, 0f), new Vector2(24, 18), new Vector2(260, 30)).Align = TextAlign.Left;
        Label(p, "AdInterstitialHeadline", "Haulway Freight Co.", 64f, Color.White, centre, new Vector2(0, -50), new Vector2(820, 90));
        Label(p, "AdInterstitialBody", "Reliable haulage, coast to coast.", 32f, Color.White, centre, new Vector2(0, 40), new Vector2(820, 50));
        Label(p, "AdInterstitialHint", "Touch to find out more", 22f, new Color(1f, 1f, 1f, 0.85f), new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(600, 30));

        var corner = new Vector2(1f, 0f);
        var close = Panel(root, "AdInterstitialClose", Slate, corner, new Vector2(-24, 24), new Vector2(64, 64), 32f);
        InterstitialClose = Press(close, () => _network?.Close());
        InterstitialClose.Shortcut = ButtonShortcut.Back;
        var x = new SceneObject("AdInterstitialCloseText", close.SceneObject).AddComponent<Text>();
        x.Stretch();
        x.Value = "X";
        x.FontSize = 34f;
        x.Color = Color.White;
        // Shares the close button's corner, offset and size, since UpdateInterstitial shows one or
        // the other. It hangs from the root because a child of the close button would be hidden
        // along with it.
        _waitText = Label(root, "AdInterstitialWait", "", 30f, new Color(1f, 1f, 1f, 0.8f), corner, new Vector2(-24, 24), new Vector2(64, 64));
    }

    private void BuildVideo()
    {
        var root = FullScreen(SceneObject, "AdRewardedVideo");
        Video = root;
        var centre = new Vector2(0.5f, 0.5f);
        _picture = Panel(root, "AdVideoPicture", new Color(0.12f, 0.32f, 0.62f), centre, new Vector2(0, -10), new Vector2(960, 540), 12f);
        VideoBody = Press(_picture, () => _network?.CreativeClicked());
        VideoBody.Focusable = false;
        Label(_picture.SceneObject, "AdVideoTitle", "REWARDED VIDEO", 24f, Color.White, new Vector2(0f, 0f), new Vector2(24, 18), new Vector2(300, 32)).Align = TextAlign.Left;
        Label(_picture.SceneObject, "AdVideoHeadline", "Haulway Freight Co.", 60f, Color.White, centre, Vector2.Zero, new Vector2(900, 90));

        _countdownText = Label(root, "AdVideoCountdown", "", 28f, Color.White, new Vector2(0f, 0f), new Vector2(24, 24), new Vector2(320, 40));
        _countdownText.Align = TextAlign.Left;

        var back = Panel(root, "AdVideoBarBack", new Color(1f, 1f, 1f, 0.18f), new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(960, 14), 7f);
        var fill = new SceneObject("AdVideoBarFill", back.SceneObject).AddComponent<Image>();
        // Stretched over the track, so FillAmount alone sets the visible length: 0.5 covers half
        // of the 960 units.
        fill.Stretch();
        fill.Color = Amber;
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        VideoBar = fill;

        var close = Panel(root, "AdVideoClose", Slate, new Vector2(1f, 0f), new Vector2(-24, 24), new Vector2(300, 56), 20f);
        VideoClose = Press(close, () => _network?.Close());
        VideoClose.Shortcut = ButtonShortcut.Back;
        var caption = new SceneObject("AdVideoCloseText", close.SceneObject).AddComponent<Text>();
        caption.Stretch();
        caption.Value = "CLOSE (NO REWARD)";
        caption.FontSize = 22f;
        caption.Color = Color.White;
    }
}
