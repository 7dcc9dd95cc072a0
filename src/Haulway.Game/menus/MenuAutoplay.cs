using System.Globalization;
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.menus;

/// <summary>
/// For unattended runs (demos, the desktop tests): with "menu.autoplay" = N, the menu presses its level
/// button by itself on its Nth frame, as a player would. Off unless the setting is given.
/// </summary>
public sealed class MenuAutoplay : Component
{
    public const string Setting = "menu.autoplay";

    public Button? button;

    private int _framesLeft;

    protected override void OnCreated()
    {
        _framesLeft = Engine.Require().Settings.GetInt(Setting, 0);
        if (_framesLeft <= 0)
        {
            Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        if (--_framesLeft > 0)
        {
            return;
        }

        Enabled = false;
        if (button is not null)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Menu autoplay: pressing {button.SceneObject.Name} on frame {Platform.Time.FrameCount}."), this);
            button.Click();
        }
    }
}
