using System.Diagnostics;
using System.Globalization;
using Haulway.Game;
using Haulway.Game.level;
using Haulway.Game.scenes;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;

// Measured figures for the notes. Run it under xvfb-run so the start-up figure has a display:
//   xvfb-run -a dotnet run --project bench/Haulway.Bench -c Release
// Modes: "sim" (headless simulation only), "startup" (window start-up only), "map" (the map's frame
// cost in the window, per configuration), "levels" (every level played headless by the autopilot with
// vehicles 0 and 5: time left against the limit), "levels measure" (the autopilot's own time for every
// level with a limit it cannot reach, written into the level table's measured figures), none = sim and startup.
var mode = args.Length > 0 ? args[0] : "all";
var inv = CultureInfo.InvariantCulture;
Log.EchoToConsole = false;

if (mode is "all" or "sim")
{
    // The first level in a process runs on freshly jitted code; it is measured and shown, not counted.
    // Level 1's route takes the autopilot about 2,000 frames at the wheel; the measurement stays inside it.
    var cold = SimulateLevel(warmup: 3000, frames: 1500);
    Console.WriteLine(string.Format(inv, "sim_cold_run_fps={0:0.0} (discarded warm-up run: first level in the process, cold JIT; alloc {1:0.0} B/frame)", cold.Fps, cold.Bytes));
    var runs = new List<(double Fps, double Bytes)>();
    for (var r = 0; r < 5; r++)
    {
        runs.Add(SimulateLevel(warmup: 3000, frames: 1500));
    }

    Report("sim_fps", runs.Select(x => x.Fps).ToList(), "simulated frames per second, level 1, autopilot driving the truck");
    Report("sim_alloc_bytes_per_frame", runs.Select(x => x.Bytes).ToList(), "while driving, after the warm-up to 20 km/h");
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
        var firstFrame = new List<double>();
        var wall = new List<double>();
        for (var r = 0; r < 5; r++)
        {
            var (ff, w) = StartOnce(exe);
            if (ff >= 0)
            {
                firstFrame.Add(ff);
            }

            wall.Add(w);
        }

        Report("startup_first_frame_ms", firstFrame, "process start to the first drawn frame, reported by the program");
        Report("startup_process_wall_ms", wall, "whole process for --frames 1, launch to exit");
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
        return 1;
    }

    return LevelsBench(exe, measure: args.Length > 1 && args[1] == "measure");
}

return 0;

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

    var results = new System.Collections.Concurrent.ConcurrentDictionary<(int, int), Dictionary<string, string>>();
    var started = Stopwatch.StartNew();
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
            var r = results[(level, v)];
            var end = r.GetValueOrDefault("level_end", "none");
            var left = float.TryParse(r.GetValueOrDefault("time_left", "nan"), NumberStyles.Float, inv, out var t) ? t : float.NaN;
            var limit = measure ? limitForMeasuring : e.TimeLimit;
            line += string.Format(inv, " {0,-6} {1,5:0.0}  {2,5:0.00} |", end, left, left / limit);
            if (end != "finish")
            {
                failures++;
            }

            slowest = MathF.Max(slowest, limit - left);
            if (float.TryParse(r.GetValueOrDefault("route_m", "0"), NumberStyles.Float, inv, out var m))
            {
                metres = m;
            }
        }

        Console.WriteLine(line);
        measured.Add((slowest, metres));
    }

    if (failures > 0)
    {
        Console.WriteLine($"levels: {failures} runs did not finish");
    }

    if (measure)
    {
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
    if (a < 0 || b < a)
    {
        return null;
    }

    var indent = text[(text.LastIndexOf('\n', a) + 1)..a];
    var body = new System.Text.StringBuilder();
    body.Append(begin).Append('\n');
    foreach (var (seconds, metres) in measured)
    {
        body.Append(indent).Append(string.Format(inv, "({0:0.0}f, {1:0}f),", seconds, metres)).Append('\n');
    }

    body.Append(indent);
    File.WriteAllText(path, text[..a] + body + text[b..]);
    return path;
}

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
        if (!p.WaitForExit(300_000))
        {
            p.Kill(true);
        }

        // name=value lines, and the autopilot's line of several name=value pairs.
        var figures = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in stdout.Result.Split('\n'))
        {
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
    ];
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
            prefs.SetInt("FpsLock", 1);
        }

        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir.FullName);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Console.Error.WriteLine("map: a run did not finish within two minutes and was stopped");
        }

        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in stdout.Result.Split('\n'))
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && double.TryParse(line[(eq + 1)..].Trim(), NumberStyles.Float, inv, out var v))
            {
                figures[line[..eq].Trim()] = v;
            }
        }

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

(double Fps, double Bytes) SimulateLevel(int warmup, int frames)
{
    using var engine = new Engine(new EngineOptions { Prefs = new MemoryPreferenceStore() });
    GameBoot.Configure(engine);

    // The built-in driver plays the level, so what is measured is the truck driving the route.
    engine.Settings.Set(LevelScene.AutopilotSetting, "1");
    GameBoot.StartLevel(engine, 1);
    engine.Step(1.0 / 60.0);
    var pilot = SceneObject.Find("LevelControl")?.GetComponent<Autopilot>() ?? throw new InvalidOperationException("the level has no autopilot");

    // Warm up until it drives at speed (the walk to the truck comes first), then a little more.
    var w = 0;
    while (w < warmup && !(pilot.Phase == AutopilotPhase.Drive && pilot.switcher?.ChosenVehicle is { SpeedKmh: > 20f }))
    {
        engine.Step(1.0 / 60.0);
        w++;
    }

    if (pilot.Phase != AutopilotPhase.Drive)
    {
        throw new InvalidOperationException($"the autopilot is not driving after {w} warm-up frames ({pilot.Phase})");
    }

    for (var i = 0; i < 120; i++)
    {
        engine.Step(1.0 / 60.0);
    }

    GC.Collect();
    var before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        engine.Step(1.0 / 60.0);
    }

    sw.Stop();
    var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    if (pilot.Phase != AutopilotPhase.Drive)
    {
        Console.Error.WriteLine($"sim: the drive ended before the measurement did ({pilot.Phase})");
    }

    return (frames / sw.Elapsed.TotalSeconds, bytes);
}

(double FirstFrameMs, double WallMs) StartOnce(string exe)
{
    var dir = Directory.CreateTempSubdirectory("haulway-bench-");
    try
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", exe, "--frames", "1", "--stats", "--data-dir", dir.FullName, "--size", "1280x720" })
        {
            psi.ArgumentList.Add(a);
        }

        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
        }

        sw.Stop();
        var ff = -1.0;
        foreach (var line in stdout.Result.Split('\n'))
        {
            if (line.StartsWith("first_frame_ms=", StringComparison.Ordinal))
            {
                ff = double.Parse(line["first_frame_ms=".Length..], inv);
            }
        }

        return (ff, sw.Elapsed.TotalMilliseconds);
    }
    finally
    {
        dir.Delete(true);
    }
}

string? FindDesktopProgram()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d is not null && !File.Exists(Path.Combine(d.FullName, "Haulway.slnx")))
    {
        d = d.Parent;
    }

    if (d is null)
    {
        return null;
    }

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
