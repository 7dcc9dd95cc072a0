/*
 * Holds one line of text with a caret and a selection, and edits both from the keys and typed text
 * passed to HandleKeys. Typing and paste go through Insert, which filters the text, removes the
 * selection and cuts to the limit; Backspace and Delete share DeleteSelection with it. Each path
 * that changes the text sets Value, Caret and SelectionAnchor before raising ValueChanged, so
 * handlers see both indexes within 0 to Value.Length.
 */
using Haulway.Platform.Input;

namespace Haulway.Platform.UI;

/// <summary>A one-line text entry with a caret, a selection, a length limit and paste.</summary>
public sealed class InputField : Widget
{
    public InputField()
    {
        BlocksPointer = true;
    }

    public string Value { get; private set; } = "";

    public string Placeholder { get; set; } = "";

    /// <summary>
    /// Zero or less means no limit. It is applied when text is set or inserted, so lowering it
    /// leaves the current Value as it is.
    /// </summary>
    public int CharacterLimit { get; set; }

    public float FontSize { get; set; } = 28f;

    public Color TextColor { get; set; } = Color.Black;

    public Color Background { get; set; } = Color.White;

    public bool IsFocused { get; internal set; }

    /// <summary>Caret index in <see cref="Value"/>.</summary>
    public int Caret { get; private set; }

    /// <summary>Selection start; equal to <see cref="Caret"/> when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    public event Action<string>? ValueChanged;

    public event Action<string>? EndEdit;

    /// <summary>
    /// Null becomes an empty string, and ValueChanged is raised even when the text stays the same.
    /// </summary>
    public void SetValue(string value)
    {
        Value = Limit(value ?? "");
        Caret = SelectionAnchor = Value.Length;
        ValueChanged?.Invoke(Value);
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        Caret = Value.Length;
    }

    /// <summary>Inserts text at the caret, replacing the selection, within the length limit.</summary>
    public void Insert(string text)
    {
        var clean = new System.Text.StringBuilder(text.Length);
        foreach (var ch in text)
        {
            if (!char.IsControl(ch))
            {
                clean.Append(ch);
            }
        }

        // Removing the selection first frees its room: with limit 5, "abcde" and "bcd" selected,
        // inserting "wxyz" leaves "ae", has room for 3 and gives "awxye". ValueChanged is then
        // raised twice, once for each step.
        DeleteSelection();
        var room = CharacterLimit > 0 ? Math.Max(0, CharacterLimit - Value.Length) : int.MaxValue;
        var add = clean.Length > room ? clean.ToString(0, room) : clean.ToString();
        if (add.Length == 0)
        {
            return;
        }

        Value = Value.Insert(Caret, add);
        Caret += add.Length;
        SelectionAnchor = Caret;
        ValueChanged?.Invoke(Value);
    }

    internal void HandleKeys(InputState input, string? clipboard)
    {
        var ctrl = input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl);
        var shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        if (ctrl && input.WasPressed(Key.A))
        {
            SelectAll();
        }
        else if (ctrl && input.WasPressed(Key.V) && clipboard is not null)
        {
            // Line feeds become spaces here because Insert drops control characters, which would
            // join the words of neighbouring lines.
            Insert(clipboard.Replace("\r", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal));
        }
        else if (input.TypedLength > 0 && !ctrl)
        {
            Insert(input.TypedText);
        }

        if (Pressed(input, Key.Backspace))
        {
            if (!DeleteSelection() && Caret > 0)
            {
                Value = Value.Remove(Caret - 1, 1);
                Caret--;
                SelectionAnchor = Caret;
                ValueChanged?.Invoke(Value);
            }
        }

        if (Pressed(input, Key.Delete))
        {
            // The caret stays put, and with nothing selected the anchor already equals it, so
            // neither needs updating.
            if (!DeleteSelection() && Caret < Value.Length)
            {
                Value = Value.Remove(Caret, 1);
                ValueChanged?.Invoke(Value);
            }
        }

        if (Pressed(input, Key.Left))
        {
            MoveCaret(Math.Max(0, Caret - 1), shift);
        }

        if (Pressed(input, Key.Right))
        {
            MoveCaret(Math.Min(Value.Length, Caret + 1), shift);
        }

        if (input.WasPressed(Key.Home))
        {
            MoveCaret(0, shift);
        }

        if (input.WasPressed(Key.End))
        {
            MoveCaret(Value.Length, shift);
        }

        if (input.WasPressed(Key.Enter))
        {
            // IsFocused stays set here, so a later Blur raises EndEdit again.
            EndEdit?.Invoke(Value);
        }
    }

    internal void Blur()
    {
        if (IsFocused)
        {
            // Cleared before the event, so a handler that calls Blur again does nothing.
            IsFocused = false;
            EndEdit?.Invoke(Value);
        }
    }

    private static bool Pressed(InputState input, Key k)
    {
        if (input.WasPressed(k))
        {
            return true;
        }

        // Counts key repeats as presses, so holding an arrow, Backspace or Delete keeps acting.
        var repeats = input.Repeats;
        for (var i = 0; i < repeats.Count; i++)
        {
            if (repeats[i] == k)
            {
                return true;
            }
        }

        return false;
    }

    private void MoveCaret(int to, bool extend)
    {
        Caret = to;
        if (!extend)
        {
            // Without extend the anchor follows and the selection collapses; with it the anchor
            // stays, so anchor 2 and caret 4 moved to 3 selects one character.
            SelectionAnchor = to;
        }
    }

    private bool DeleteSelection()
    {
        if (SelectionAnchor == Caret)
        {
            return false;
        }

        // The anchor may lie on either side of the caret: anchor 4 and caret 1 remove three
        // characters from index 1.
        var start = Math.Min(SelectionAnchor, Caret);
        var len = Math.Abs(SelectionAnchor - Caret);
        Value = Value.Remove(start, len);
        Caret = SelectionAnchor = start;
        ValueChanged?.Invoke(Value);
        return true;
    }

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;
}
