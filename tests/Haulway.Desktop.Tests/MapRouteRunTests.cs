using System.Globalization;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>
/// The built-in driver plays each of the map's eight routes (levels 1 to 8) headless, each in a program
/// of its own, all at once: every one must end at the house in time and be paid.
/// </summary>
public sealed class MapRouteRunTests
{
    [Fact]
    public async Task The_autopilot_finishes_every_route_of_the_map_in_time()
    {
        var levels = Enumerable.Range(1, 8).ToArray();
        var homes = levels.Select(_ => new TempDir()).ToArray();
        try
        {
            var runs = levels.Select((level, i) => Task.Run(() => GameProgram.Run(
                homes[i],
                ["--level", level.ToString(CultureInfo.InvariantCulture), "--autopilot", "--headless", "--data-dir", homes[i].Combine("d")],
                TimeSpan.FromMinutes(4)))).ToArray();
            var results = await Task.WhenAll(runs);

            var failures = new List<string>();
            for (var i = 0; i < levels.Length; i++)
            {
                var r = results[i];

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
