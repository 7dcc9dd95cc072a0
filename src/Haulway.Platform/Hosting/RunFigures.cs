using System.Globalization;

namespace Haulway.Platform.Hosting;

/// <summary>
/// One-off figures of a run that are not per frame (how long the map took to make, say), noted where
/// the work happens and printed with the frame figures by --stats. Process-wide like the log; noting
/// the same name again replaces the value.
/// </summary>
public static class RunFigures
{
    private static readonly Lock Gate = new();
    private static readonly List<(string Name, double Value)> Figures = [];

    public static void Note(string name, double value)
    {
        lock (Gate)
        {
            var i = Figures.FindIndex(f => f.Name == name);
            if (i >= 0)
            {
                Figures[i] = (name, value);
            }
            else
            {
                Figures.Add((name, value));
            }
        }
    }

    public static bool TryGet(string name, out double value)
    {
        lock (Gate)
        {
            var i = Figures.FindIndex(f => f.Name == name);
            value = i >= 0 ? Figures[i].Value : 0;
            return i >= 0;
        }
    }

    /// <summary>name=value lines in the order the figures were first noted.</summary>
    public static IReadOnlyList<string> Lines()
    {
        lock (Gate)
        {
            return [.. Figures.Select(f => string.Format(CultureInfo.InvariantCulture, "{0}={1:0.0}", f.Name, f.Value))];
        }
    }

    public static void Clear()
    {
        lock (Gate)
        {
            Figures.Clear();
        }
    }
}
