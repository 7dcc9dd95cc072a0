using System.Globalization;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>
/// The built-in driver plays a sample of the levels headless, each in a program of its own, all at once:
/// the first route, parking missions, routes that run on round the ring, a night and a fog level, with
/// both kinds of vehicle. Every one must end in time and be paid, and the share of the limit left over
/// must fall as the levels go on (the bench's "levels" mode runs all twenty with both vehicles).
/// </summary>
public sealed class MapRouteRunTests
{
    [Fact]
    public async Task The_autopilot_finishes_a_sample_of_the_levels_in_time_with_less_to_spare_later()
    {
        (int Level, int Vehicle, string Kind)[] sample = [(1, 0, "road"), (4, 5, "parking"), (11, 0, "road"), (15, 5, "road"), (17, 0, "road"), (20, 5, "parking")];
        var levels = sample.Select(s => s.Level).ToArray();
        var homes = levels.Select(_ => new TempDir()).ToArray();
        try
        {
            var runs = levels.Select((level, i) => Task.Run(() => GameProgram.Run(
                homes[i],
                ["--level", level.ToString(CultureInfo.InvariantCulture), "--vehicle", sample[i].Vehicle.ToString(CultureInfo.InvariantCulture), "--autopilot", "--headless", "--stats", "--data-dir", homes[i].Combine("d")],
                TimeSpan.FromMinutes(4)))).ToArray();
            var results = await Task.WhenAll(runs);

            var failures = new List<string>();
            var shares = new List<double>();
            for (var i = 0; i < levels.Length; i++)
            {
                var r = results[i];
                if (!r.StdoutLines.Contains("level_kind=" + sample[i].Kind))
                {
                    failures.Add($"level {levels[i]} does not say it is a {sample[i].Kind} level");
                }

                // One line, "level_end=finish time_left=76.7 frames=4406".
                var end = r.StdoutLines.FirstOrDefault(l => l.StartsWith("level_end=", StringComparison.Ordinal))?
                    .Split(' ').Select(f => f.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1], StringComparer.Ordinal);
                if (r.ExitCode != 0 || end is null || end.GetValueOrDefault("level_end") != "finish")
                {
                    failures.Add($"level {levels[i]}: {r}");
                    continue;
                }

                var left = double.Parse(end["time_left"], CultureInfo.InvariantCulture);
                if (left <= 0)
                {
                    failures.Add($"level {levels[i]} ended with no time left");
                }

                // The pay was stored: the level's pay on top of nothing.
                var prefs = GameProgram.Run(homes[i], ["--prefs", "--data-dir", homes[i].Combine("d")]).Pairs();
                if (!prefs.TryGetValue("Money", out var money) || int.Parse(money, CultureInfo.InvariantCulture) <= 0)
                {
                    failures.Add($"level {levels[i]} finished but stored no money");
                }

                // The limit the level's button handed over.
                shares.Add(left / int.Parse(prefs["Timer"], CultureInfo.InvariantCulture));
            }

            for (var i = 1; i < shares.Count && failures.Count == 0; i++)
            {
                if (shares[i] >= shares[i - 1])
                {
                    failures.Add($"level {levels[i]} leaves {shares[i]:0.00} of its limit, no less than level {levels[i - 1]}'s {shares[i - 1]:0.00}");
                }
            }

            Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        }
        finally
        {
            foreach (var h in homes)
            {
                h.Dispose();
            }
        }
    }
}
