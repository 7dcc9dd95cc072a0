/*
 * Drops and slides crates and checks how often contact events arrive and what they carry. A
 * ContactLog on the objects involved collects the events while the engine runs, and the tests then
 * compare its lines or collisions. The rule under test is that one lasting contact gives one
 * event, on both objects and on both a child collider and its rigidbody's object, until the bodies
 * have really parted.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

public sealed class CollisionEventTests
{
    [Fact]
    public void A_landing_is_reported_once_to_both_sides_with_tag_speed_and_normal()
    {
        using var engine = new Engine();
        var car = new SceneObject("Car") { Tag = "TrafficCar" };
        car.Transform.Position = new Vector3(0, 0.5f, 0);
        // The car has a collider but no Rigidbody, and still has to receive the event. Its top is
        // at 1, and the crate's underside starts at 2.5.
        car.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        var carLog = car.AddComponent<ContactLog>();
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 3f, 0), Vector3.One, tag: "Cargo");
        var crateLog = crate.SceneObject.AddComponent<ContactLog>();

        engine.Run(300);

        var hit = Assert.Single(crateLog.Collisions);
        Assert.Equal("TrafficCar", hit.Tag);
        Assert.Same(car.GetComponent<BoxCollider>(), hit.Collider);

        // Fell 1.5 m: about 5.4 m/s; the car comes up at the crate at that speed.
        Assert.InRange(hit.RelativeVelocity.Y, 4.8f, 6f);
        Assert.True(MathF.Abs(hit.RelativeVelocity.X) < 0.1f && MathF.Abs(hit.RelativeVelocity.Z) < 0.1f);
        // The normal points towards the object that receives the event: up for the crate, down for
        // the car. The relative velocity is mirrored in the same way.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"normal {hit.Normal}");
        Assert.InRange(hit.Point.Y, 0.9f, 1.1f);

        var back = Assert.Single(carLog.Collisions);
        Assert.Equal("Cargo", back.Tag);
        Assert.Equal(-hit.RelativeVelocity, back.RelativeVelocity);
        Assert.True(Vector3.Dot(back.Normal, -Vector3.UnitY) > 0.99f);
        Assert.True(crate.IsSleeping, "it stays one contact while it rests and sleeps");
    }

    [Fact]
    public void Sliding_over_many_triangles_is_one_contact_and_a_second_landing_is_another()
    {
        using var engine = new Engine();
        // Cells are 2 m wide, so a slide of more than 6 m crosses at least three of them, and new
        // triangles must not count as new hits.
        PhysicsScene.Ground(size: 100f, cells: 50);
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var log = crate.SceneObject.AddComponent<ContactLog>();
        engine.Run(20);
        crate.Velocity = new Vector3(9f, 0, 3f);
        engine.Run(120);
        Assert.True(crate.Transform.Position.X > 6f, "it slid across several cells");
        Assert.Equal(["hit Ground Ground"], log.Lines);

        // Lifting the crate clear ends the contact, so the second landing has to add a second
        // line.
        crate.Transform.Position = crate.Transform.Position + new Vector3(0, 2f, 0);
        engine.Run(120);
        Assert.Equal(["hit Ground Ground", "hit Ground Ground"], log.Lines);
    }

    /// <summary>
    /// The landing count includes the first touch before the lift: 1 means the hop added no event,
    /// 2 means the drop added one.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(2f, 2)]
    public void A_contact_that_parts_for_a_moment_is_the_same_collision_and_a_later_one_is_new(float lift, int landings)
    {
        using var engine = new Engine();
        PhysicsScene.Ground();
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var log = crate.SceneObject.AddComponent<ContactLog>();
        engine.Run(30);
        Assert.Single(log.Lines);

        // A hop of a few centimetres is back down within a few steps; a 2 m drop takes more than half a second.
        crate.Transform.Position += new Vector3(0, lift, 0);
        // With the velocity cleared, the time in the air depends on the lift alone.
        crate.Velocity = Vector3.Zero;
        engine.Run(120);
        Assert.Equal(landings, log.Lines.Count);
    }

    [Fact]
    public void A_contact_of_a_child_collider_reaches_the_child_and_the_rigidbody_object()
    {
        using var engine = new Engine();
        PhysicsScene.Ground();
        var truck = new SceneObject("Truck");
        truck.Transform.Position = new Vector3(0, 2f, 0);
        var rb = truck.AddComponent<Rigidbody>();
        rb.IsKinematic = false;
        var rootLog = truck.AddComponent<ContactLog>();
        var bumper = new SceneObject("Bumper", truck);
        // The only collider is on the child, while the Rigidbody is on the parent. Each log must
        // get the hit exactly once.
        bumper.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 1f);
        var bumperLog = bumper.AddComponent<ContactLog>();

        engine.Run(120);

        Assert.Equal(["hit Ground Ground"], rootLog.Lines);
        Assert.Equal(["hit Ground Ground"], bumperLog.Lines);
    }
}
