/*
 * Turns the text of a scripted drive into a checked, time-ordered list of events. Parse walks the
 * text line by line, drops comments and blanks, and hands the words of each remaining line to
 * TryParseLine, which checks that line alone. Rules between lines, namely time order and nothing
 * after an end line, stay in Parse because they need the events already read. The first bad line
 * stops the reading, so a caller gets either a whole script or null with a message.
 */
using System.Globalization;
using Haulway.Platform.Input;

namespace Haulway.Platform.Controls;

/// <summary>
/// A plain-text drive: one <c>time_s action [value]</c> per line, in time order, e.g. <c>0 throttle 1</c>,
/// <c>4.5 steer -0.5</c>, <c>12 enter</c>, <c>3 key A 1</c>. Held controls (throttle, brake, steer,
/// handbrake, boost, horn, key) keep their value until a later line changes it; presses (enter,
/// gear_up, gear_down, camera) happen once; <c>end</c> ends the run (else it ends at the last line).
/// Blank lines and text after <c>#</c> are ignored.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Private, so a script comes only from Parse and its list holds at least one event, with times
    /// that never fall.
    /// </summary>
    private InputScript(IReadOnlyList<InputScriptEvent> events) => Events = events;

    public IReadOnlyList<InputScriptEvent> Events { get; }

    /// <summary>When the run ends: the <c>end</c> line's time, or the last line's.</summary>
    public float EndTime => Events.Count == 0 ? 0f : Events[^1].Time;

    /// <summary>Reads a script; on a bad line returns null with <paramref name="error"/> naming the line.</summary>
    public static InputScript? Parse(string text, out string error)
    {
        var events = new List<InputScriptEvent>();
        // Line endings are unified first, so a file with \r\n splits into the same lines and the
        // numbers in error messages match an editor's.
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        var last = 0f;
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            // The comment is cut before splitting into words: "12 enter # get in" leaves two
            // words, and a line that is only a comment leaves none and is skipped.
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var parts = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            if (!TryParseLine(parts, out var e, out var problem))
            {
                error = string.Create(CultureInfo.InvariantCulture, $"line {n + 1}: {problem} (\"{line.Trim()}\")");
                return null;
            }

            // Only an earlier time is refused; lines with equal times are accepted and stay in
            // written order, so throttle and steer can both change at 4.5.
            if (e.Time < last)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"line {n + 1}: time {e.Time} comes before the previous line's {last}; lines go in time order (\"{line.Trim()}\")");
                return null;
            }

            if (events.Count > 0 && events[^1].Action == InputScriptAction.End)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"line {n + 1}: nothing may follow the end line (\"{line.Trim()}\")");
                return null;
            }

            last = e.Time;
            events.Add(e);
        }

        // Reached with no events when the text is empty or holds only blanks and comments.
        if (events.Count == 0)
        {
            error = "the script has no lines to play";
            return null;
        }

        error = "";
        return new InputScript(events);
    }

    /// <summary>
    /// Expects at least one word in parts; on failure e stays default and problem holds the reason,
    /// to which Parse adds the line number.
    /// </summary>
    private static bool TryParseLine(string[] parts, out InputScriptEvent e, out string problem)
    {
        e = default;
        // The invariant culture keeps "4.5" the same on every machine. NaN needs the finite check,
        // since it compares false with everything and would slip past both the range and the order
        // tests.
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !float.IsFinite(time) || time < 0f)
        {
            problem = $"'{parts[0]}' is not a time in seconds (0 or more)";
            return false;
        }

        if (parts.Length < 2)
        {
            problem = "an action must follow the time";
            return false;
        }

        var name = parts[1].ToLowerInvariant();
        InputScriptAction action;
        switch (name)
        {
            case "throttle": action = InputScriptAction.Throttle; break;
            case "brake": action = InputScriptAction.Brake; break;
            case "steer": action = InputScriptAction.Steer; break;
            case "handbrake": action = InputScriptAction.Handbrake; break;
            case "boost": action = InputScriptAction.Boost; break;
            case "horn": action = InputScriptAction.Horn; break;
            case "key": action = InputScriptAction.Key; break;
            case "enter": action = InputScriptAction.Enter; break;
            case "gear_up": action = InputScriptAction.GearUp; break;
            case "gear_down": action = InputScriptAction.GearDown; break;
            case "camera": action = InputScriptAction.Camera; break;
            case "end": action = InputScriptAction.End; break;
            default:
                problem = $"unknown action '{parts[1]}' (throttle, brake, steer, handbrake, boost, horn, key, enter, gear_up, gear_down, camera, end)";
                return false;
        }

        var key = Key.None;
        var valueAt = 2;
        if (action == InputScriptAction.Key)
        {
            // Enum.TryParse also accepts numbers, so the int test refuses "key 5 1", which would
            // otherwise pick a key by its numeric value.
            if (parts.Length < 3 || !Enum.TryParse(parts[2], ignoreCase: true, out key) || key is <= Key.None or >= Key.Count || !Enum.IsDefined(key) || int.TryParse(parts[2], out _))
            {
                problem = $"key needs a key name such as A, Left or Space{(parts.Length >= 3 ? $", not '{parts[2]}'" : "")}";
                return false;
            }

            // The key name takes a word, moving the value along: it is parts[3] in "3 key A 1" but
            // parts[2] in "0 throttle 1".
            valueAt = 3;
        }

        var held = action is InputScriptAction.Throttle or InputScriptAction.Brake or InputScriptAction.Steer
            or InputScriptAction.Handbrake or InputScriptAction.Boost or InputScriptAction.Horn or InputScriptAction.Key;
        if (!held)
        {
            if (parts.Length > 2)
            {
                problem = $"{name} takes no value";
                return false;
            }

            // A press has no value of its own, so it carries 1 and no key.
            e = new InputScriptEvent(time, action, 1f);
            problem = "";
            return true;
        }

        if (parts.Length <= valueAt)
        {
            problem = $"{name} needs a value";
            return false;
        }

        if (parts.Length > valueAt + 1)
        {
            problem = $"{name} takes one value";
            return false;
        }

        var min = action == InputScriptAction.Steer ? -1f : 0f;
        if (!float.TryParse(parts[valueAt], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value) || value < min || value > 1f)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"{name} needs a value from {min} to 1, not '{parts[valueAt]}'");
            return false;
        }

        e = new InputScriptEvent(time, action, value, key);
        problem = "";
        return true;
    }
}
