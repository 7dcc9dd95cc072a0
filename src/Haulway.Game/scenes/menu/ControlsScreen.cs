/*
 * Builds the key-binding screen in code and wires it to a ControlsMenu component, which gets the
 * caption, status and panel objects and handles the button presses. The menu is created first
 * because the buttons bind to its methods, and the finished panel is left hidden. Rows follow the
 * numeric order of ControlAction, and the card's height grows with their number.
 */
using System.Numerics;
using Haulway.Game.settings;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.menu;

/// <summary>The controls screen over the settings: a row per action with its keys (press to change) and its pad input.</summary>
internal static class ControlsScreen
{
    private const float Width = 940f;
    private const float RowsTop = 128f;
    private const float RowHeight = 40f;

    public static ControlsMenu Build(SceneObject canvas)
    {
        var menu = new SceneObject("ControlsMenu").AddComponent<ControlsMenu>();
        // Count serves as the number of actions, so the values before it must run from 0 without
        // gaps.
        var count = (int)ControlAction.Count;
        // Ten actions would give 128 + 400 + 124 = 652; the last term leaves room for the status
        // line, buttons and note.
        var height = RowsTop + (count * RowHeight) + 124f;
        var dim = UiKit.FullScreen(canvas, "ControlsPanel", MainMenuScreens.Dim, blocks: true).SceneObject;
        var panel = UiKit.Panel(dim, "ControlsPanelCard", 0.5f, 0.5f, Vector2.Zero, new Vector2(Width, height), MainMenuScreens.DialogColor, 24f, MainMenuScreens.DialogBottom).SceneObject;
        UiKit.Label(panel, "ControlsTitle", "CONTROLS", 0.5f, 0f, new Vector2(0, 18), new Vector2(Width - 60, 54), 38f, UiKit.Accent);
        // Header x values are measured from the card and the cells' from their row, which starts
        // at 24: 24 + 16 = 40, 24 + 356 = 380, 24 + 676 = 700. Move both together.
        Header(panel, "ControlsActionHeader", "ACTION", 40f, 320f, TextAlign.Left);
        Header(panel, "ControlsKeyHeader", "KEYBOARD (PRESS TO CHANGE)", 380f, 300f, TextAlign.Center);
        Header(panel, "ControlsPadHeader", "GAMEPAD", 700f, 200f, TextAlign.Center);

        for (var i = 0; i < count; i++)
        {
            // Declared inside the loop so each button's handler captures its own action; capturing
            // i would leave them all with its final value.
            var action = (ControlAction)i;
            var y = RowsTop + (i * RowHeight);
            var row = UiKit.Panel(panel, "ControlRow" + action, 0f, 0f, new Vector2(24, y), new Vector2(Width - 48, RowHeight - 4), new Color(1f, 1f, 1f, i % 2 == 0 ? 0.05f : 0.02f), 10f).SceneObject;
            UiKit.Label(row, "ControlName" + action, KeyNames.Of(action).ToUpperInvariant(), 0f, 0.5f, new Vector2(16, 0), new Vector2(320, RowHeight - 4), 21f, Color.White, TextAlign.Left);
            var key = UiKit.Button(row, "ControlKey" + action, "", 0f, 0.5f, new Vector2(356, 0), new Vector2(300, RowHeight - 8), UiKit.Blue, UiKit.BlueDark, () => menu.StartRebind(action), 20f);
            // Added in action order, so entry i is the caption of action i. The button starts
            // blank and its text is set through this list.
            menu.keyTexts.Add(UiKit.Caption(key));
            var pad = KeyNames.PadOf(action);
            UiKit.Label(row, "ControlPad" + action, pad.Length > 0 ? pad.ToUpperInvariant() : "-", 0f, 0.5f, new Vector2(676, 0), new Vector2(200, RowHeight - 4), 20f, MainMenuScreens.Muted);
        }

        var status = UiKit.Label(panel, "ControlsStatus", "", 0.5f, 1f, new Vector2(0, -84), new Vector2(Width - 60, 30), 20f, new Color(1f, 0.85f, 0.4f));
        menu.status = status;
        UiKit.Button(panel, "ControlsDefaultsButton", "DEFAULTS", 0f, 1f, new Vector2(28, -20), new Vector2(220, 56), UiKit.Grey, UiKit.GreyDark, menu.RestoreDefaults, 24f);
        UiKit.Button(panel, "ControlsBackButton", "BACK", 1f, 1f, new Vector2(-28, -20), new Vector2(220, 56), UiKit.GreenBtn, UiKit.GreenDark, menu.Close, 24f).Shortcut = ButtonShortcut.Back;
        // The two buttons leave 940 - 2 * (28 + 220) = 444 between them, so the 420-wide note
        // fits.
        UiKit.Label(panel, "ControlsPadNote", "Pad: Start pauses, A presses, B goes back, D-pad or stick moves.", 0.5f, 1f, new Vector2(0, -30), new Vector2(420, 40), 16f, MainMenuScreens.Muted).Wrap = true;

        // Hides the backdrop and the card within it; the menu component sits on its own object, so
        // it is not switched off with them.
        dim.SetActive(false);
        menu.panel = dim;
        return menu;
    }

    private static void Header(SceneObject panel, string name, string text, float x, float width, TextAlign align) =>
        UiKit.Label(panel, name, text, 0f, 0f, new Vector2(x, 86), new Vector2(width, 32), 18f, MainMenuScreens.Muted, align);
}
