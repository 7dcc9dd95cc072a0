/*
 * Exercises scene loading through an Engine made by each test: scenes are registered under a
 * number and a name with a TestScene whose delegate builds the objects, a load is requested, and a
 * Step carries it out before the results are checked. Recorder components write entries such as
 * keep:OnFrame into a list the test owns, so the asserts read which callbacks ran and, where whole
 * lists are compared, in what order. Clearing that list before a load limits the checks to what
 * the load itself caused. One test adds a worker thread and a gate to watch a load that is only
 * half prepared.
 */
using Haulway.Platform;
using Xunit;

namespace Haulway.Tests.Core;

public sealed class SceneLoadTests
{
    /// <summary>
    /// Length in seconds of a frame stepped by hand. The Run calls here pass no length and use the
    /// engine's default, so the asserts count frames and not elapsed time.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// Keeper is kept either from its component's creation callback or directly by the build
    /// delegate, and the same asserts must hold both ways.
    /// </summary>
    [Theory]
    [InlineData("kept in OnCreated")]
    [InlineData("kept by the scene data")]
    public void PersistentObjectSurvivesAReplacingLoadAndHearsOfTheNewScene(string how)
    {
        using var engine = new Engine();
        var journal = new List<string>();
        engine.Scenes.Registry.Register(1, "One", () => new TestScene(() =>
        {
            var keeper = new SceneObject("Keeper");
            var keep = Recorder.On(keeper, "keep", journal);
            // Part never asks to be kept; it survives only because its parent does.
            Recorder.On(new SceneObject("Part", keeper), "part", journal);
            if (how == "kept in OnCreated")
            {
                // Set after Recorder.On has already attached the component, so this case relies on
                // OnCreated being raised later than this line while a scene is being built.
                keep.Created = r => r.SceneObject.KeepAcrossScenes();
            }
            else
            {
                keeper.KeepAcrossScenes();
            }

            Recorder.On(new SceneObject("Local"), "local", journal);
        }));
        engine.Scenes.Registry.Register(2, "Two", () => new TestScene(() => Recorder.On(new SceneObject("Next"), "next", journal)));

        engine.Scenes.Load(1);
        engine.Step(Frame);
        Assert.Contains("keep:OnCreated", journal);
        Assert.Contains("part:OnSceneStart", journal);
        engine.Step(Frame);
        Assert.Contains("keep:OnFrame", journal);

        // Without this clear, the entries of the first load would still be in the list and the
        // checks that keep has no second OnCreated or OnSceneStart would fail.
        journal.Clear();
        engine.Scenes.Load(2);
        engine.Step(Frame);
        Assert.Contains("local:OnDestroyed", journal);
        Assert.DoesNotContain("keep:OnDestroyed", journal);
        Assert.DoesNotContain("part:OnDestroyed", journal);
        Assert.Contains("keep:OnSceneLoaded(2,Two)", journal);
        Assert.Contains("part:OnSceneLoaded(2,Two)", journal);
        // The object built by scene 2 hears of the load as well, so the callback reaches both
        // survivors and newcomers.
        Assert.Contains("next:OnSceneLoaded(2,Two)", journal);

        // Persistent components were created long ago: no second creation or start.
        Assert.DoesNotContain("keep:OnCreated", journal);
        Assert.DoesNotContain("keep:OnSceneStart", journal);
        Assert.NotNull(SceneObject.Find("Keeper"));
        Assert.NotNull(SceneObject.Find("Part"));
        Assert.Null(SceneObject.Find("Local"));

        journal.Clear();
        engine.Step(Frame);
        // Comparing the whole list fixes count and order: one call each, kept objects before those
        // of the new scene, and nothing from Local.
        Assert.Equal(["keep:OnFrame", "part:OnFrame", "next:OnFrame"], journal.Where(j => j.EndsWith(":OnFrame", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Cargo never calls KeepAcrossScenes. Whether it outlives a load follows from the parent it
    /// has when the load is carried out, and this is tried in both directions.
    /// </summary>
    [Fact]
    public void ObjectParentedUnderAPersistentObjectMovesWithIt()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        engine.Scenes.Registry.Register(1, "Depot", () => new TestScene(() =>
        {
            new SceneObject("Transporter").KeepAcrossScenes();
            var cargo = new SceneObject("Cargo");
            cargo.Tag = "Car";
            Recorder.On(cargo, "cargo", journal);
        }));
        engine.Scenes.Registry.Register(2, "Road", () => new TestScene(() => _ = new SceneObject("Asphalt")));
        engine.Scenes.Load(1);
        engine.Step(Frame);

        var transporter = SceneObject.Find("Transporter")!;
        var cargo = SceneObject.Find("Cargo")!;
        cargo.Transform.SetParent(transporter.Transform);
        // The scene changes inside SetParent, with no step in between.
        Assert.Same(transporter.Scene, cargo.Scene);
        engine.Scenes.Load(2);
        engine.Step(Frame);
        Assert.DoesNotContain("cargo:OnDestroyed", journal);
        Assert.Contains("cargo:OnSceneLoaded(2,Road)", journal);
        // Scene 2 builds only Asphalt, so finding the same instance shows that Cargo was carried
        // over and not rebuilt.
        Assert.Same(cargo, SceneObject.Find("Cargo"));
        var tagged = new List<SceneObject>();
        SceneObject.FindWithTag("Car", tagged);
        Assert.Equal([cargo], tagged);

        // Back under an object of the level, it goes with the level.
        cargo.Transform.SetParent(SceneObject.Find("Asphalt")!.Transform);
        // Scene 1 builds another Transporter and another Cargo here. A lookup by name could meet
        // the new Cargo, so the check reads the journal, which held no cargo:OnDestroyed before
        // this load.
        engine.Scenes.Load(1);
        engine.Step(Frame);
        Assert.Contains("cargo:OnDestroyed", journal);
    }

    [Fact]
    public void A_builder_finds_what_it_made_before_the_old_scene_goes()
    {
        using var engine = new Engine();
        engine.Scenes.Registry.Register(1, "Old", () => new TestScene(() => _ = new SceneObject("Ground")));
        SceneObject? found = null;
        SceneObject? made = null;
        engine.Scenes.Registry.Register(2, "New", () => new TestScene(() =>
        {
            made = new SceneObject("Ground");
            // The lookup has to happen inside the delegate. After the step only one Ground is
            // left, and a search that preferred the old scene would go unnoticed.
            found = SceneObject.Find("Ground");
        }));
        engine.Scenes.Load(1);
        engine.Step(Frame);
        engine.Scenes.Load(2);
        engine.Step(Frame);

        // The old scene's object of the same name was still loaded while the new one was built.
        Assert.NotNull(made);
        Assert.Same(made, found);
    }

    [Fact]
    public void ActiveSceneGivesIndexAndNameAndAnUnregisteredLoadChangesNothing()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        engine.Scenes.Registry.Register(3, "Garage", () => new TestScene(() => Recorder.On(new SceneObject("Lift"), "lift", journal)));
        engine.Scenes.Load(3);
        engine.Step(Frame);
        // Garage is the only scene registered, so the index 3 is the number given at registration
        // and not a position in a list.
        Assert.Equal(new SceneInfo(3, "Garage"), Scenes.Active);

        journal.Clear();
        Scenes.Load(77);
        // The error is logged within the call, before any step.
        Assert.True(Log.Contains("Scene 77 is not registered", LogLevel.Error));
        // Three frames give a wrongly queued load time to show itself; the count of three OnFrame
        // entries below proves that Garage ran in each of them.
        engine.Run(3);
        Assert.Equal(new SceneInfo(3, "Garage"), Scenes.Active);
        Assert.DoesNotContain("lift:OnDestroyed", journal);
        Assert.Equal(3, journal.Count(j => j == "lift:OnFrame"));
        // An unregistered scene gives null instead of an operation, so callers must check the
        // result before using it. Nothing is left pending either, as IsLoading shows.
        Assert.Null(Scenes.LoadAsync(78));
        Assert.True(Log.Contains("Scene 78 is not registered", LogLevel.Error));
        Assert.False(engine.Scenes.IsLoading);
    }

    [Fact]
    public void AdditiveLoadKeepsTheFirstSceneAndUnloadTakesOnlyItsOwnObjects()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        engine.Scenes.Registry.Register(1, "World", () => new TestScene(() => Recorder.On(new SceneObject("Road"), "road", journal)));
        engine.Scenes.Registry.Register(2, "Hud", () => new TestScene(() =>
        {
            var panel = new SceneObject("Panel");
            Recorder.On(panel, "panel", journal);
            Recorder.On(new SceneObject("Label", panel), "label", journal);
        }));
        engine.Scenes.Load(1);
        engine.Step(Frame);

        journal.Clear();
        Scenes.Load("Hud", LoadSceneMode.Additive);
        engine.Step(Frame);
        Assert.DoesNotContain("road:OnDestroyed", journal);
        // Components of a scene that was already there are told about an additive load too.
        Assert.Contains("road:OnSceneLoaded(2,Hud)", journal);
        Assert.Contains("panel:OnSceneStart", journal);
        Assert.True(Scenes.IsLoaded("World"));
        Assert.True(Scenes.IsLoaded("Hud"));
        // An additive load does not take over the active scene; World stays active although Hud
        // came later.
        Assert.Equal(new SceneInfo(1, "World"), Scenes.Active);

        journal.Clear();
        Scenes.Unload("Hud");
        engine.Step(Frame);
        Assert.Contains("panel:OnDestroyed", journal);
        // Label goes because its parent Panel belongs to Hud; Road belongs to World and stays.
        Assert.Contains("label:OnDestroyed", journal);
        Assert.DoesNotContain("road:OnDestroyed", journal);
        Assert.False(Scenes.IsLoaded("Hud"));
        Assert.True(Scenes.IsLoaded("World"));
        Assert.NotNull(SceneObject.Find("Road"));
        Assert.Null(SceneObject.Find("Label"));

        journal.Clear();
        engine.Step(Frame);
        // The frame after the unload holds a single OnFrame, so the removed components are no
        // longer called.
        Assert.Equal(["road:OnFrame"], journal.Where(j => j.EndsWith(":OnFrame", StringComparison.Ordinal)));
    }

    [Fact]
    public void ReplacingLoadLeavesOnlyTheNewSceneLoaded()
    {
        using var engine = new Engine();
        engine.Scenes.Registry.Register(1, "One", () => new TestScene(() => _ = new SceneObject("A")));
        engine.Scenes.Registry.Register(2, "Two", () => new TestScene(() => _ = new SceneObject("B")));
        engine.Scenes.Load(1);
        engine.Step(Frame);
        Assert.Equal([new SceneInfo(1, "One")], engine.Scenes.Loaded);
        Scenes.Load("Two", LoadSceneMode.Additive);
        engine.Step(Frame);
        // The list keeps load order, with the additive scene after the first.
        Assert.Equal([new SceneInfo(1, "One"), new SceneInfo(2, "Two")], engine.Scenes.Loaded);
        // Two is already loaded additively at this point. The replacing load must remove One and
        // the earlier copy of Two, leaving one entry and not two.
        engine.Scenes.Load(2);
        engine.Step(Frame);
        Assert.Equal([new SceneInfo(2, "Two")], engine.Scenes.Loaded);
    }

    [Fact]
    public void AsyncLoadPreparesOffTheLoopHoldsAtNinetyPercentAndBuildsOnTheLoopOnceAllowed()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        // The test thread calls Step itself, so its id is the loop's id.
        var loopThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 means that the delegate has not run yet.
        var prepareThread = -1;
        var buildThread = -1;
        using var gate = new ManualResetEventSlim(false);
        engine.Scenes.Registry.Register(1, "Old", () => new TestScene(() => Recorder.On(new SceneObject("Old"), "old", journal)));
        engine.Scenes.Registry.Register(
            5,
            "Level",
            () => new TestScene(
                () =>
                {
                    buildThread = Environment.CurrentManagedThreadId;
                    Recorder.On(new SceneObject("Truck"), "truck", journal);
                },
                s =>
                {
                    prepareThread = Environment.CurrentManagedThreadId;
                    s.Report(0.5f);
                    // The gate keeps Prepare half way until the test opens it. The time limit lets
                    // the worker finish even if the test fails before that.
                    gate.Wait(TimeSpan.FromSeconds(10));
                    s.Report(1f);
                }));
        engine.Scenes.Load(1);
        engine.Step(Frame);

        var op = Scenes.LoadAsync(5);
        Assert.NotNull(op);
        // Set while the gate is still closed, so preparation cannot complete and activate the
        // scene first.
        op.AllowActivation = false;

        // Prepare is parked half way: the frames go on and the old scene keeps running.
        SpinUntil(() => op.Progress > 0.4f);
        engine.Run(10);
        // Preparation fills the first 0.9 of the progress: the reported 0.5 reads as 0.5 × 0.9 =
        // 0.45, and a reported 1 as 0.9. The rest comes with activation.
        Assert.Equal(0.45f, op.Progress, 3);
        Assert.True(engine.Scenes.IsLoading);
        gate.Set();
        SpinUntil(() => op.PrepareDone);
        engine.Step(Frame);

        journal.Clear();
        // With activation held back, any number of frames may pass: progress stays at 0.9, the
        // build delegate has not run, and the old scene gets its OnFrame in all 180.
        engine.Run(180);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(-1, buildThread);
        Assert.False(Scenes.IsLoaded("Level"));
        Assert.Equal(180, journal.Count(j => j == "old:OnFrame"));

        op.AllowActivation = true;
        // One step is enough to build the new scene, remove the old one and complete the
        // operation.
        engine.Step(Frame);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new SceneInfo(5, "Level"), Scenes.Active);
        Assert.Contains("old:OnDestroyed", journal);
        Assert.Contains("truck:OnSceneStart", journal);
        Assert.False(engine.Scenes.IsLoading);
        Assert.NotEqual(loopThread, prepareThread);
        Assert.Equal(loopThread, buildThread);
    }

    [Fact]
    public void AsyncLoadWhosePrepareFailsLogsAndLeavesTheSceneAlone()
    {
        // With background work done inline there is no worker to wait for, and a single step after
        // the request shows the failure.
        using var engine = new Engine(new EngineOptions { InlineBackgroundWork = true });
        var journal = new List<string>();
        engine.Scenes.Registry.Register(1, "Old", () => new TestScene(() => Recorder.On(new SceneObject("Old"), "old", journal)));
        engine.Scenes.Registry.Register(2, "Broken", () => new TestScene(() => Recorder.On(new SceneObject("Never"), "never", journal), _ => throw new InvalidOperationException("terrain-7731")));
        engine.Scenes.Load(1);
        engine.Step(Frame);

        var op = Scenes.LoadAsync(2)!;
        engine.Step(Frame);

        // IsDone is also true after a failure, so it does not tell that the scene was loaded; the
        // active scene has to be checked for that.
        Assert.True(op.IsDone);
        Assert.True(Log.Contains("terrain-7731", LogLevel.Error));
        Assert.Equal(new SceneInfo(1, "Old"), Scenes.Active);
        Assert.DoesNotContain("old:OnDestroyed", journal);
        // A never: entry could only come from the build delegate, so its absence shows that Build
        // is not reached once Prepare has thrown.
        Assert.DoesNotContain(journal, j => j.StartsWith("never:", StringComparison.Ordinal));
    }

    // Waits for the worker, not for time: it returns as soon as the condition holds.
    private static void SpinUntil(Func<bool> condition)
    {
        // If the condition does not hold within ten seconds the assert fails, so the test cannot
        // hang.
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)));
    }
}
