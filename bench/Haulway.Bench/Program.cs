/*
 * Runs the benchmark mode picked by the first argument and prints its figures as text, mostly in
 * name=value form. Some modes start the desktop program or the bare limit program as a child
 * process, read its standard output to the end and turn the name=value lines into dictionaries.
 * Others step an Engine inside this process and time it directly. Callers gather one value per run
 * into lists, and medians are then taken from the sorted lists, mostly by Report. The mode blocks
 * are separate ifs in sequence, so "all" passes through sim, startup and mapbuild in turn, while
 * the limit-run and levels modes return their own exit codes.
 */
using System.Diagnostics;
using System.Globalization;
using Haulway.Game;
using Haulway.Game.level;
using Haulway.Game.scenes.level;
using Haulway.Game.scenes.map;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;

// Measured figures for the notes. Run it under xvfb-run so the start-up figure has a display:
//   xvfb-run -a dotnet run --project bench/Haulway.Bench -c Release
// Modes: "sim" (levels 1, 5, 13 and 20 headless with the autopilot; optional rounds), "startup [rounds]"
// (window start-up: the menu and level 1 from the command line, alternating; the level's start-up marks), "mapbuild" (the map's prepare and build time against the loading screen's two seconds),
// "map" (the map's frame cost in the window, per configuration), "handling" (the vehicles' handling
// table), "limit" (a bare raylib program drawing level 1's load), "ratio" (level 1 and that limit program
// interleaved, round by round), "scale" (level 1 at two window sizes, three quality presets and twice the
// traffic), "levels" (every level played headless by the autopilot with vehicles 0 and 5: time left
// against the limit), "levels measure" (the autopilot's own time for every level with a limit it cannot
// reach, written into the level table's measured figures), "profile" (where a headless level frame's
// time goes, by part and component type), none = sim, startup and mapbuild.
var mode = args.Length > 0 ? args[0] : "all";
// The local functions below capture this culture, so it has to be assigned before the first of
// them is called. Arguments to the child programs, the parsing of their output and the generated
// C# literals all need a dot as decimal separator whatever the machine's locale is.
var inv = CultureInfo.InvariantCulture;
Log.EchoToConsole = false;

// This branch is the child side of RunLimit: it returns at once, so the child never reaches the
// measuring modes below.
if (mode == "limit-run")
{
    // The limit program itself, started by the "limit" and "ratio" modes: calls triangles frames width height.
    int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], NumberStyles.None, inv, out var v) ? v : fallback;
    // Argument 0 is the mode, so the numbers start at 1 and must stay in the order in which
    // RunLimit passes them. NumberStyles.None accepts digits only: a missing, signed or otherwise
    // unreadable argument takes its fallback instead of stopping the run.
    return Haulway.Bench.LimitProgram.Run(Arg(1, 100), Arg(2, 50000), Arg(3, 900), Arg(4, 1280), Arg(5, 720), frameRate: 60);
}

if (mode is "limit" or "ratio")
{
    var exe = FindDesktopProgram();
    if (exe is null)
    {
        Console.WriteLine(mode + ": skipped, build src/Haulway.Desktop in Release first");
    }
    else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        Console.WriteLine(mode + ": skipped, no DISPLAY (run under xvfb-run -a)");
    }
    else
    {
        // Optional: the number of rounds, then the window size (default 1280x720).
        var rounds = mode == "limit" ? 1 : args.Length > 1 && int.TryParse(args[1], NumberStyles.None, inv, out var n) && n >= 1 ? n : 5;
        // The size has to be two whole numbers joined by a lowercase x, because RatioBench splits
        // it there and parses both halves with int.Parse, which throws on anything else. The text
        // itself goes unchanged to the desktop program.
        var size = args.Length > 2 ? args[2] : "1280x720";
        // Both modes need the level run, since its reported load is what the limit program draws.
        // The flag only cuts the output down to the limit's own figure.
        RatioBench(exe, rounds, size, levelOnlyOnce: mode == "limit");
    }
}

if (mode is "all" or "sim")
{
    // The level as played: the desktop program headless with the autopilot, from the start of the level
    // to its finish, on four levels (different routes, traffic and vehicles), rounds interleaved.
    var exe = FindDesktopProgram();
    if (exe is null)
    {
        Console.WriteLine("sim: skipped, build src/Haulway.Desktop in Release first");
    }
    else
    {
        int[] levels = [1, 5, 13, 20];
        // The round count is read from the second argument whichever of the two modes got here, so
        // "all 7" gives seven rounds in this block, while the startup block reads it only in its
        // own mode and keeps five.
        var rounds = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, inv, out var n) && n >= 1 ? n : 3;
        // One list of runs per level, found by the same index as in the levels array.
        var results = levels.Select(_ => new List<Dictionary<string, double>>()).ToArray();
        for (var r = 0; r < rounds; r++)
        {
            for (var l = 0; l < levels.Length; l++)
            {
                var figures = RunForStats(exe, ["--headless", "--level", levels[l].ToString(inv), "--autopilot", "--frames", "20000", "--stats"]);
                Console.WriteLine(string.Format(inv, "sim round {0} level {1}: frame_ms_median={2:0.000} alloc_steady={3:0.0} frames={4} load={5}",
                    r + 1, levels[l], figures.GetValueOrDefault("frame_ms_median", double.NaN), figures.GetValueOrDefault("alloc_bytes_per_frame_steady", double.NaN),
                    figures.GetValueOrDefault("frames", double.NaN), LoadAverage()));
                // A run that was stopped or failed is still added, perhaps with few keys or none.
                // The lookup by key below leaves it out of each figure it lacks, so n in the
                // report can be smaller than the number of rounds.
                results[l].Add(figures);
            }
        }

        for (var l = 0; l < levels.Length; l++)
        {
            // Builds a new list on each call, which matters because Report sorts the list it is
            // given in place.
            List<double> Of(string key) => [.. results[l].Where(f => f.ContainsKey(key)).Select(f => f[key])];
            // The conversion is done per run, before the median is taken: a median frame cost of
            // 0.25 ms counts as 4000 frames a second.
            Report($"sim_level{levels[l]}_fps", [.. Of("frame_ms_median").Select(ms => 1000.0 / ms)], "simulated frames a second by median frame cost, headless, autopilot, traffic, start to finish");
            Report($"sim_level{levels[l]}_frame_ms_p99", Of("frame_ms_p99"), "99th percentile frame cost");
            Report($"sim_level{levels[l]}_alloc_bytes_per_frame_steady", Of("alloc_bytes_per_frame_steady"), "median of second-long blocks after the warm-up");
        }
    }

    // A physics step (the truck, the traffic and the whole map's ground) must leave most of a 60 Hz frame free.
    const double stepBudgetMs = 5;
    var steps = new List<double>();
    for (var r = 0; r < 3; r++)
    {
        // Each round builds its own engine and starts the level afresh. The warm-up value is a cap
        // on steps, not a fixed length, and only the physics part of the result is used here.
        steps.Add(SimulateLevel(warmup: 3000, frames: 1500).StepMs);
    }

    Report("sim_physics_step_ms", steps, "mean physics step while driving level 1, everything included");
    // The element at Count / 2 is the median only in a sorted list. With three runs that is index
    // 1, so one slow run alone cannot turn the answer to NO.
    steps.Sort();
    Console.WriteLine(string.Format(inv, "sim_physics_step_within_budget={0} (median against {1:0} ms, load {2})", steps[steps.Count / 2] <= stepBudgetMs ? "yes" : "NO", stepBudgetMs, LoadAverage()));
}

