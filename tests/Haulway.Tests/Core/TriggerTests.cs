/*
 * Checks trigger callbacks between a box marked as a trigger and a body with its own box.
 * Recorders write an entry for each callback with the other object's name, and the journal is
 * filtered down to the trigger entries, since frame callbacks land in it too. The lists are
 * compared whole, so a repeated or missing enter or exit fails the test.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Core;

public sealed class TriggerTests
{
    [Fact]
    public void KinematicBodyThroughATriggerRaisesOneEnterAndOneExitOnBothSides()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(5, 0, 0);
        var zone = gate.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(2, 2, 2);
        Recorder.On(gate, "gate", journal);

        var truck = new SceneObject("Truck");
        truck.AddComponent<BoxCollider>();
        truck.AddComponent<Rigidbody>().Velocity = new Vector3(6, 0, 0);
        Recorder.On(truck, "truck", journal);

        // The truck's front reaches the gate at x = 3.5 (0.58 s) and its back leaves at x = 6.5 (1.08 s).
        engine.Run(30);
        Assert.DoesNotContain(journal, j => j.Contains("Trigger", StringComparison.Ordinal));
        engine.Run(20);
        Assert.Equal(["gate:OnTriggerEnter(Truck)", "truck:OnTriggerEnter(Gate)"], journal.Where(j => j.Contains("Trigger", StringComparison.Ordinal)));
        Assert.InRange(truck.Transform.Position.X, 3.5f, 6.5f);

        engine.Run(40);
        Assert.Equal(
            ["gate:OnTriggerEnter(Truck)", "truck:OnTriggerEnter(Gate)", "gate:OnTriggerExit(Truck)", "truck:OnTriggerExit(Gate)"],
            journal.Where(j => j.Contains("Trigger", StringComparison.Ordinal)));
        Assert.True(truck.Transform.Position.X > 6.5f);
    }

    [Fact]
    public void DestroyingTheBodyInsideTheTriggerReportsItsExit()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        var gate = new SceneObject("Gate");
        var zone = gate.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(4, 4, 4);
        Recorder.On(gate, "gate", journal);
        var truck = new SceneObject("Truck");
        truck.AddComponent<BoxCollider>();
        truck.AddComponent<Rigidbody>();
        // Both objects stand at the origin, so they overlap from the beginning. The truck has no
        // recorder, and only the gate's side appears.
        engine.Run(3);
        Assert.Equal(["gate:OnTriggerEnter(Truck)"], journal.Where(j => j.Contains("Trigger", StringComparison.Ordinal)));

        SceneObject.Destroy(truck);
        engine.Run(3);
        // The exit still carries the name of the destroyed truck, and the enter is there once
        // although the overlap lasted several frames.
        Assert.Equal(["gate:OnTriggerEnter(Truck)", "gate:OnTriggerExit(Truck)"], journal.Where(j => j.Contains("Trigger", StringComparison.Ordinal)));
    }
}
