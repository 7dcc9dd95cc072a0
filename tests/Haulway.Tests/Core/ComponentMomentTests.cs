using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Core;

public sealed class ComponentMomentTests
{
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void LoadedSceneCreatesInDataOrderThenLoadsThenStartsBeforeTheFirstFrame()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        engine.Scenes.Registry.Register(1, "One", () => new TestScene(() =>
        {
            // Interleaved adds across two objects: creation order is the order of the adds, not per object.
            var a = new SceneObject("A");
            var b = new SceneObject("B");
            Recorder.On(a, "a1", journal);
            Recorder.On(b, "b1", journal).Started = r => r.StartSequence(Ticks(r));
            Recorder.On(a, "a2", journal);
        }));

        engine.Scenes.Load(1);
        engine.Step(Frame);
        Assert.Equal(
            [
                "a1:OnCreated", "a1:OnActivated", "b1:OnCreated", "b1:OnActivated", "a2:OnCreated", "a2:OnActivated",
                "a1:OnSceneLoaded(1,One)", "b1:OnSceneLoaded(1,One)", "a2:OnSceneLoaded(1,One)",
                "a1:OnSceneStart", "b1:OnSceneStart", "b1:tick", "a2:OnSceneStart",
            ],
            journal);

        journal.Clear();
        engine.Step(Frame);
        Assert.Equal(
            [
                "a1:OnPhysicsStep", "b1:OnPhysicsStep", "a2:OnPhysicsStep",
                "a1:OnFrame", "b1:OnFrame", "a2:OnFrame",
                "b1:tick",
                "a1:OnLateFrame", "b1:OnLateFrame", "a2:OnLateFrame",
            ],
            journal);
    }

    [Fact]
    public void MomentsOverriddenInABaseClassRunInCreationOrderAmongTheOthers()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        var o = new SceneObject("Row");
        Recorder.On(o, "a", journal);
        o.AddComponent<Quiet>();
        o.AddComponent(new InheritedClock(journal));
        o.AddComponent<Quiet>();
        Recorder.On(o, "b", journal);
        engine.Step(Frame);
        journal.Clear();
        engine.Step(Frame);
        Assert.Equal(
            [
                "a:OnPhysicsStep", "clock:OnPhysicsStep", "b:OnPhysicsStep",
                "a:OnFrame", "clock:OnFrame", "b:OnFrame",
                "a:OnLateFrame", "clock:OnLateFrame", "b:OnLateFrame",
            ],
            journal.Where(e => !e.EndsWith("OnOverlay", StringComparison.Ordinal)));
        Assert.Contains("clock:OnOverlay", journal);
    }

    /// <summary>A component with no work of its own in any repeating moment.</summary>
    private sealed class Quiet : Component
    {
    }

    /// <summary>Overrides every repeating moment; its subclass adds nothing.</summary>
    private abstract class Ticking(List<string> journal) : Component
    {
        protected internal override void OnPhysicsStep() => journal.Add("clock:OnPhysicsStep");

        protected internal override void OnFrame() => journal.Add("clock:OnFrame");

        protected internal override void OnLateFrame() => journal.Add("clock:OnLateFrame");

        protected internal override void OnOverlay(Haulway.Platform.UI.Overlay overlay) => journal.Add("clock:OnOverlay");
    }

    private sealed class InheritedClock(List<string> journal) : Ticking(journal)
    {
    }

    [Fact]
    public void PhysicsStepMomentRunsBeforeEveryFixedStepAndNeverAtScaleZero()
    {
        using var engine = new Engine();
        engine.Time.FixedDelta = 1f / 64f;
        var journal = new List<string>();
        var mover = new SceneObject("Mover");
        var body = mover.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(64, 0, 0);
        Recorder.On(mover, "m", journal).PhysicsStep = r => r.Write($"x={r.Transform.Position.X}");
        engine.Step(1.0 / 64.0);
        journal.Clear();

        // Three fixed steps in one frame: each moment sees the body where the previous step left it.
        var x0 = mover.Transform.Position.X;
        engine.Step(3.0 / 64.0);
        Assert.Equal(
            ["m:OnPhysicsStep", $"m:x={x0}", "m:OnPhysicsStep", $"m:x={x0 + 1}", "m:OnPhysicsStep", $"m:x={x0 + 2}", "m:OnFrame", "m:OnLateFrame"],
            journal);
        Assert.Equal(x0 + 3, mover.Transform.Position.X, 3);

        journal.Clear();
        engine.Time.Scale = 0;
        engine.Run(120);
        Assert.DoesNotContain("m:OnPhysicsStep", journal);
        Assert.Equal(120, journal.Count(j => j == "m:OnFrame"));
        Assert.Equal(x0 + 3, mover.Transform.Position.X, 3);

        journal.Clear();
        engine.Time.Scale = 1;
        engine.Step(1.0 / 64.0);
        Assert.Equal(1, journal.Count(j => j == "m:OnPhysicsStep"));
    }

    [Fact]
    public void ObjectInactiveAtLoadIsCreatedAtItsFirstActivationAndStartedBeforeItsFirstFrame()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        SceneObject hidden = null!;
        var activateNow = false;
        engine.Scenes.Registry.Register(1, "One", () => new TestScene(() =>
        {
            Recorder.On(new SceneObject("Switch"), "switch", journal).Frame = _ =>
            {
                if (activateNow)
                {
                    activateNow = false;
                    hidden.SetActive(true);
                }
            };
            hidden = new SceneObject("Hidden");
            var child = new SceneObject("Child", hidden);
            Recorder.On(hidden, "h", journal);
            Recorder.On(child, "c", journal);
            hidden.SetActive(false);
        }));

        engine.Scenes.Load(1);
        engine.Run(5);
        Assert.DoesNotContain(journal, j => j.StartsWith("h:", StringComparison.Ordinal) || j.StartsWith("c:", StringComparison.Ordinal));

        journal.Clear();
        activateNow = true;
        engine.Step(Frame);

        // Created at once inside the switch's frame work, but no frame work of their own until started.
        Assert.Equal(
            [
                "switch:OnPhysicsStep", "switch:OnFrame",
                "h:OnCreated", "h:OnActivated", "c:OnCreated", "c:OnActivated",
                "switch:OnLateFrame",
            ],
            journal);

        journal.Clear();
        engine.Step(Frame);
        Assert.Equal(
            [
                "switch:OnPhysicsStep", "h:OnSceneStart", "c:OnSceneStart",
                "switch:OnFrame", "h:OnFrame", "c:OnFrame",
                "switch:OnLateFrame", "h:OnLateFrame", "c:OnLateFrame",
            ],
            journal);

        // A second activation is an activation, not a creation.
        journal.Clear();
        hidden.SetActive(false);
        hidden.SetActive(true);
        engine.Step(Frame);
        Assert.Equal(["h:OnDeactivated", "c:OnDeactivated", "h:OnActivated", "c:OnActivated"], journal.Take(4));
        Assert.DoesNotContain("h:OnCreated", journal);
        Assert.DoesNotContain("h:OnSceneStart", journal);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    [InlineData("parent")]
    public void ActivationMomentsFollowEveryToggleAndTheToggledComponentSkipsItsFrames(string what)
    {
        using var engine = new Engine();
        var journal = new List<string>();
        var parent = new SceneObject("Parent");
        var o = new SceneObject("O", parent);
        var r = Recorder.On(o, "r", journal);
        engine.Step(Frame);
        journal.Clear();

        void Set(bool on)
        {
            switch (what)
            {
                case "object": o.SetActive(on); break;
                case "component": r.Enabled = on; break;
                default: parent.SetActive(on); break;
            }
        }

        Set(false);
        engine.Run(3);

        // No frame, late-frame or physics work while off.
        Assert.Equal(["r:OnDeactivated"], journal);
        Set(true);
        Assert.Equal(["r:OnDeactivated", "r:OnActivated"], journal);

        journal.Clear();
        engine.Step(Frame);
        Assert.Contains("r:OnFrame", journal);
        Assert.DoesNotContain("r:OnCreated", journal);
        Assert.DoesNotContain("r:OnSceneStart", journal);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndTakesTheChildren()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        var doomed = new SceneObject("Doomed");
        var child = new SceneObject("Child", doomed);
        var grandchild = new SceneObject("Grandchild", child);
        var killNow = false;
        Recorder.On(new SceneObject("Killer"), "killer", journal).Frame = _ =>
        {
            if (killNow)
            {
                killNow = false;
                SceneObject.Destroy(doomed);
                Assert.False(doomed.IsDestroyed);
            }
        };
        Recorder.On(doomed, "d", journal);
        Recorder.On(child, "c", journal);
        Recorder.On(grandchild, "g", journal);
        var bystander = Recorder.On(new SceneObject("Bystander"), "b", journal);
        engine.Step(Frame);
        journal.Clear();

        killNow = true;
        engine.Step(Frame);

        // Still there for the rest of the frame: frame and late-frame work run, then the destroys.
        var destroyedAt = journal.IndexOf("d:OnDestroyed");
        Assert.True(destroyedAt > journal.IndexOf("d:OnLateFrame"), string.Join(", ", journal));
        Assert.True(destroyedAt > journal.IndexOf("b:OnLateFrame"), string.Join(", ", journal));
        Assert.Contains("d:OnFrame", journal);
        Assert.Contains("c:OnDestroyed", journal);
        Assert.Contains("g:OnDestroyed", journal);
        Assert.True(doomed.IsDestroyed && child.IsDestroyed && grandchild.IsDestroyed);
        Assert.Null(SceneObject.Find("Child"));

        journal.Clear();
        engine.Run(3);
        Assert.DoesNotContain(journal, j => j[0] is 'd' or 'c' or 'g');
        Assert.Equal(3, journal.Count(j => j == "b:OnFrame"));
        Assert.False(bystander.IsDestroyed);
    }

    [Fact]
    public void ComponentAddedWhileItsObjectIsDestroyedGoesWithItAndTheFrameLoopGoesOn()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        var wreck = new SceneObject("Wreck");
        wreck.AddComponent<Spawner>().Journal = journal;
        Recorder.On(wreck, "w", journal);
        Recorder.On(new SceneObject("Road"), "road", journal);
        engine.Step(Frame);

        SceneObject.Destroy(wreck);
        engine.Step(Frame);
        Assert.Contains("w:OnDestroyed", journal);
        Assert.Contains("spawned:OnDestroyed", journal);
        Assert.True(wreck.IsDestroyed);
        journal.Clear();
        engine.Step(Frame);
        Assert.Equal(["road:OnPhysicsStep", "road:OnFrame", "road:OnLateFrame"], journal);
    }

    [Fact]
    public void ReplacingTheSceneDestroysEveryComponentOfTheOldOne()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        engine.Scenes.Registry.Register(1, "One", () => new TestScene(() =>
        {
            var root = new SceneObject("Root");
            Recorder.On(root, "root", journal);
            Recorder.On(new SceneObject("Child", root), "child", journal);
            var off = new SceneObject("Off");
            Recorder.On(off, "off", journal);
            off.SetActive(false);
        }));
        engine.Scenes.Registry.Register(2, "Two", () => new TestScene(() => Recorder.On(new SceneObject("New"), "new", journal)));
        engine.Scenes.Load(1);
        engine.Step(Frame);
        journal.Clear();

        engine.Scenes.Load(2);
        engine.Step(Frame);
        Assert.Contains("root:OnDestroyed", journal);
        Assert.Contains("child:OnDestroyed", journal);

        // Never created, so never destroyed either.
        Assert.DoesNotContain("off:OnDestroyed", journal);
        Assert.True(journal.IndexOf("child:OnDestroyed") < journal.IndexOf("new:OnCreated"));
        Assert.Null(SceneObject.Find("Root"));
        Assert.NotNull(SceneObject.Find("New"));
    }

    [Fact]
    public void ComponentAddedAtRunTimeIsCreatedAtOnceAndStartedBeforeItsFirstFrame()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        var target = new SceneObject("Target");
        var addNow = false;
        Recorder.On(new SceneObject("Adder"), "adder", journal).Frame = r =>
        {
            if (addNow)
            {
                addNow = false;
                Recorder.On(target, "late", journal).RecordOverlay = true;
                r.Write("added");
            }
        };
        engine.Step(Frame);
        journal.Clear();

        addNow = true;
        engine.Step(Frame);
        Assert.Equal(["adder:OnPhysicsStep", "adder:OnFrame", "late:OnCreated", "late:OnActivated", "adder:added", "adder:OnLateFrame"], journal);

        journal.Clear();
        engine.Step(Frame);
        Assert.Equal(
            ["adder:OnPhysicsStep", "late:OnSceneStart", "adder:OnFrame", "late:OnFrame", "adder:OnLateFrame", "late:OnLateFrame", "late:OnOverlay"],
            journal);

        // Added to an inactive object it waits for the object.
        var idle = new SceneObject("Idle");
        idle.SetActive(false);
        Recorder.On(idle, "idle", journal);
        engine.Run(2);
        Assert.DoesNotContain(journal, j => j.StartsWith("idle:", StringComparison.Ordinal));
    }

    private static IEnumerator<Wait> Ticks(Recorder r)
    {
        while (true)
        {
            r.Write("tick");
            yield return Wait.Frame;
        }
    }
}