if (mode is "profile")
{
    // Where a headless level frame goes: levels (default 1, 5, 13, 20) played by the autopilot from its
    // first drive to the finish, in this process, the loop timed by part and by component type.
    var levels = args.Skip(1).Select(a => int.TryParse(a, NumberStyles.None, inv, out var v) ? v : 0).Where(v => v > 0).ToArray();
    // Arguments that are not positive whole numbers became 0 above and were dropped, so a call
    // with nothing usable left falls back to the four default levels.
    foreach (var level in levels.Length > 0 ? levels : [1, 5, 13, 20])
    {
        ProfileLevel(level);
    }
}

if (mode is "all" or "startup")
{
    var exe = FindDesktopProgram();
    if (exe is null)
    {
        Console.WriteLine("startup: skipped, build src/Haulway.Desktop in Release first");
    }
    else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        Console.WriteLine("startup: skipped, no DISPLAY (run under xvfb-run -a)");
    }
    else
    {
        // The menu and level 1 alternate, so the machine's load falls on both alike.
        var rounds = mode == "startup" && args.Length > 1 && int.TryParse(args[1], NumberStyles.None, inv, out var n) && n >= 1 ? n : 5;
        var firstFrame = new List<double>();
        var wall = new List<double>();
        var levelFirstFrame = new List<double>();
        // Sorted by ordinal name, so the marks are reported in the same order on every run,
        // whatever order the program printed them in.
        var levelMarks = new SortedDictionary<string, List<double>>(StringComparer.Ordinal);
        for (var r = 0; r < rounds; r++)
        {
            var (ff, w, _) = StartOnce(exe, []);
            // StartOnce gives -1 when the program printed no first_frame_ms line. Such a run is
            // left out here, but its wall time is still added below, so the two figures can have
            // different n.
            if (ff >= 0)
            {
                firstFrame.Add(ff);
            }

            wall.Add(w);
            var (levelFf, _, marks) = StartOnce(exe, ["--level", "1"]);
            if (levelFf >= 0)
            {
                levelFirstFrame.Add(levelFf);
            }

            foreach (var (name, value) in marks)
            {
                // The mark names come from the program's output and are not known here, so a list
                // is made the first time a name appears. A mark printed in only some rounds simply
                // has fewer values.
                if (!levelMarks.TryGetValue(name, out var list))
                {
                    levelMarks[name] = list = [];
                }

                list.Add(value);
            }
        }

        Report("startup_first_frame_ms", firstFrame, "process start to the first drawn frame of the menu, reported by the program");
        Report("startup_process_wall_ms", wall, "whole process for --frames 1, launch to exit");
        Report("level1_first_frame_ms", levelFirstFrame, "level 1 from the command line: process start to its first drawn frame");
        foreach (var (name, values) in levelMarks)
        {
            Report("level1_" + name, values, "level 1 from the command line: process start to that point");
        }

        Console.WriteLine($"startup_load={LoadAverage()}");
    }
}

if (mode is "handling")
{
    // The handling table: each vehicle driven by input scripts on flat asphalt (and onto grass).
    var rows = new List<HandlingFigures>();
    for (var k = 0; k <= 4; k++)
    {
        rows.Add(HandlingTrack.Measure(k));
    }

    // Vehicle 0 is measured a second time without cargo, next to its row from the loop, and
    // vehicle 5 follows as the last row. The table lists the rows in the order they are added.
    rows.Add(HandlingTrack.Measure(0, cargo: false));
    rows.Add(HandlingTrack.Measure(5));
    foreach (var line in HandlingTrack.Table(rows))
    {
        Console.WriteLine(line);
    }
}

if (mode is "all" or "mapbuild")
{
    // What a level's loading screen waits for: the map prepared, then built with its first frame. The
    // loading screen shows for two seconds, so that is the budget for both together.
    const double budgetMs = 2000;
    var prepared = new List<double>();
    var totals = new List<double>();
    for (var r = 0; r < 5; r++)
    {
        // The seed moves on by one each round and starts one past the default, so five rounds
        // prepare five different maps and none of them is the default one.
        var (p, b) = BuildMapOnce(MapBuilder.DefaultSeed + 1 + r);
        prepared.Add(p);
        // The total is summed per round before the median is taken. The median of the sums is what
        // the budget applies to, and it can differ from the sum of two separate medians.
        totals.Add(p + b);
    }

    Report("mapbuild_prepare_ms", prepared, "map data of a fresh seed, off the frame loop");
    Report("mapbuild_total_ms", totals, "prepare, then build and the first frame");
    totals.Sort();
    Console.WriteLine(string.Format(inv, "mapbuild_within_budget={0} (median against {1:0} ms, load {2})", totals[totals.Count / 2] <= budgetMs ? "yes" : "NO", budgetMs, LoadAverage()));
}

if (mode is "scale")
{
    var exe = FindDesktopProgram();
    if (exe is null || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        Console.WriteLine("scale: skipped, needs a Release build of src/Haulway.Desktop and a DISPLAY (run under xvfb-run -a)");
    }
    else
    {
        ScaleBench(exe, args.Length > 1 && int.TryParse(args[1], NumberStyles.None, inv, out var n) && n >= 1 ? n : 3);
    }
}

if (mode is "map")
{
    var exe = FindDesktopProgram();
    if (exe is null)
    {
        Console.WriteLine("map: skipped, build src/Haulway.Desktop in Release first");
    }
    else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        Console.WriteLine("map: skipped, no DISPLAY (run under xvfb-run -a)");
    }
    else
    {
        // Optional third argument: the configurations to run, comma-separated (default: all of them).
        MapBench(exe, rounds: args.Length > 1 && int.TryParse(args[1], NumberStyles.None, inv, out var n) && n >= 1 ? n : 3, only: args.Length > 2 ? args[2].Split(',') : null);
    }
}

