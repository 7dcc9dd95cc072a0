using System.Globalization;
using Haulway.Platform;
using Haulway.Platform.Input;
using Haulway.Platform.UI;

namespace Haulway.Game.settings;

/// <summary>
/// A readout of the smoothed frame time and frame rate across the top of the screen, shown and hidden
/// with F3 in every scene. One lives for the whole run, so F3 pressed in the menu still holds in a
/// level. The smoothing runs whether or not it is shown, so the figure is settled when it appears.
/// </summary>
public sealed class FPSDisplay : Component
{
    public const Key ToggleKey = Key.F3;

    private static InstanceSlot<FPSDisplay> _instance;

    public float deltaTime;

    /// <summary>Whether the readout is drawn.</summary>
    public bool show;

    private string _label = "";
    private int _shownTenths = -1;
    private int _shownFps = -1;

    /// <summary>The label as last drawn.</summary>
    public string Label => _label;

    public static FPSDisplay? instance => _instance.Value;

    protected override void OnCreated()
    {
        if (instance is not null && instance != this)
        {
            // A later scene brought its own copy; the first one keeps its state.
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance.Set(this);
        SceneObject.KeepAcrossScenes();
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    protected override void OnFrame()
    {
        deltaTime += (Platform.Time.Delta - deltaTime) * 0.1f;
        if (Engine.Input.WasPressed(ToggleKey))
        {
            show = !show;
        }
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (!show)
        {
            return;
        }

        var screen = Engine.Screen;
        var w = screen.Width;
        var h = screen.Height;
        var ms = deltaTime * 1000f;
        var fps = 1f / deltaTime;

        // Formatting only when the shown figures change keeps a steady frame free of allocations.
        var tenths = (int)MathF.Round(ms * 10f);
        var whole = float.IsFinite(fps) ? (int)MathF.Round(fps) : int.MaxValue;
        if (tenths != _shownTenths || whole != _shownFps || _label.Length == 0)
        {
            _shownTenths = tenths;
            _shownFps = whole;
            _label = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", ms, fps);
        }

        overlay.Label(new Rect(0, 0, w, 2 * h / 100), _label, 2 * h / 60, new Color(0f, 0f, 0f, 1f), TextAlign.Center);
    }
}
