/*
 * Drives a text field through simulated mouse and keyboard input and checks focus, typing, the
 * character limit, editing keys and paste. Tests queue input on the engine and then step a frame,
 * and read the field only after that step. Field builds the widget in the screen centre, Focus
 * clicks it, and Tap and Chord press and release keys over two frames.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Input;
using Haulway.Platform.UI;
using Xunit;
using static Haulway.Tests.UI.UIScene;

namespace Haulway.Tests.UI;

public sealed class InputFieldTests
{
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void ClickingFocusesTypingEntersAndClickingElsewhereBlurs()
    {
        using var engine = new Engine();
        var field = Field(Canvas());
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        engine.Step(Frame);

        // Unfocused, typing goes nowhere.
        engine.Input.Type("lost");
        engine.Step(Frame);
        Assert.Equal("", field.Value);

        // The field spans x 440 to 840 and y 330 to 390, so Centre (640, 360) hits it and Away
        // (40, 680) misses.
        engine.Input.Click(Centre);
        engine.Step(Frame);
        Assert.True(field.IsFocused);
        Assert.Same(field, engine.UI.Focused);

        engine.Input.Type("Road");
        engine.Step(Frame);
        engine.Input.Type('s');
        engine.Step(Frame);
        Assert.Equal("Roads", field.Value);
        Assert.Equal(5, field.Caret);

        engine.Input.Click(Away);
        engine.Step(Frame);
        Assert.False(field.IsFocused);
        Assert.Null(engine.UI.Focused);
        Assert.Equal(["Roads"], ended);
        engine.Input.Type("x");
        engine.Step(Frame);
        Assert.Equal("Roads", field.Value);
    }

    [Theory]
    [InlineData(0, "abcdefghij", "abcdefghij")]
    [InlineData(5, "abcdefghij", "abcde")]
    [InlineData(5, "ab", "ab")]
    public void CharacterLimitHoldsForTypingAndPaste(int limit, string text, string expected)
    {
        using var engine = new Engine();
        var field = Field(Canvas());
        field.CharacterLimit = limit;
        Focus(engine);
        engine.Input.Type(text);
        engine.Step(Frame);
        Assert.Equal(expected, field.Value);

        engine.UI.Clipboard = () => text;
        // Select-all makes the paste replace the text; without it the unlimited case would end
        // with the ten letters twice. With limit 5 the clipboard text is again cut to abcde.
        Chord(engine, Key.A);
        Chord(engine, Key.V);
        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void BackspaceSelectAllAndPasteEdit()
    {
        using var engine = new Engine();
        var field = Field(Canvas());
        Focus(engine);
        engine.Input.Type("Trucker");
        engine.Step(Frame);

        Tap(engine, Key.Backspace);
        Tap(engine, Key.Backspace);
        Assert.Equal("Truck", field.Value);

        // A held key repeats.
        engine.Input.AddRepeat(Key.Backspace);
        engine.Step(Frame);
        Assert.Equal("Truc", field.Value);

        // Typing over the selection replaces Truc and leaves the caret after Van, so the paste
        // below appends.
        Chord(engine, Key.A);
        engine.Input.Type("Van");
        engine.Step(Frame);
        Assert.Equal("Van", field.Value);

        // The CR LF pair must come out as one space, not two.
        engine.UI.Clipboard = () => "Big\r\nRig";
        Chord(engine, Key.V);
        Assert.Equal("VanBig Rig", field.Value);

        Chord(engine, Key.A);
        Tap(engine, Key.Backspace);
        Assert.Equal("", field.Value);
        Tap(engine, Key.Backspace);
        Assert.Equal("", field.Value);
    }

    private static InputField Field(SceneObject canvas)
    {
        var f = new SceneObject("Name", canvas).AddComponent<InputField>();
        f.Anchored(0.5f, 0.5f, Vector2.Zero, new Vector2(400, 60));
        return f;
    }

    /// <summary>
    /// Asserts the focus itself, so a missed click fails here and not later as a wrong value.
    /// </summary>
    private static void Focus(Engine engine)
    {
        engine.Step(Frame);
        engine.Input.Click(Centre);
        engine.Step(Frame);
        Assert.NotNull(engine.UI.Focused);
    }

    private static void Tap(Engine engine, Key key)
    {
        engine.Input.SetKey(key, true);
        engine.Step(Frame);
        engine.Input.SetKey(key, false);
        engine.Step(Frame);
    }

    /// <summary>
    /// Control is down in the same frame as the key and both are up in the next, so a following
    /// Chord or Tap starts with neither held.
    /// </summary>
    private static void Chord(Engine engine, Key key)
    {
        engine.Input.SetKey(Key.LeftControl, true);
        engine.Input.SetKey(key, true);
        engine.Step(Frame);
        engine.Input.SetKey(key, false);
        engine.Input.SetKey(Key.LeftControl, false);
        engine.Step(Frame);
    }
}