if (mode is "levels")
{
    var exe = FindDesktopProgram();
    if (exe is null)
    {
        Console.WriteLine("levels: skipped, build src/Haulway.Desktop in Release first");
        // A missing program is an error exit here, whereas the other modes print that they were
        // skipped and still end with 0.
        return 1;
    }

    return LevelsBench(exe, measure: args.Length > 1 && args[1] == "measure");
}

// Reached by all modes that did not return above. A mode name that matches no block also ends
// here, with no output and exit code 0.
return 0;

// Level 1 as played (autopilot, traffic, default quality, the 60 fps choice stored) and the bare limit
// program drawing what that run's frames reported, A B A B: whatever the machine's load does to one,
// it does to the other in the same minute. The ratio is limit / level: 1 would be the renderer's floor.
void RatioBench(string exe, int rounds, string size, bool levelOnlyOnce)
{
    // For "1280x720" this gives w = 1280 and h = 720, which the limit program gets as two
    // arguments.
    var parts = size.Split('x');
    var (w, h) = (int.Parse(parts[0], inv), int.Parse(parts[1], inv));
    var level = new List<double>();
    var limit = new List<double>();
    var ratio = new List<double>();
    for (var r = 0; r < rounds; r++)
    {
        // The level has to run first in each round: its draw_calls and draw_triangles are the
        // input of the limit run that follows.
        var figures = RunForStats(exe, ["--level", "1", "--autopilot", "--frames", "900", "--setting", "map.quality=default", "--size", size, "--stats"]);
        var levelMs = figures.GetValueOrDefault("frame_ms_median", double.NaN);
        // A level run without this figure gives 0 calls. The limit program raises that to one call
        // and at least two triangles, so it still runs, but the round is dropped below because the
        // level's time is NaN.
        var calls = (int)figures.GetValueOrDefault("draw_calls", 0);
        var triangles = (int)figures.GetValueOrDefault("draw_triangles", 0);
        var limitFigures = RunLimit(calls, triangles, 900, w, h);
        var limitMs = limitFigures.GetValueOrDefault("limit_frame_ms_median", double.NaN);
        Console.WriteLine(string.Format(inv, "round {0}: level_frame_ms={1:0.00} limit_frame_ms={2:0.00} ratio={3:0.000} draw_calls={4} triangles={5} (update {6:0.00}, scene {7:0.00}, ui {8:0.00}, present {9:0.00}) load={10}",
            r + 1, levelMs, limitMs, limitMs / levelMs, calls, triangles,
            figures.GetValueOrDefault("frame_update_ms_median", double.NaN), figures.GetValueOrDefault("frame_scene_ms_median", double.NaN),
            figures.GetValueOrDefault("frame_ui_ms_median", double.NaN), figures.GetValueOrDefault("frame_present_ms_median", double.NaN), LoadAverage()));

        // Like for like: the limit's frame split as the level's is, and both programs' CPU time a frame.
        Console.WriteLine(string.Format(inv, "round {0} split: level scene {1:0.00} present {2:0.00} cpu main {3:0.00} raster {4:0.00}; limit scene {5:0.00} present {6:0.00} cpu main {7:0.00} raster {8:0.00}",
            r + 1, figures.GetValueOrDefault("frame_scene_ms_median", double.NaN), figures.GetValueOrDefault("frame_present_ms_median", double.NaN),
            figures.GetValueOrDefault("cpu_main_ms_per_frame", double.NaN), figures.GetValueOrDefault("cpu_raster_ms_per_frame", double.NaN),
            limitFigures.GetValueOrDefault("limit_scene_ms_median", double.NaN), limitFigures.GetValueOrDefault("limit_present_ms_median", double.NaN),
            limitFigures.GetValueOrDefault("limit_cpu_main_ms_per_frame", double.NaN), limitFigures.GetValueOrDefault("limit_cpu_raster_ms_per_frame", double.NaN)));
        // All three lists grow together or not at all, so every ratio belongs to a level time and
        // a limit time of the same round. The test also covers a limit program that drew no frame:
        // it prints NaN, which parses as a number and would otherwise spoil the median.
        if (double.IsFinite(levelMs) && double.IsFinite(limitMs) && levelMs > 0)
        {
            level.Add(levelMs);
            limit.Add(limitMs);
            // Limit over level: 4 ms against 5 ms gives 0.8, meaning the level's frame costs a
            // quarter more than the bare drawing.
            ratio.Add(limitMs / levelMs);
        }
    }

    if (levelOnlyOnce)
    {
        Report("limit_frame_ms", limit, $"bare raylib frame with level 1's draw calls and triangles, {size}");
        return;
    }

    // Works on a sorted copy and leaves its argument in order. The format text is pasted into the
    // placeholders, so "0.00" becomes {0:0.00}, {1:0.00} and {2:0.00}. With an even count the
    // median is the upper of the two middle values.
    string Spread(List<double> v, string format)
    {
        if (v.Count == 0)
        {
            return "n/a";
        }

        var sorted = v.Order().ToList();
        return string.Format(inv, "{0:" + format + "} (min {1:" + format + "}, max {2:" + format + "})", sorted[sorted.Count / 2], sorted[0], sorted[^1]);
    }

    Console.WriteLine($"level_frame_ms={Spread(level, "0.00")} limit_frame_ms={Spread(limit, "0.00")} ratio={Spread(ratio, "0.000")} rounds={ratio.Count} size={size} load={LoadAverage()}");
}

// Runs the limit program by starting this same assembly again through "dotnet exec" with the
// limit-run mode, so that its window and GL state live and end in a process of their own. Returns
// the figures it printed; a run that failed or was stopped gives whatever it had printed until
// then.
Dictionary<string, double> RunLimit(int calls, int triangles, int frames, int w, int h)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // The order after "limit-run" is fixed by the numbered Arg calls at the top: calls, triangles,
    // frames, width, height.
    foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Haulway.Bench.dll"), "limit-run", calls.ToString(inv), triangles.ToString(inv), frames.ToString(inv), w.ToString(inv), h.ToString(inv) })
    {
        psi.ArgumentList.Add(a);
    }

    using var p = Process.Start(psi)!;
    // Both streams are read from the start, before the wait. If one were left unread, the child
    // could fill that pipe, block on its next write and never exit.
    var stdout = p.StandardOutput.ReadToEndAsync();
    var stderr = p.StandardError.ReadToEndAsync();
    if (!p.WaitForExit(120_000))
    {
        p.Kill(true);
        Console.Error.WriteLine("limit: the run did not finish within two minutes and was stopped");
    }

    // ExitCode throws while the process is still running, and Kill does not wait for the end, so
    // HasExited has to be tested first.
    if (p.HasExited && p.ExitCode != 0)
    {
        Console.Error.WriteLine($"limit: exited with code {p.ExitCode}: {stderr.Result.Trim()}");
    }

    return ParseFigures(stdout.Result);
}

