/*
 * Pins when trigger volumes report bodies that enter and leave them, and that they exert no force.
 * Each test puts a ContactLog on the objects it watches, runs the engine for a fixed number of
 * frames, and compares the logged "enter" and "exit" lines in order. Comparing whole lists means
 * that a repeated or missing event fails as surely as a wrong name. The cases cover sleeping,
 * several colliders on one body, a trigger carried by a body, and switching a body off and on.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

public sealed class TriggerVolumeTests
{
    [Fact]
    public void A_body_that_comes_to_rest_inside_gets_one_enter_and_no_leave_while_it_sleeps()
    {
        using var engine = new Engine();
        PhysicsScene.Ground();
        var zone = PhysicsScene.Zone("Checkpoint", new Vector3(0, 1f, 0), new Vector3(6f, 2f, 6f), "Checkpoint1");
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        // The crate's underside starts at 3.5 and the zone's top is at 2, so the crate begins
        // outside and the enter comes from the fall.
        var crate = PhysicsScene.Box("Crate", new Vector3(0.5f, 4f, 0), Vector3.One);
        var crateLog = crate.SceneObject.AddComponent<ContactLog>();

        engine.Run(600);

        Assert.Equal(["enter Crate"], zoneLog.Triggers);
        Assert.Equal(["enter Checkpoint"], crateLog.Triggers);
        // Without this check the lists above could match on a crate that never slept, and the case
        // named by the test would not be covered.
        Assert.True(crate.IsSleeping);

        // The zone pushed nothing: the crate fell through it onto the ground.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
        Assert.DoesNotContain(zoneLog.Lines, l => l.Contains("Ground", StringComparison.Ordinal));
    }

    [Fact]
    public void A_compound_body_passing_through_is_one_enter_and_one_leave()
    {
        using var engine = new Engine();
        PhysicsScene.Zone("Gate", new Vector3(10f, 1f, 0), new Vector3(2f, 4f, 6f)).SceneObject.AddComponent<ContactLog>();
        var gateLog = SceneObject.Find("Gate")!.GetComponent<ContactLog>()!;
        var truck = new SceneObject("Truck");
        var rb = truck.AddComponent<Rigidbody>();
        rb.Velocity = new Vector3(8f, 0, 0);
        var truckLog = truck.AddComponent<ContactLog>();
        foreach (var (name, z) in new[] { ("Cab", 2f), ("Bed", -1f) })
        {
            var part = new SceneObject(name, truck);
            part.Transform.LocalPosition = new Vector3(0, 1f, z);
            // The quarter turn lays the 2.5 side along z, so both parts reach 1 unit along x and
            // meet the gate together. Cab covers z 0.75 to 3.25 and Bed -2.25 to 0.25, so both
            // cross the gate's span of -3 to 3.
            part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            part.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 1.5f, 2f);
        }

        engine.Run(180);

        Assert.Equal(2, gateLog.Triggers.Count());
        Assert.StartsWith("enter ", gateLog.Triggers.First(), StringComparison.Ordinal);
        // "enter " has six characters and "exit " five, so the slices leave the names. Which name
        // the gate reports is left open; it only has to be the same both times.
        Assert.Equal(gateLog.Triggers.First()[6..], gateLog.Triggers.Last()[5..]);
        // The colliders sit on the children, yet the log on the object with the Rigidbody gets a
        // single pair for both.
        Assert.Equal(["enter Gate", "exit Gate"], truckLog.Triggers);
    }

    [Fact]
    public void A_trigger_riding_on_a_body_reports_what_it_passes_and_pushes_nothing()
    {
        using var engine = new Engine();
        PhysicsScene.Ground();
        var standing = PhysicsScene.Box("Driver", new Vector3(12f, 0.5f, 4f), new Vector3(0.6f, 1f, 0.6f), mass: 80f);
        var standingLog = standing.SceneObject.AddComponent<ContactLog>();

        var truck = new SceneObject("Truck");
        truck.Transform.Position = new Vector3(0, 1.2f, 0);
        var rb = truck.AddComponent<Rigidbody>();
        rb.Velocity = new Vector3(6f, 0, 0);
        var truckLog = truck.AddComponent<ContactLog>();

        // A wide zone under the truck that reaches the ground, like the one a driver walks into.
        var zoneObject = new SceneObject("PlayerZone", truck) { Tag = "Player" };
        // An offset of 4 along z puts the zone in line with the driver, while the truck's own
        // origin passes beside him.
        zoneObject.Transform.LocalPosition = new Vector3(0, 0, 4f);
        var zone = zoneObject.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // Centred at height 1.2 and 2.6 high, the zone starts reaching down to -0.1. It overlaps
        // the ground, yet the expected lists hold no ground entry.
        zone.Size = new Vector3(3f, 2.6f, 2f);
        var zoneLog = zoneObject.AddComponent<ContactLog>();

        engine.Run(300);

        Assert.Equal(["enter PlayerZone", "exit PlayerZone"], standingLog.Triggers);
        Assert.Equal(["enter Driver", "exit Driver"], zoneLog.Triggers);
        Assert.Equal(["enter Driver", "exit Driver"], truckLog.Triggers);
        // The driver stood at x 12, z 4; five hundredths either way allows for settling but not
        // for a push.
        Assert.InRange(standing.Transform.Position.X, 11.95f, 12.05f);
        Assert.InRange(standing.Transform.Position.Z, 3.95f, 4.05f);
    }

    [Fact]
    public void Switching_the_body_off_inside_reports_a_leave_and_on_again_a_new_enter()
    {
        using var engine = new Engine();
        var zone = PhysicsScene.Zone("Parking", Vector3.Zero, new Vector3(10f, 10f, 10f), "Parking");
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        // The car is kinematic and stays at the zone's centre, so the events can only come from
        // switching it off and on.
        var car = PhysicsScene.Box("Car", Vector3.Zero, Vector3.One, kinematic: true);
        engine.Run(10);
        car.SceneObject.SetActive(false);
        engine.Run(10);
        car.SceneObject.SetActive(true);
        engine.Run(10);

        Assert.Equal(["enter Car", "exit Car", "enter Car"], zoneLog.Triggers);
    }
}
