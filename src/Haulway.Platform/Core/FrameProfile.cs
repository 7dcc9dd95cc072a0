using System.Diagnostics;
using System.Globalization;

namespace Haulway.Platform;

/// <summary>
/// Where a frame's time goes, for measuring only: wall time per part of the loop and per component
/// type and moment. The engine times nothing while <see cref="Engine.Profile"/> is null (in play);
/// once set, the first frames of a new type or part allocate their table rows, later ones nothing.
/// </summary>
public sealed class FrameProfile
{
    private readonly Dictionary<(Type, string), Entry> _components = [];
    private readonly Dictionary<string, Entry> _parts = [];

    /// <summary>Frames recorded since the last <see cref="Reset"/>.</summary>
    public long Frames { get; private set; }

    public static long Now => Stopwatch.GetTimestamp();

    public void Reset()
    {
        _components.Clear();
        _parts.Clear();
        Frames = 0;
    }

    internal void EndFrame() => Frames++;

    /// <summary>Adds the time since <paramref name="start"/> to a part of the loop.</summary>
    public void AddPart(string part, long start) => AddTicks(part, Stopwatch.GetTimestamp() - start);

    public void AddTicks(string part, long ticks)
    {
        if (!_parts.TryGetValue(part, out var e))
        {
            e = new Entry();
            _parts[part] = e;
        }

        e.Ticks += ticks;
        e.Calls++;
    }

    internal void AddComponent(Type type, string moment, long start)
    {
        var ticks = Stopwatch.GetTimestamp() - start;
        if (!_components.TryGetValue((type, moment), out var e))
        {
            e = new Entry();
            _components[(type, moment)] = e;
        }

        e.Ticks += ticks;
        e.Calls++;
    }

    /// <summary>Milliseconds a frame spent in a part (0 when it never ran).</summary>
    public double PartMsPerFrame(string part) =>
        Frames > 0 && _parts.TryGetValue(part, out var e) ? e.Ticks * 1000.0 / Stopwatch.Frequency / Frames : 0;

    /// <summary>Parts, then component types, each with ms a frame and calls a frame, largest first.</summary>
    public IReadOnlyList<string> Lines()
    {
        var inv = CultureInfo.InvariantCulture;
        var frames = Math.Max(1, Frames);
        double Ms(Entry e) => e.Ticks * 1000.0 / Stopwatch.Frequency / frames;
        var lines = new List<string> { string.Format(inv, "profile frames={0}", Frames) };
        foreach (var (name, e) in _parts.OrderByDescending(p => p.Value.Ticks))
        {
            lines.Add(string.Format(inv, "part {0,-28} {1,8:0.0000} ms/frame {2,8:0.0} calls/frame", name, Ms(e), e.Calls / (double)frames));
        }

        foreach (var ((type, moment), e) in _components.OrderByDescending(p => p.Value.Ticks))
        {
            lines.Add(string.Format(inv, "component {0,-34} {1,-12} {2,8:0.0000} ms/frame {3,8:0.0} calls/frame", type.Name, moment, Ms(e), e.Calls / (double)frames));
        }

        return lines;
    }

    private sealed class Entry
    {
        public long Ticks;
        public long Calls;
    }
}