// Keeps each line whose text after the first equals sign is one number: "limit_draw_calls=100" is
// stored as 100. Other lines are skipped without a message, among them lines with several pairs,
// since "1 b=2" is no number. If a name comes twice, the last value stays. NaN counts as a number
// here, so callers have to expect it.
Dictionary<string, double> ParseFigures(string text)
{
    var figures = new Dictionary<string, double>(StringComparer.Ordinal);
    foreach (var line in text.Split('\n'))
    {
        var eq = line.IndexOf('=', StringComparison.Ordinal);
        // Requiring eq > 0 rejects lines without an equals sign (-1) as well as lines with an
        // empty name (0). The trim also removes a carriage return left over from the split at line
        // feeds.
        if (eq > 0 && double.TryParse(line[(eq + 1)..].Trim(), NumberStyles.Float, inv, out var v))
        {
            figures[line[..eq].Trim()] = v;
        }
    }

    return figures;
}

// How level 1's frame cost grows with pixels, detail and vehicles: each configuration changes one thing
// from the default (1280x720, default quality, the usual traffic), rounds interleaved.
void ScaleBench(string exe, int rounds)
{
    (string Name, string[] Args)[] configurations =
    [
        ("1280x720_default", ["--size", "1280x720", "--setting", "map.quality=default"]),
        ("1920x1080_default", ["--size", "1920x1080", "--setting", "map.quality=default"]),
        ("1280x720_lowest", ["--size", "1280x720", "--setting", "map.quality=lowest"]),
        ("1280x720_highest", ["--size", "1280x720", "--setting", "map.quality=highest"]),
        ("1920x1080_highest", ["--size", "1920x1080", "--setting", "map.quality=highest"]),
        ("1280x720_default_traffic_x2", ["--size", "1280x720", "--setting", "map.quality=default", "--setting", "level.traffic=2"]),
    ];
    var results = configurations.Select(_ => new List<Dictionary<string, double>>()).ToArray();
    for (var r = 0; r < rounds; r++)
    {
        // Each round goes through every configuration once, so a slow spell of the machine touches
        // one run of several configurations and not all runs of one.
        for (var c = 0; c < configurations.Length; c++)
        {
            var figures = RunForStats(exe, ["--level", "1", "--autopilot", "--frames", "900", "--stats", .. configurations[c].Args]);
            Console.WriteLine(string.Format(inv, "scale round {0} {1}: frame_ms_median={2:0.00} load={3}", r + 1, configurations[c].Name, figures.GetValueOrDefault("frame_ms_median", double.NaN), LoadAverage()));
            results[c].Add(figures);
        }
    }

    for (var c = 0; c < configurations.Length; c++)
    {
        List<double> Of(string key) => [.. results[c].Where(f => f.ContainsKey(key)).Select(f => f[key])];
        // Gives NaN when no run reported the key, so the summary line is still printed for a
        // configuration whose runs all failed.
        double Median(string key) => Of(key) is { Count: > 0 } v ? v.Order().ElementAt(v.Count / 2) : double.NaN;
        // DefaultIfEmpty puts a NaN into an empty list, because Min and Max on an empty sequence
        // of doubles would throw. The closing n counts the runs that reported a frame time, not
        // the rounds asked for.
        Console.WriteLine(string.Format(inv, "scale_{0}: frame_ms={1:0.00} (min {2:0.00}, max {3:0.00}) p99={4:0.00} draw_calls={5:0} triangles={6:0} update={7:0.00} scene={8:0.00} ui={9:0.00} present={10:0.00} n={11}",
            configurations[c].Name, Median("frame_ms_median"), Of("frame_ms_median").DefaultIfEmpty(double.NaN).Min(), Of("frame_ms_median").DefaultIfEmpty(double.NaN).Max(),
            Median("frame_ms_p99"), Median("draw_calls"), Median("draw_triangles"), Median("frame_update_ms_median"), Median("frame_scene_ms_median"),
            Median("frame_ui_ms_median"), Median("frame_present_ms_median"), Of("frame_ms_median").Count));
    }

    Console.WriteLine("scale: load " + LoadAverage());
}

