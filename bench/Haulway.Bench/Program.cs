using System.Diagnostics;
using System.Globalization;
using Haulway.Game;
using Haulway.Game.level;
using Haulway.Game.scenes;
using Haulway.Platform;
using Haulway.Platform.Storage;

// Measured figures for the notes. Run it under xvfb-run so the start-up figure has a display:
//   xvfb-run -a dotnet run --project bench/Haulway.Bench -c Release
// Modes: "sim" (headless simulation only), "startup" (window start-up only), "mapbuild" (the map's
// prepare and build time against the loading screen's two seconds), "map" (the map's frame cost in the
// window, per configuration), none = sim, startup and mapbuild.
var mode = args.Length > 0 ? args[0] : "all";
var inv = CultureInfo.InvariantCulture;
Log.EchoToConsole = false;

if (mode is "all" or "sim")
{
    // The first level in a process runs on freshly jitted code; it is measured and shown, not counted.
    // Level 1's route takes the autopilot about 2,000 frames at the wheel; the measurement stays inside it.
    var cold = SimulateLevel(warmup: 3000, frames: 1500);
    Console.WriteLine(string.Format(inv, "sim_cold_run_fps={0:0.0} (discarded warm-up run: first level in the process, cold JIT; alloc {1:0.0} B/frame)", cold.Fps, cold.Bytes));
    var runs = new List<(double Fps, double Bytes, double StepMs)>();
    for (var r = 0; r < 5; r++)
    {
        runs.Add(SimulateLevel(warmup: 3000, frames: 1500));
    }

    Report("sim_fps", runs.Select(x => x.Fps).ToList(), "simulated frames per second, level 1, autopilot driving the truck");
    Report("sim_alloc_bytes_per_frame", runs.Select(x => x.Bytes).ToList(), "while driving, after the warm-up to 20 km/h");

    // A physics step (the truck, the traffic and the whole map's ground) must leave most of a 60 Hz frame free.
    const double stepBudgetMs = 5;
    var steps = runs.Select(x => x.StepMs).ToList();
    Report("sim_physics_step_ms", steps, "mean physics step while driving, everything included");
    steps.Sort();
    Console.WriteLine(string.Format(inv, "sim_physics_step_within_budget={0} (median against {1:0} ms, load {2})", steps[steps.Count / 2] <= stepBudgetMs ? "yes" : "NO", stepBudgetMs, LoadAverage()));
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

if (mode is "all" or "mapbuild")
{
    // What a level's loading screen waits for: the map prepared, then built with its first frame. The
    // loading screen shows for two seconds, so that is the budget for both together.
    const double budgetMs = 2000;
    var prepared = new List<double>();
    var totals = new List<double>();
    for (var r = 0; r < 5; r++)
    {
        var (p, b) = BuildMapOnce(MapBuilder.DefaultSeed + 1 + r);
        prepared.Add(p);
        totals.Add(p + b);
    }

    Report("mapbuild_prepare_ms", prepared, "map data of a fresh seed, off the frame loop");
    Report("mapbuild_total_ms", totals, "prepare, then build and the first frame");
    totals.Sort();
    Console.WriteLine(string.Format(inv, "mapbuild_within_budget={0} (median against {1:0} ms, load {2})", totals[totals.Count / 2] <= budgetMs ? "yes" : "NO", budgetMs, LoadAverage()));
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

return 0;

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

(double Fps, double Bytes, double StepMs) SimulateLevel(int warmup, int frames)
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
    var stepMs = 0.0;
    for (var i = 0; i < frames; i++)
    {
        engine.Step(1.0 / 60.0);
        stepMs += engine.Physics.LastStepMilliseconds;
    }

    sw.Stop();
    var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    if (pilot.Phase != AutopilotPhase.Drive)
    {
        Console.Error.WriteLine($"sim: the drive ended before the measurement did ({pilot.Phase})");
    }

    return (frames / sw.Elapsed.TotalSeconds, bytes, stepMs / frames);
}

(double PrepareMs, double BuildMs) BuildMapOnce(int seed)
{
    using var engine = new Engine(new EngineOptions { Prefs = new MemoryPreferenceStore() });
    var started = Stopwatch.GetTimestamp();
    var data = MapBuilder.Prepare(seed);
    var prepareMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    var built = false;
    engine.Scenes.Registry.Register(42, "Map", () => new PreparedMap(data, () => built = true));
    var buildStart = Stopwatch.GetTimestamp();
    engine.Scenes.Load(42);
    engine.Step(1.0 / 60.0);
    var buildMs = Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds;
    if (!built)
    {
        throw new InvalidOperationException("the map scene did not build");
    }

    return (prepareMs, buildMs);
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

/// <summary>A scene that builds map data prepared beforehand.</summary>
internal sealed class PreparedMap(MapData data, Action built) : SceneBuilder
{
    public override void Build()
    {
        MapBuilder.Build(data);
        built();
    }
}
