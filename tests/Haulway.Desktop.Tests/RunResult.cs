/*
 * Holds the outcome of one program run so that tests can check the exit code and text; StdoutLines
 * and StderrLines split the raw streams on each access, and Pairs builds on StdoutLines.
 */
namespace Haulway.Desktop.Tests;

/// <summary>What one run of the program did.</summary>
internal sealed record RunResult(int ExitCode, string Stdout, string Stderr, bool TimedOut, TimeSpan Elapsed)
{
    public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>name=value lines of stdout as a dictionary (the --stats and --prefs output).</summary>
    public Dictionary<string, string> Pairs()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in StdoutLines)
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            // A line with no '=' or with nothing before it is skipped. Only the first '=' splits,
            // so "a=b=c" gives a → "b=c".
            if (eq > 0)
            {
                // The indexer lets a repeated name overwrite the earlier value instead of
                // throwing.
                d[line[..eq]] = line[(eq + 1)..];
            }
        }

        return d;
    }

    public override string ToString() =>
        $"exit {ExitCode}{(TimedOut ? " (timed out, killed)" : "")} after {Elapsed.TotalSeconds:0.0} s\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}