// Each level with vehicles 0 and 5, four runs at a time. Measuring gives every run a limit of 900 s so the
// time used is the autopilot's own; the slower vehicle's time and the route's metres go into the table.
int LevelsBench(string exe, bool measure)
{
    const int limitForMeasuring = 900;
    int[] vehicles = [0, 5];
    var jobs = new List<(int Level, int Vehicle)>();
    for (var level = LevelTable.FirstLevel; level <= LevelTable.LastLevel; level++)
    {
        foreach (var v in vehicles)
        {
            jobs.Add((level, v));
        }
    }

    // Up to four workers store results at once, which a plain Dictionary does not allow. Every
    // (level, vehicle) pair is a job of its own, so no two workers write the same key.
    var results = new System.Collections.Concurrent.ConcurrentDictionary<(int, int), Dictionary<string, string>>();
    var started = Stopwatch.StartNew();
    // The call returns only when all jobs are done and throws if one of them threw, so the table
    // below can index the results without checking that a key is there.
    Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, job =>
    {
        string[] extra = measure ? ["--setting", "level.time_limit=" + limitForMeasuring.ToString(inv)] : [];
        results[job] = RunLevel(exe, ["--headless", "--autopilot", "--stats", "--level", job.Level.ToString(inv), "--vehicle", job.Vehicle.ToString(inv), .. extra]);
    });

    Console.WriteLine(string.Format(inv, "levels: {0} runs in {1:0} s, load {2}", jobs.Count, started.Elapsed.TotalSeconds, LoadAverage()));
    Console.WriteLine("level kind    limit  margin  measured  route_m  | v0 end  left   share | v5 end  left   share");
    var failures = 0;
    var measured = new List<(float Seconds, float Metres)>();
    for (var level = LevelTable.FirstLevel; level <= LevelTable.LastLevel; level++)
    {
        LevelTable.TryGet(level, out var e);
        var line = string.Format(inv, "{0,5} {1,-7} {2,5}  {3,6:0.00}  {4,8:0.0}  {5,7:0}  |", level, e.Kind.ToString().ToLowerInvariant(), e.TimeLimit, e.Margin, e.MeasuredSeconds, e.RouteMetres);
        var slowest = 0f;
        var metres = 0f;
        foreach (var v in vehicles)
        {
            // The figures are strings here because level_end is a word. A run that printed no
            // level_end shows "none" and counts as a failure further down.
            var r = results[(level, v)];
            var end = r.GetValueOrDefault("level_end", "none");
            var left = float.TryParse(r.GetValueOrDefault("time_left", "nan"), NumberStyles.Float, inv, out var t) ? t : float.NaN;
            // This has to be the limit the runs were really given: when measuring they were
            // started with the long one, and both the share left and the time used are worked out
            // from it.
            var limit = measure ? limitForMeasuring : e.TimeLimit;
            line += string.Format(inv, " {0,-6} {1,5:0.0}  {2,5:0.00} |", end, left, left / limit);
            if (end != "finish")
            {
                failures++;
            }

            // Time used is the limit minus the time left: with a limit of 900 s and 842.5 s left,
            // the run took 57.5 s. The larger value of the vehicles is kept. A missing time is
            // NaN, and MathF.Max passes that on.
            slowest = MathF.Max(slowest, limit - left);
            if (float.TryParse(r.GetValueOrDefault("route_m", "0"), NumberStyles.Float, inv, out var m))
            {
                metres = m;
            }
        }

        Console.WriteLine(line);
        // Added in level order from the first level to the last. RewriteMeasured writes the rows
        // without level numbers, so this order alone ties a row to its level.
        measured.Add((slowest, metres));
    }

    if (failures > 0)
    {
        Console.WriteLine($"levels: {failures} runs did not finish");
    }

    if (measure)
    {
        // One failed run blocks the whole rewrite, since its time would not be that of a completed
        // drive. The figures are already on the console by now.
        if (failures > 0)
        {
            Console.WriteLine("levels: the table is left as it is while a run fails");
            return 1;
        }

        var written = RewriteMeasured(measured);
        Console.WriteLine(written is null ? "levels: the level table's source was not found; the figures are above" : "levels: measured figures written to " + written);
    }

    return failures == 0 ? 0 : 1;
}

// Replaces the rows between the two marker comments in the level table's source and returns the
// path it wrote. It finds the repository by walking up from the program's folder to the one that
// holds Haulway.slnx. Returns null, with nothing written, if that folder, the source file or the
// markers are not found.
string? RewriteMeasured(List<(float Seconds, float Metres)> measured)
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d is not null && !File.Exists(Path.Combine(d.FullName, "Haulway.slnx")))
    {
        d = d.Parent;
    }

    var path = d is null ? null : Path.Combine(d.FullName, "src", "Haulway.Game", "state", "LevelTable.cs");
    if (path is null || !File.Exists(path))
    {
        return null;
    }

    var text = File.ReadAllText(path);
    const string begin = "// measured:begin";
    const string end = "// measured:end";
    var a = text.IndexOf(begin, StringComparison.Ordinal);
    var b = text.IndexOf(end, StringComparison.Ordinal);
    // The second test also catches a missing end marker: b is then -1, which is below any valid a.
    if (a < 0 || b < a)
    {
        return null;
    }

    // Copies what stands before the begin marker on its line, so new rows line up with it. If the
    // marker is on the first line, LastIndexOf gives -1 and the slice starts at 0.
    var indent = text[(text.LastIndexOf('\n', a) + 1)..a];
    var body = new System.Text.StringBuilder();
    body.Append(begin).Append('\n');
    foreach (var (seconds, metres) in measured)
    {
        // For example 57.5 s and 1234 m become "(57.5f, 1234f),". Seconds keep one decimal and
        // metres none, so the table holds rounded values.
        body.Append(indent).Append(string.Format(inv, "({0:0.0}f, {1:0}f),", seconds, metres)).Append('\n');
    }

    // The text put back after the body starts right at the end marker, without the spaces before
    // it, so the indent is added here. The first marker needs none, because the text before it
    // already ends with it.
    body.Append(indent);
    // Everything between the markers is replaced, including anything written there by hand. The
    // markers themselves are kept, so the next measurement finds them again.
    File.WriteAllText(path, text[..a] + body + text[b..]);
    return path;
}

// Plays one level in a child process with a temporary data folder of its own, which lets several
// calls run side by side without sharing saved state. Unlike RunForStats it stores no frame rate
// choice, allows five minutes and keeps the values as text.
Dictionary<string, string> RunLevel(string exe, string[] arguments)
{
    var dir = Directory.CreateTempSubdirectory("haulway-bench-");
    try
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(exe);
        foreach (var a in arguments)
        {
            psi.ArgumentList.Add(a);
        }

        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir.FullName);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // A stopped run is not reported here. It returns the pairs printed so far, and the caller
        // sees the failure by the missing or different level_end.
        if (!p.WaitForExit(300_000))
        {
            p.Kill(true);
        }

        // name=value lines, and the autopilot's line of several name=value pairs.
        var figures = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in stdout.Result.Split('\n'))
        {
            // Splitting at spaces makes "level_end=finish time_left=31.5" two entries. A value
            // therefore cannot contain a space, and words without an equals sign are ignored.
            foreach (var pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                if (eq > 0)
                {
                    figures[pair[..eq]] = pair[(eq + 1)..].Trim();
                }
            }
        }

        return figures;
    }
    finally
    {
        dir.Delete(true);
    }
}

