/*
 * Tests GameBoot as a host uses it: Launch returns null when a level was started and a message
 * when it was refused, and Outcome tells how the run stands. The harness is left unconfigured, so
 * Launch works on a bare engine. A refusal must leave the store, the settings and the scenes
 * untouched. The last test needs no engine and compares the declared setting constants with the
 * table of rows.
 */
using System.Reflection;
using Haulway.Game;
using Haulway.Game.level;
using Haulway.Game.scenes.level;
using Haulway.Game.scenes.map;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Web;
using Xunit;

namespace Haulway.Tests.Flow;

/// <summary>The host's one entry: a launch is checked, started, and its end read back.</summary>
public sealed class GameLaunchTests
{
    /// <summary>
    /// Null means the value is not given, and the last column is only the start of the message. In
    /// the second row level and vehicle are both wrong, and the level is reported first. The fourth
    /// has a valid level and vehicle, so only the engine's setting can refuse it; Check, which sees
    /// no settings, returns null there.
    /// </summary>
    public static TheoryData<int?, int?, string?, string> Refusals => new()
    {
        { 0, null, null, "there is no level 0; the levels are 1 to 20." },
        { 21, 9, null, "there is no level 21;" },
        { null, 6, null, "there is no vehicle 6; the garage has 0 to 5." },
        { 1, 2, "13", "map.view takes 0 (the overview) or a placement code 11, 12, 21, 22, 31, 32, 41 or 42, not \"13\"." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_launch_the_game_cannot_start_is_refused_with_nothing_written_or_loaded(int? level, int? vehicle, string? mapView, string expected)
    {
        using var h = new FlowHarness(s =>
        {
            if (mapView is not null)
            {
                s.Set(MapViewScene.ViewSetting, mapView);
            }
        }, configure: false);
        var launch = new GameLaunch { Level = level, Vehicle = vehicle, Autopilot = true, InVehicle = true };

        var problem = GameBoot.Launch(h.Engine, launch);
        Assert.NotNull(problem);
        Assert.StartsWith(expected, problem, StringComparison.Ordinal);
        // A few frames give a load that was wrongly requested time to show before the checks
        // below.
        h.Run(3);
        Assert.Empty(h.Prefs.Snapshot());
        Assert.Equal("", h.Engine.Settings.Get(LevelScene.AutopilotSetting));
        // An active index of -1 means that no scene has been opened.
        Assert.Equal(-1, h.Active.Index);
        Assert.Null(SceneObject.Find("ScriptedDriving"));

        // The check a host makes before it has an engine says the same of the level and the vehicle.
        Assert.Equal(mapView is null ? problem : null, GameBoot.Check(launch));
    }

    [Fact]
    public void A_level_launch_stores_the_vehicle_drives_by_autopilot_and_reads_the_end_back()
    {
        using var h = new FlowHarness(s => s.Set(GameBoot.TimeLimitSetting, "2"), configure: false);
        Assert.Null(GameBoot.Launch(h.Engine, new GameLaunch { Level = 1, Vehicle = VehicleTable.BonusTruck, Autopilot = true }));
        h.RunUntil(() => h.Active.Index == GameBoot.LevelSceneIndex);
        h.Step();

        Assert.Equal(VehicleTable.BonusTruck, h.Prefs.GetInt(Keys.SelectedVehicle));
        // The store holds the level's ID, which is not its number: level 1 is kept as 501.
        Assert.Equal(501, h.Prefs.GetInt(Keys.LevelID));
        Assert.NotNull(SceneObject.Find("LevelControl")?.GetComponent<Autopilot>());
        var running = GameBoot.Outcome(h.Engine);
        Assert.False(running.Ended);
        // Some frames have passed, so a little of the limit may be gone. Two seconds are 120
        // frames, and the wait below allows 60 to 180.
        Assert.InRange(running.TimeLeft, 0.5f, 2f);

        // The two seconds run out: the crash menu shows and the outcome says so, with no time left.
        Assert.InRange(h.RunUntil(() => GameBoot.Outcome(h.Engine).Ended, 600), 60, 180);
        var end = GameBoot.Outcome(h.Engine);
        Assert.Equal("crash", end.End);
        Assert.False(end.Finished);
        Assert.Equal(0f, end.TimeLeft);
    }

    /// <summary>
    /// Finds the settings by reflection: public string constants whose names end in "Setting", in
    /// the game's and the platform's assemblies. Adding such a constant without a row in
    /// GameBoot.Settings fails here.
    /// </summary>
    [Fact]
    public void Every_setting_the_game_and_the_platform_declare_has_exactly_one_row()
    {
        // A setting without a row would be refused on the command line and dropped from the settings file.
        var declared = typeof(GameBoot).Assembly.GetTypes().Concat(typeof(WebFetch).Assembly.GetTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Setting", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Distinct()
            .Order(StringComparer.Ordinal);
        // Duplicates are removed from the declared keys only, so a key with two rows makes the
        // lists differ. Both sides are sorted alike, so row order does not matter.
        Assert.Equal(declared, GameBoot.Settings.Select(r => r.Key).Order(StringComparer.Ordinal));
    }
}
