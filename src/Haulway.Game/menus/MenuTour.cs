using System.Globalization;
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.menus;

/// <summary>
/// For unattended runs (the desktop tests, demos): with "menu.tour" = "NameA,NameB,Field=TEXT" the menu
/// presses the named buttons, or types into the named text field, one step every "menu.tour_gap" frames
/// (45 unless told) from frame "menu.tour_start" (30 unless told), as a player would. Off unless set.
/// </summary>
public sealed class MenuTour : Component
{
    public const string Setting = "menu.tour";
    public const string StartSetting = "menu.tour_start";
    public const string GapSetting = "menu.tour_gap";

    private string[] _steps = [];
    private int _next;
    private int _countdown;
    private int _gap;

    protected override void OnCreated()
    {
        var settings = Engine.Settings;
        var tour = settings.Get(Setting, "");
        _steps = tour.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        _countdown = Math.Max(1, settings.GetInt(StartSetting, 30));
        _gap = Math.Max(1, settings.GetInt(GapSetting, 45));
        if (_steps.Length == 0)
        {
            Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        if (--_countdown > 0)
        {
            return;
        }

        _countdown = _gap;
        var step = _steps[_next++];
        var eq = step.IndexOf('=', StringComparison.Ordinal);
        var name = eq < 0 ? step : step[..eq];
        var target = SceneObject.Find(name);
        var frame = Platform.Time.FrameCount.ToString(CultureInfo.InvariantCulture);
        if (eq >= 0 && target?.GetComponent<InputField>() is { } field)
        {
            field.SetValue(step[(eq + 1)..]);
            Log.Info($"Menu tour: typing into {name} on frame {frame}.", this);
        }
        else if (target?.GetComponent<Button>() is { } button)
        {
            Log.Info($"Menu tour: pressing {name} on frame {frame}.", this);
            button.Click();
        }
        else
        {
            Log.Warning($"Menu tour: nothing to press called {name}.", this);
        }

        if (_next >= _steps.Length)
        {
            Log.Info($"Menu tour: done on frame {frame}.", this);
            Enabled = false;
        }
    }
}