// Each configuration's arguments, as the desktop program takes them: the bare map seen from section 11's
// start, and level 1 itself (the map with the truck, the traffic and the HUD) while the autopilot drives.
void MapBench(string exe, int rounds, string[]? only)
{
    (string Name, string[] Args)[] all =
    [
        ("default", ["--frames", "600", "--setting", "map.view=11", "--setting", "map.quality=default"]),
        ("highest", ["--frames", "600", "--setting", "map.view=11", "--setting", "map.quality=highest"]),
        ("default_no_aids", ["--frames", "600", "--setting", "map.view=11", "--setting", "map.quality=default", "--setting", "map.aids=0"]),
        ("level_default", ["--level", "1", "--autopilot", "--frames", "900", "--setting", "map.quality=default"]),
        ("level_highest", ["--level", "1", "--autopilot", "--frames", "900", "--setting", "map.quality=highest"]),
        ("level_default_no_aids", ["--level", "1", "--autopilot", "--frames", "900", "--setting", "map.quality=default", "--setting", "map.aids=0"]),
        ("level_default_no_minimap", ["--level", "1", "--autopilot", "--frames", "900", "--setting", "map.quality=default", "--setting", "hud.minimap=0"]),
    ];
    // Names are compared exactly, including case. An unknown name among valid ones is passed over
    // silently; the message below comes only when nothing is left.
    var configurations = only is null ? all : [.. all.Where(c => only.Contains(c.Name))];
    if (configurations.Length == 0)
    {
        Console.WriteLine("map: no configuration named " + string.Join(',', only!) + "; there are " + string.Join(',', all.Select(c => c.Name)));
        return;
    }

    string[] common = ["--size", "1280x720", "--stats"];
    var results = configurations.Select(_ => new List<Dictionary<string, double>>()).ToArray();

    // Rounds go through every configuration in turn, so the machine's load falls on all of them alike.
    for (var r = 0; r < rounds; r++)
    {
        for (var c = 0; c < configurations.Length; c++)
        {
            var figures = RunForStats(exe, [.. configurations[c].Args, .. common]);
            Console.WriteLine(string.Format(inv, "map round {0} {1}: frame_ms_median={2:0.00} load={3}", r + 1, configurations[c].Name, figures.GetValueOrDefault("frame_ms_median", double.NaN), LoadAverage()));
            results[c].Add(figures);
        }
    }

    for (var c = 0; c < configurations.Length; c++)
    {
        var name = configurations[c].Name;
        var runs = results[c];
        List<double> Of(string key) => [.. runs.Where(f => f.ContainsKey(key)).Select(f => f[key])];
        Report($"map_{name}_frame_ms", Of("frame_ms_median"), "median frame cost of each run, 1280x720: " + string.Join(' ', configurations[c].Args));
        Report($"map_{name}_fps", [.. Of("frame_ms_median").Select(ms => 1000.0 / ms)], "frames per second that frame cost allows");
        Report($"map_{name}_frame_ms_p99", Of("frame_ms_p99"), "99th percentile frame cost");
        Report($"map_{name}_draw_calls", Of("draw_calls"), "draw calls per frame");
        // The phase names come from the program's own list, and each is looked up under the key
        // frame_<phase>_ms_median. A phase the runs did not print is reported as n/a.
        foreach (var phase in Haulway.Platform.Hosting.FrameStats.PhaseNames)
        {
            Report($"map_{name}_{phase}_ms", Of($"frame_{phase}_ms_median"), $"median ms of the frame in {phase}, after the warm-up");
        }

        Report($"map_{name}_alloc_bytes_per_frame", Of("alloc_bytes_per_frame"), "after the warm-up");
        Report($"map_{name}_prepare_ms", Of("map_prepare_ms"), "map preparation, off the frame loop");
        Report($"map_{name}_build_ms", Of("map_build_ms"), "creating the map's objects");
        Report($"map_{name}_peak_working_set_mb", Of("peak_working_set_mb"), "peak memory of the process");
    }
}

// Runs the desktop program once with a new temporary data folder and returns its numeric figures.
// The folder is deleted even when something throws, so no run sees another's saved state. After a
// timeout or a bad exit code it writes to the error stream but still returns what it could parse,
// so callers must allow for missing keys.
Dictionary<string, double> RunForStats(string exe, string[] arguments)
{
    var dir = Directory.CreateTempSubdirectory("haulway-bench-");
    try
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(exe);
        foreach (var a in arguments)
        {
            psi.ArgumentList.Add(a);
        }

        // The player's "60 fps" choice from the settings screen: a fresh install aims at 30, which would
        // measure two physics steps in every frame.
        using (var prefs = SqlitePreferenceStore.Open(dir.FullName))
        {
            // Has to be written before the program starts, into the same folder that --data-dir
            // names below. The using block closes the store first, so the database is not held
            // open here while the child works with it.
            prefs.SetInt("FpsLock", 1);
        }

        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir.FullName);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        // Errors are read and thrown away. The reading itself is still needed, because a full pipe
        // would stop the child.
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Console.Error.WriteLine("map: a run did not finish within two minutes and was stopped");
        }

        var figures = ParseFigures(stdout.Result);
        if (p.HasExited && p.ExitCode != 0)
        {
            Console.Error.WriteLine($"map: the program exited with code {p.ExitCode} for {string.Join(' ', arguments)}");
        }

        return figures;
    }
    finally
    {
        dir.Delete(true);
    }
}

// Gives the first field of /proc/loadavg, the one-minute average, as text: "0.42 0.35 0.30 ..."
// becomes "0.42". On a system without that file the read fails with a kind of IOException and the
// result is "n/a", so the load never stops a measurement.
string LoadAverage()
{
    try
    {
        return File.ReadAllText("/proc/loadavg").Split(' ')[0];
    }
    catch (IOException)
    {
        return "n/a";
    }
}

(double Fps, double Bytes, double StepMs) SimulateLevel(int warmup, int frames)
{
    using var engine = new Engine(new EngineOptions { Prefs = new MemoryPreferenceStore() });
    GameBoot.Configure(engine);

    // The built-in driver plays the level, so what is measured is the truck driving the route.
    engine.Settings.Set(LevelScene.AutopilotSetting, "1");
    GameBoot.StartLevel(engine, 1);
    engine.Step(1.0 / 60.0);
    // Looked up after one step has run. A level without an autopilot stops the benchmark here,
    // since timing a truck that stands still would give a figure that looks valid but means
    // nothing.
    var pilot = SceneObject.Find("LevelControl")?.GetComponent<Autopilot>() ?? throw new InvalidOperationException("the level has no autopilot");

    // Warm up until it drives at speed (the walk to the truck comes first), then a little more.
    var w = 0;
    // Ends as soon as the autopilot drives and its vehicle is faster than 20 km/h, or after the
    // cap: 3000 steps of 1/60 s are 50 s of game time.
    while (w < warmup && !(pilot.Phase == AutopilotPhase.Drive && pilot.switcher?.ChosenVehicle is { SpeedKmh: > 20f }))
    {
        engine.Step(1.0 / 60.0);
        w++;
    }

    // Only the phase is tested, not the speed, so a vehicle that is driving but still slow when
    // the cap is reached is accepted.
    if (pilot.Phase != AutopilotPhase.Drive)
    {
        throw new InvalidOperationException($"the autopilot is not driving after {w} warm-up frames ({pilot.Phase})");
    }

    // Another 120 steps, two seconds of game time, which are not measured.
    for (var i = 0; i < 120; i++)
    {
        engine.Step(1.0 / 60.0);
    }

    // Clears what loading and warming up left behind, so that garbage does not cause a collection
    // inside the timed loop.
    GC.Collect();
    // The counter covers this thread only: allocations made by worker threads during a step are
    // not in the bytes per frame.
    var before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    var stepMs = 0.0;
    for (var i = 0; i < frames; i++)
    {
        engine.Step(1.0 / 60.0);
        stepMs += engine.Physics.LastStepMilliseconds;
    }

    sw.Stop();
    var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    // Only a warning: the figures are returned all the same, but part of them then describes a
    // level after its drive.
    if (pilot.Phase != AutopilotPhase.Drive)
    {
        Console.Error.WriteLine($"sim: the drive ended before the measurement did ({pilot.Phase})");
    }

    // 1500 frames in 0.75 s give 2000 frames a second. Bytes and physics time are means over the
    // measured frames, not medians.
    return (frames / sw.Elapsed.TotalSeconds, bytes, stepMs / frames);
}

