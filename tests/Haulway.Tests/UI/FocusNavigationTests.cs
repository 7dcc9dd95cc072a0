/*
 * Checks how keys, stick and d-pad move focus between buttons, and which input is left for the
 * game. Tests feed one input, step a frame, then read engine.UI.NavigationFocus and a list of
 * clicked names. While no highlight is showing, the first navigation input only shows it, so many
 * tests spend one press before the one they check. Grid builds the layout that most of them share,
 * and KeyProbe records the presses that get through to game code.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Input;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.UI;

/// <summary>
/// KeyProbe reaches the engine through the static Engine.Require(), so engines of different tests
/// must not overlap. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class FocusNavigationTests
{
    private const double Frame = 1.0 / 60.0;

    // A 3 x 2 grid laid out like a settings screen (two columns of rows), a wide button under it and
    // one off to the upper right, so the nearest-in-direction rule has real choices to make.
    //   A1  B1        X
    //   A2  B2
    //   A3  B3
    //     Wide
    private static Dictionary<string, Button> Grid(SceneObject canvas, List<string> clicks)
    {
        // The order of the Add calls matters: A1 comes first and is the default focus, and Tab
        // goes A1, B1, A2 and so on. X is added last, so Tab wraps from it to A1.
        var buttons = new Dictionary<string, Button>();
        void Add(string name, Vector2 centre, Vector2 size)
        {
            var b = new SceneObject(name, canvas).AddComponent<Button>();
            // Anchored also sets the pivot to the top left, so the pivot must be moved to the
            // middle after it. Only then is centre really the button's centre: A1 spans x from 200
            // to 400.
            b.Anchored(0f, 0f, centre, size);
            b.Pivot = new Vector2(0.5f, 0.5f);
            b.OnClick(() => clicks.Add(name));
            buttons[name] = b;
        }

        for (var row = 0; row < 3; row++)
        {
            Add("A" + (row + 1), new Vector2(300, 200 + (row * 80)), new Vector2(200, 50));
            Add("B" + (row + 1), new Vector2(700, 200 + (row * 80)), new Vector2(200, 50));
        }

        // Spans x from 200 to 800 and so lies under both columns, which makes it the target of
        // Down from A3 and from B3.
        Add("Wide", new Vector2(500, 520), new Vector2(600, 60));
        // Spans y from 80 to 160, while B1 starts at 175. Right from B1 must therefore accept a
        // button that is not level with it.
        Add("X", new Vector2(1150, 120), new Vector2(80, 80));
        return buttons;
    }

    /// <summary>
    /// The UI acts on the key during the Step, so a move or a click can be read once this returns.
    /// A focus change caused by opening or closing a dialog is read after one further Step.
    /// </summary>
    private static void Tap(Engine engine, Key key)
    {
        engine.Input.TapKey(key);
        engine.Step(Frame);
    }

    /// <summary>
    /// Rows that expect their own start show that arrows stop at the edge, while Tab wraps. B1 with
    /// Up stays put although X is higher, since X is mostly off to the side. A3 and B3 are equally
    /// far from Wide, and the tie goes to A3.
    /// </summary>
    [Theory]
    [InlineData("A1", Key.Down, "A2")]
    [InlineData("A1", Key.Right, "B1")]
    [InlineData("A2", Key.Right, "B2")]
    [InlineData("B2", Key.Left, "A2")]
    [InlineData("A3", Key.Down, "Wide")]
    [InlineData("B3", Key.Down, "Wide")]
    [InlineData("Wide", Key.Up, "A3")]
    [InlineData("B1", Key.Right, "X")]
    [InlineData("B1", Key.Up, "B1")]
    [InlineData("A1", Key.Up, "A1")]
    [InlineData("A1", Key.Left, "A1")]
    [InlineData("A1", Key.Tab, "B1")]
    [InlineData("B1", Key.Tab, "A2")]
    [InlineData("X", Key.Tab, "A1")]
    public void Arrows_and_tab_move_focus_to_the_button_a_player_expects(string from, Key key, string expected)
    {
        using var engine = new Engine();
        var clicks = new List<string>();
        var buttons = Grid(UIScene.Canvas(), clicks);
        var probe = new SceneObject("Probe").AddComponent<KeyProbe>();
        engine.Step(Frame);

        // The first key only shows the highlight on the default (first) button.
        Tap(engine, Key.Down);
        Assert.True(engine.UI.FocusVisible);
        Assert.Same(buttons["A1"], engine.UI.NavigationFocus);
        // The highlight is already visible, so the next key moves focus from this button and is
        // not spent on showing it.
        engine.UI.SetNavigationFocus(buttons[from]);

        Tap(engine, key);
        Assert.Same(buttons[expected], engine.UI.NavigationFocus);
        Assert.True(buttons[expected].IsFocused);
        // Moving focus must not press the buttons it passes.
        Assert.Empty(clicks);

        // The key was used by the menu, so the game does not see it as well.
        Assert.DoesNotContain(key, probe.Seen);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_first_key_shows_focus_and_the_next_press_clicks_the_focused_button(Key press)
    {
        using var engine = new Engine();
        var clicks = new List<string>();
        Grid(UIScene.Canvas(), clicks);
        engine.Step(Frame);

        // This press only shows the highlight on A1 and must not click it. Right then moves to B1,
        // and the second press clicks that.
        Tap(engine, press);
        Assert.Empty(clicks);
        Tap(engine, Key.Right);
        Tap(engine, press);
        Assert.Equal(["B1"], clicks);
    }

    [Fact]
    public void Moving_the_mouse_hides_the_highlight_and_a_press_moves_focus_to_what_it_pressed()
    {
        using var engine = new Engine();
        var clicks = new List<string>();
        var buttons = Grid(UIScene.Canvas(), clicks);
        engine.Step(Frame);
        // The first Down shows the highlight on A1 and the second moves it to A2.
        Tap(engine, Key.Down);
        Tap(engine, Key.Down);
        Assert.Same(buttons["A2"], engine.UI.NavigationFocus);

        // This is the centre of B3, and no button is held. Moving the pointer is enough to hide
        // the highlight.
        engine.Input.SetPointer(new Vector2(700, 360), false);
        engine.Step(Frame);
        Assert.False(engine.UI.FocusVisible);
        // IsFocused follows the visible highlight, so it turns false as soon as that is hidden.
        Assert.False(buttons["A2"].IsFocused);

        engine.Input.Click(new Vector2(700, 360));
        engine.Step(Frame);
        Assert.Equal(["B3"], clicks);

        // Back on the keyboard, focus carries on from the pressed button.
        Tap(engine, Key.Up);
        // The mouse had hidden the highlight, so this Up only shows it again on B3. The next one
        // moves to B2.
        Assert.Same(buttons["B3"], engine.UI.NavigationFocus);
        Tap(engine, Key.Up);
        Assert.Same(buttons["B2"], engine.UI.NavigationFocus);
    }

    [Fact]
    public void A_dialog_keeps_focus_inside_esc_closes_it_and_focus_returns_to_the_opener()
    {
        using var engine = new Engine();
        var clicks = new List<string>();
        var canvas = UIScene.Canvas();
        var buttons = Grid(canvas, clicks);
        var dim = new SceneObject("Dim", canvas);
        // Covers the whole canvas and blocks the pointer. That is what makes it a dialog here:
        // while it is active, the grid beneath cannot take focus.
        dim.AddComponent<Image>().Stretch().BlocksPointer = true;
        var ok = new SceneObject("Ok", dim).AddComponent<Button>();
        ok.Anchored(0.5f, 0.5f, new Vector2(-150, 0), new Vector2(200, 60));
        ok.OnClick(() => clicks.Add("Ok"));
        var close = new SceneObject("Close", dim).AddComponent<Button>();
        close.Anchored(0.5f, 0.5f, new Vector2(150, 0), new Vector2(200, 60));
        // Lets Escape click this button whichever button has the focus.
        close.Shortcut = ButtonShortcut.Back;
        close.OnClick(() =>
        {
            clicks.Add("Close");
            dim.SetActive(false);
        });
        // Hidden before the first frame, so focus starts in the grid.
        dim.SetActive(false);
        // Added to the handler from Grid, so one click on B2 both records its name and opens the
        // dialog.
        buttons["B2"].OnClick(() => dim.SetActive(true));
        engine.Step(Frame);

        Tap(engine, Key.Down);
        engine.UI.SetNavigationFocus(buttons["B2"]);
        Tap(engine, Key.Enter);
        Assert.True(dim.ActiveSelf);
        // The dialog opened during the previous Step; focus is read after it has had a frame of
        // its own.
        engine.Step(Frame);

        // Only the dialog's buttons can be reached while it is open.
        Assert.Same(ok, engine.UI.NavigationFocus);
        Assert.Equal([ok, close], engine.UI.FocusCandidates);
        // Nothing in the dialog lies below or to the left of Ok, so the first two keys leave focus
        // there, although the grid has buttons on that side. Tab then goes to Close, and the next
        // Tab wraps to Ok.
        Tap(engine, Key.Down);
        Tap(engine, Key.Left);
        Tap(engine, Key.Tab);
        Assert.Same(close, engine.UI.NavigationFocus);
        Tap(engine, Key.Tab);
        Assert.Same(ok, engine.UI.NavigationFocus);

        Tap(engine, Key.Escape);
        Assert.False(dim.ActiveSelf);
        engine.Step(Frame);
        // Focus goes back to the button that opened the dialog, not to the default A1.
        Assert.Same(buttons["B2"], engine.UI.NavigationFocus);
        // Ok had the focus several times but was never pressed, so it is missing from the list.
        Assert.Equal(["B2", "Close"], clicks);
    }

    [Fact]
    public void A_driving_canvas_keeps_its_keys_for_the_game_but_esc_and_start_still_pause()
    {
        using var engine = new Engine();
        var hud = UIScene.Canvas("Hud");
        // Turns off focus movement for this canvas only. Shortcuts on its buttons still work, as
        // Escape and Start show below.
        hud.GetComponent<Canvas>()!.KeyboardNavigation = false;
        var clicks = new List<string>();
        var buttons = Grid(hud, clicks);
        buttons["X"].Shortcut = ButtonShortcut.Pause;
        var probe = new SceneObject("Probe").AddComponent<KeyProbe>();
        engine.Input.GamepadConnected = true;
        engine.Step(Frame);

        Key[] driving = [Key.Left, Key.Up, Key.Space, Key.Enter, Key.Tab];
        foreach (var key in driving)
        {
            Tap(engine, key);
        }

        // Compares the whole list, so each key must reach the game exactly once and in the order
        // it was tapped.
        Assert.Equal(driving, probe.Seen);

        Assert.Null(engine.UI.NavigationFocus);
        Assert.Empty(clicks);

        Tap(engine, Key.Escape);
        Assert.Equal(["X"], clicks);
        engine.Input.SetButton(GamepadButton.Start, true);
        engine.Step(Frame);
        // The frame after the release shows that one push of Start clicks once, not again on
        // letting go.
        engine.Input.SetButton(GamepadButton.Start, false);
        engine.Step(Frame);
        Assert.Equal(["X", "X"], clicks);
    }

    [Fact]
    public void Page_keys_and_shoulders_press_the_page_buttons_and_pad_b_goes_back()
    {
        using var engine = new Engine();
        var clicks = new List<string>();
        var buttons = Grid(UIScene.Canvas(), clicks);
        // No navigation key comes first in this test, so the shortcuts must work with no highlight
        // showing.
        buttons["A1"].Shortcut = ButtonShortcut.PreviousPage;
        buttons["B1"].Shortcut = ButtonShortcut.NextPage;
        buttons["Wide"].Shortcut = ButtonShortcut.Back;
        engine.Input.GamepadConnected = true;
        engine.Step(Frame);

        Tap(engine, Key.PageDown);
        Tap(engine, Key.PageUp);
        // The right bumper acts like Page Down and the left one like Page Up. East and Back both
        // press the Back button, which is why Wide appears twice at the end.
        foreach (var b in new[] { GamepadButton.RightBumper, GamepadButton.LeftBumper, GamepadButton.East, GamepadButton.Back })
        {
            engine.Input.SetButton(b, true);
            engine.Step(Frame);
            // There is no Step for the release alone; it is seen in the same frame as the next
            // press. That works because each pass uses a different button.
            engine.Input.SetButton(b, false);
        }

        Assert.Equal(["B1", "A1", "B1", "A1", "Wide", "Wide"], clicks);
    }

    [Fact]
    public void The_stick_and_d_pad_move_once_per_push_and_repeat_while_held()
    {
        using var engine = new Engine();
        var clicks = new List<string>();
        var canvas = UIScene.Canvas();
        var column = new List<Button>();
        // Eight rows leave room below the expected range of 4 to 6, so a repeat that runs too fast
        // is not hidden by the end of the column.
        for (var i = 0; i < 8; i++)
        {
            var b = new SceneObject("Row" + i, canvas).AddComponent<Button>();
            b.Anchored(0.5f, 0f, new Vector2(0, 40 + (i * 80)), new Vector2(300, 60));
            column.Add(b);
        }

        engine.Input.GamepadConnected = true;
        engine.Step(Frame);

        // The first push shows the highlight on the first row, the second one moves.
        engine.Input.SetAxis(GamepadAxis.LeftY, 0.9f);
        engine.Step(Frame);
        // The stick must return to the middle before the next push counts as a new one.
        engine.Input.SetAxis(GamepadAxis.LeftY, 0f);
        engine.Step(Frame);
        Assert.Same(column[0], engine.UI.NavigationFocus);
        engine.Input.SetAxis(GamepadAxis.LeftY, 0.9f);
        // Ten frames are a sixth of a second, short enough that holding the stick must not have
        // repeated yet.
        engine.Run(10, Frame);
        Assert.Same(column[1], engine.UI.NavigationFocus);

        // Held for about a second: a pause, then a steady repeat.
        engine.Run(50, Frame);
        var after = column.IndexOf((Button)engine.UI.NavigationFocus!);
        // With the ten frames before, the stick has been held for 60 frames, or one second.
        // Landing on row 4 to 6 means three to five repeats after the first move to row 1; the
        // range leaves the exact timing open.
        Assert.InRange(after, 4, 6);
        engine.Input.SetAxis(GamepadAxis.LeftY, 0f);
        engine.Step(Frame);

        engine.Input.SetButton(GamepadButton.DpadUp, true);
        engine.Step(Frame);
        engine.Input.SetButton(GamepadButton.DpadUp, false);
        engine.Step(Frame);
        // The row number is at least 4 here, so there is a row above to move to.
        Assert.Same(column[after - 1], engine.UI.NavigationFocus);

        engine.Input.SetButton(GamepadButton.South, true);
        engine.Step(Frame);
        Assert.Empty(clicks);
    }

    /// <summary>Records the keys the game saw pressed in its frame work.</summary>
    private sealed class KeyProbe : Component
    {
        /// <summary>
        /// Only these keys are looked at, so a press of another key never shows up in Seen.
        /// </summary>
        private static readonly Key[] Watched = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.Enter, Key.Tab, Key.Escape];

        /// <summary>
        /// Kept in frame order; keys pressed in the same frame are added in the order of Watched.
        /// </summary>
        public List<Key> Seen { get; } = [];

        protected internal override void OnFrame()
        {
            foreach (var k in Watched)
            {
                // A key that the UI used must no longer read as pressed by the time this runs. The
                // focus tests rely on that when they check that a key is missing from Seen.
                if (Engine.Require().Input.WasPressed(k))
                {
                    Seen.Add(k);
                }
            }
        }
    }
}