// Plays one level in this process until it has an outcome or 30000 steps are used up, then prints
// the timed frames' cost, the garbage collections, the ray cast figures and the profile's lines.
// An unknown level prints a message and returns.
void ProfileLevel(int level)
{
    using var engine = new Engine(new EngineOptions { Prefs = new MemoryPreferenceStore() });
    GameBoot.Configure(engine);
    engine.Settings.Set(LevelScene.AutopilotSetting, "1");
    if (!GameBoot.StartLevel(engine, level))
    {
        Console.WriteLine($"profile: there is no level {level}");
        return;
    }

    var profile = new FrameProfile();
    // Sized for the largest possible number of frames, so the list does not have to grow and copy
    // itself during the run.
    var frameMs = new List<double>(30000);
    // HAULWAY_BENCH_TREE_RAYS=1: ray casts through Jitter's tree, as before the scenery grid, for comparing in one build.
    engine.Physics.RaysThroughTree = Environment.GetEnvironmentVariable("HAULWAY_BENCH_TREE_RAYS") == "1";

    // HAULWAY_BENCH_ALL_GROUND_PAIRS=1: every ground pair the broad phase finds goes to the narrow phase, as Jitter does alone.
    engine.Physics.SkipClearGroundPairs = Environment.GetEnvironmentVariable("HAULWAY_BENCH_ALL_GROUND_PAIRS") != "1";
    var frames = 0;
    var timed = 0;
    var total = 0L;
    var gcAtStart = (0, 0, 0, TimeSpan.Zero);
    // The counter goes up before the body runs, so the first step is frame 1. The cap of 30000
    // steps is 500 s of game time and ends a level that never reaches an outcome.
    while (frames++ < 30000 && LevelOutcome.Current() is null)
    {
        // Timed from frame 300 on: the level's load and first starts are done by then.
        if (frames == 300)
        {
            // Attaching the profile is also the switch for the timing below, which checks that it
            // is not null. Frame 300 itself is therefore the first one counted.
            engine.Profile = profile;
            gcAtStart = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        }

        // The broad phase's sizes as the level loads, settles and drives.
        if (frames is 20 or 120 or 300 or 2000)
        {
            Console.WriteLine($"  at frame {frames}: " + engine.Physics.DescribeLoad());
        }

        // Taken after the console output above, so printing the load at a milestone does not count
        // towards that frame.
        var t = FrameProfile.Now;
        engine.Step(1.0 / 60.0);
        if (engine.Profile is not null)
        {
            var ticks = FrameProfile.Now - t;
            total += ticks;
            frameMs.Add(ticks * 1000.0 / Stopwatch.Frequency);
            timed++;
        }
    }

    // Detached before the ray casts below, so they cannot add to the profile that is printed last.
    engine.Profile = null;
    Console.WriteLine(string.Format(inv, "  collections over the timed frames: gen0 {0} gen1 {1} gen2 {2}, paused {3:0.0} ms",
        GC.CollectionCount(0) - gcAtStart.Item1, GC.CollectionCount(1) - gcAtStart.Item2, GC.CollectionCount(2) - gcAtStart.Item3,
        (GC.GetTotalPauseDuration() - gcAtStart.Item4).TotalMilliseconds));
    frameMs.Sort();
    // Read before the switch is reset below, because the summary line has to name the mode in
    // which the level was played.
    var rayMode = engine.Physics.RaysThroughTree ? "tree" : "grid";
    // Math.Max keeps the mean from dividing by zero when the level ends before frame 300. The mean
    // and the median are then both 0.
    Console.WriteLine(string.Format(inv, "profile level {0}: frames={1} timed={2} ms_per_timed_frame={3:0.0000} median_ms={4:0.0000} rays={5} load={6}", level, frames, timed,
        total * 1000.0 / Stopwatch.Frequency / Math.Max(1, timed), frameMs.Count > 0 ? frameMs[frameMs.Count / 2] : 0, rayMode, LoadAverage()));
    engine.Physics.RaysThroughTree = false;
    RayFigures(engine);
    Console.WriteLine("  " + engine.Physics.DescribeLoad());
    foreach (var line in profile.Lines())
    {
        Console.WriteLine("  " + line);
    }
}

// Compares the two ray cast paths on one fixed set of rays against the world as the level's last
// frame left it. Without a chosen vehicle the rays are placed round the origin. It changes the
// engine's ray mode while it runs and leaves it on the grid.
void RayFigures(Engine engine)
{
    // Rays like the wheels' (down, 1.5 m) and the drivers' (level, 30 m) round the player's vehicle.
    var centre = SceneObject.Find("LevelControl")?.GetComponent<Autopilot>()?.switcher?.ChosenVehicle?.Transform.Position ?? System.Numerics.Vector3.Zero;
    // A fixed seed gives the same offsets and directions on each run, so figures from two runs
    // differ only through the vehicle's position and the code measured.
    var random = new Random(5);
    var down = new List<(System.Numerics.Vector3, System.Numerics.Vector3, float)>();
    var level = new List<(System.Numerics.Vector3, System.Numerics.Vector3, float)>();
    for (var i = 0; i < 4000; i++)
    {
        // Spreads the points over a square of 200 m a side, up to 100 m from the vehicle on each
        // axis.
        var p = centre + new System.Numerics.Vector3((random.NextSingle() - 0.5f) * 200f, 0f, (random.NextSingle() - 0.5f) * 200f);
        // Finds the ground with a ray from 200 m above the vehicle's height to 200 m below it.
        // Where nothing is hit, the vehicle's own height stands for the ground.
        var ground = engine.Physics.Raycast(p + new System.Numerics.Vector3(0, 200, 0), -System.Numerics.Vector3.UnitY, 400f, out var g) ? g.Point.Y : p.Y;
        // Starts 1 m above the ground and reaches 1.5 m, so it ends half a metre below and
        // normally hits.
        down.Add((new System.Numerics.Vector3(p.X, ground + 1f, p.Z), -System.Numerics.Vector3.UnitY, 1.5f));
        var a = random.NextSingle() * MathF.Tau;
        level.Add((new System.Numerics.Vector3(p.X, ground + 0.9f, p.Z), new System.Numerics.Vector3(MathF.Cos(a), 0f, MathF.Sin(a)), 30f));
    }

    // Each mode comes twice, in alternation. A gap that shows only in the first pair is warm-up;
    // one that shows in both pairs comes from the ray path.
    foreach (var tree in new[] { true, false, true, false })
    {
        engine.Physics.RaysThroughTree = tree;
        foreach (var (name, rays) in new[] { ("down", down), ("level", level) })
        {
            var hits = 0;
            var t = Stopwatch.GetTimestamp();
            foreach (var (o, d, r) in rays)
            {
                // The hits are counted for comparison: both modes cast the same rays, so a
                // different count means they do not give the same answers.
                hits += engine.Physics.Raycast(o, d, r, out _) ? 1 : 0;
            }

            var us = Stopwatch.GetElapsedTime(t).TotalMicroseconds / rays.Count;
            Console.WriteLine(string.Format(inv, "  rays {0} {1}: {2:0.00} us a ray, {3} hits", tree ? "tree" : "grid", name, us, hits));
        }
    }

    engine.Physics.RaysThroughTree = false;
}

(double PrepareMs, double BuildMs) BuildMapOnce(int seed)
{
    // Created before the clock starts, so setting up the engine is in neither of the two times.
    using var engine = new Engine(new EngineOptions { Prefs = new MemoryPreferenceStore() });
    var started = Stopwatch.GetTimestamp();
    var data = MapBuilder.Prepare(seed);
    var prepareMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    var built = false;
    // The scene gets the finished map data, so the build time below does not include the
    // preparation. The callback sets the flag once the build has gone through.
    engine.Scenes.Registry.Register(42, "Map", () => new PreparedMap(data, () => built = true));
    var buildStart = Stopwatch.GetTimestamp();
    engine.Scenes.Load(42);
    engine.Step(1.0 / 60.0);
    var buildMs = Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds;
    // Without this check, a scene that was never built would pass as a very fast build.
    if (!built)
    {
        throw new InvalidOperationException("the map scene did not build");
    }

    return (prepareMs, buildMs);
}

(double FirstFrameMs, double WallMs, List<(string Name, double Value)> Marks) StartOnce(string exe, string[] extra)
{
    // A new data folder for each start, so every run starts without settings or files from an
    // earlier one.
    var dir = Directory.CreateTempSubdirectory("haulway-bench-");
    try
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", exe, "--frames", "1", "--stats", "--data-dir", dir.FullName, "--size", "1280x720" }.Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }

        // Started just before the process, so the wall time includes loading the .NET runtime and
        // shutting down again. For a run stopped after 30 s it is about those 30 s.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
        }

        sw.Stop();
        // Stays at -1 if the line never comes. The caller takes any negative value as no result.
        var ff = -1.0;
        var marks = new List<(string, double)>();
        foreach (var line in stdout.Result.Split('\n'))
        {
            if (line.StartsWith("first_frame_ms=", StringComparison.Ordinal))
            {
                // A malformed number throws here, while an unreadable mark below is only skipped.
                ff = double.Parse(line["first_frame_ms=".Length..], inv);
            }

            // The program's own start-up marks (startup_window_ms=, startup_map_ms=, ...).
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (line.StartsWith("startup_", StringComparison.Ordinal) && eq > 0 && double.TryParse(line[(eq + 1)..], NumberStyles.Float, inv, out var v))
            {
                // The name keeps its startup_ prefix, so the caller's "level1_" in front gives
                // names such as level1_startup_map_ms.
                marks.Add((line[..eq], v));
            }
        }

        return (ff, sw.Elapsed.TotalMilliseconds, marks);
    }
    finally
    {
        dir.Delete(true);
    }
}

// Returns the path of the desktop program to measure, or null, which callers answer by skipping
// the mode or returning an error code. A path from the environment variable is final: if that file
// does not exist the result is null, with no search for another build.
string? FindDesktopProgram()
{
    // A copy of an earlier build can be measured against the current one: HAULWAY_BENCH_GAME=path/to/Haulway.dll.
    if (Environment.GetEnvironmentVariable("HAULWAY_BENCH_GAME") is { Length: > 0 } chosen)
    {
        return File.Exists(chosen) ? chosen : null;
    }

    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d is not null && !File.Exists(Path.Combine(d.FullName, "Haulway.slnx")))
    {
        d = d.Parent;
    }

    if (d is null)
    {
        return null;
    }

    // Release comes first, so a Debug build is used only when there is no Release build. The
    // figures printed later do not say which of them was measured.
    foreach (var config in new[] { "Release", "Debug" })
    {
        var path = Path.Combine(d.FullName, "src", "Haulway.Desktop", "bin", config, "net10.0", "Haulway.dll");
        if (File.Exists(path))
        {
            return path;
        }
    }

    return null;
}

// Prints one figure as median, smallest, largest and count, or as n/a when there are no values. It
// sorts the caller's list in place, so the order of the runs is lost afterwards. With an even
// count the median is the upper middle value: of 1, 2, 3 and 4 it is 3.
void Report(string name, List<double> values, string what)
{
    if (values.Count == 0)
    {
        Console.WriteLine($"{name}=n/a ({what})");
        return;
    }

    values.Sort();
    var median = values[values.Count / 2];
    Console.WriteLine(string.Format(inv, "{0}={1:0.0} (min {2:0.0}, max {3:0.0}, n={4}; {5})", name, median, values[0], values[^1], values.Count, what));
}

/// <summary>A scene that builds map data prepared beforehand.</summary>
internal sealed class PreparedMap(MapData data, Action built) : SceneBuilder
{
    /// <summary>
    /// The callback comes after the build, so it is not called when MapBuilder.Build throws. That
    /// is what lets BuildMapOnce trust its flag.
    /// </summary>
    public override void Build()
    {
        MapBuilder.Build(data, Engine);
        built();
    }
}
