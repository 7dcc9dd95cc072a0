/*
 * Checks how a Rigidbody moves and how its pose reaches the Transform: resting, compound shapes,
 * kinematic motion, teleports, interpolation, forces, recovery from invalid values and
 * repeatability. Each test makes its own Engine before any scene object, sets bodies up, then
 * advances time with Run or Step and compares poses with values worked out by hand. Changes made
 * between steps show their effect only after the engine advances, so the order of setting,
 * stepping and asserting matters.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

public sealed class RigidbodyTests
{
    /// <summary>
    /// The default ground has 10 m cells, so (10, 10) is a shared corner. At 80 m/s the box covers
    /// about 1.33 m in a 1/60 s step, more than its own height, which is why that case turns on
    /// continuous collision.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, 0f, false)] // inside a triangle
    [InlineData(10f, 10f, 0f, false)] // on a grid corner where six triangle edges meet
    [InlineData(3f, 2f, -80f, true)] // thrown down hard
    public void A_box_dropped_on_triangle_ground_comes_to_rest_on_it(float x, float z, float downSpeed, bool ccd)
    {
        using var engine = new Engine();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Crate", new Vector3(x, 3f, z), Vector3.One);
        box.ContinuousCollision = ccd;
        box.Velocity = new Vector3(0, downSpeed, 0);
        var lowest = float.MaxValue;
        for (var i = 0; i < 240; i++)
        {
            engine.Step(PhysicsScene.Frame);
            // Tracked after every frame, because a box that sank deep and was pushed back out
            // would still end at the right height.
            lowest = MathF.Min(lowest, box.Transform.Position.Y);
        }

        // A 1 m cube rests with its centre at 0.5; the range leaves room for slight contact
        // overlap.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(lowest > 0.3f, $"the box sank to {lowest}");
        Assert.InRange(box.Transform.Position.X, x - 0.2f, x + 0.2f);
        Assert.True(box.IsSleeping, "a box at rest goes to sleep");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Child_colliders_make_one_body_whose_origin_stays_where_the_model_is(bool rotatedCab)
    {
        using var engine = new Engine();
        PhysicsScene.Ground();
        var truck = new SceneObject("Truck");
        truck.Transform.Position = new Vector3(0, 1f, 0);
        var rb = truck.AddComponent<Rigidbody>();
        rb.IsKinematic = false;
        rb.Mass = 100f;
        // Cab and bed are children without a Rigidbody of their own, so their colliders join the
        // truck's body.
        var cab = new SceneObject("Cab", truck);
        cab.Transform.LocalPosition = new Vector3(0, 0.5f, 2f);
        var cabBox = cab.AddComponent<BoxCollider>();
        if (rotatedCab)
        {
            // The same footprint, built turned: the shape must turn with its object.
            cab.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            cabBox.Size = new Vector3(1f, 1f, 2f);
        }
        else
        {
            cabBox.Size = new Vector3(2f, 1f, 1f);
        }

        var bed = new SceneObject("Bed", truck);
        bed.Transform.LocalPosition = new Vector3(0, 0.5f, -1f);
        bed.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 3f);

        engine.Run(240);

        // Cab volume 2 at z 2, bed volume 6 at z -1: the body turns about z = -0.25.
        Assert.Equal(0.5f, rb.CenterOfMass.Y, 3);
        // Weighted by volume: (2 * 2 + 6 * -1) / 8 = -0.25. Both boxes are centred at y 0.5, which
        // gives the other coordinate.
        Assert.Equal(-0.25f, rb.CenterOfMass.Z, 3);
        Assert.Equal(2, rb.Colliders.Count);
        // Both boxes have their undersides at local y 0, so the truck's origin must end at ground
        // height. If the Transform followed the centre of mass instead, it would be off by 0.5 m
        // in y and 0.25 m in z.
        var p = truck.Transform.Position;
        Assert.InRange(p.Y, -0.03f, 0.03f);
        Assert.InRange(p.X, -0.05f, 0.05f);
        Assert.InRange(p.Z, -0.05f, 0.05f);
        Assert.True(Vector3.Dot(truck.Transform.Up, Vector3.UnitY) > 0.999f, "it lands flat on both boxes");
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_pushes_a_dynamic_one_aside()
    {
        using var engine = new Engine();
        PhysicsScene.Ground();
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 20f);
        // Its underside is at y 0.1, clear of the ground. The 2 m gap between plough and crate
        // closes after one second at 2 m/s, which leaves one second of pushing.
        var plough = PhysicsScene.Box("Plough", new Vector3(-3f, 0.6f, 0), new Vector3(1f, 1f, 3f), kinematic: true);
        plough.Velocity = new Vector3(2f, 0, 0);
        engine.Run(120);

        // 120 frames at 2 m/s are 4 m, from -3 to 1. The unchanged height below shows that gravity
        // does not act on a kinematic body.
        Assert.Equal(1f, plough.Transform.Position.X, 2);
        Assert.Equal(0.6f, plough.Transform.Position.Y, 3);
        // Half widths of 0.5 each put touching centres 1 m apart; 0.9 allows a little overlap.
        Assert.True(crate.Transform.Position.X > plough.Transform.Position.X + 0.9f, $"crate at {crate.Transform.Position.X}");
    }

    [Fact]
    public void Setting_the_transform_teleports_the_body_and_zero_velocity_stops_it()
    {
        using var engine = new Engine();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Truck", new Vector3(0, 0.5f, 0), new Vector3(2f, 1f, 4f), mass: 1000f);
        engine.Run(30);
        box.Velocity = new Vector3(8f, 0, 0);
        engine.Run(10);
        // Makes sure the body is really moving, so that the stop after the teleport proves
        // something.
        Assert.True(box.Transform.Position.X > 0.5f);

        // What a respawn does: pose from a saved marker, velocity zeroed.
        box.Transform.Position = new Vector3(40f, 0.5f, -20f);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        box.Velocity = Vector3.Zero;
        engine.Run(60);

        var p = box.Transform.Position;
        // Any speed left from the 8 m/s would carry the box out of this 5 cm band within the
        // second that was run.
        Assert.InRange(p.X, 39.95f, 40.05f);
        Assert.InRange(p.Z, -20.05f, -19.95f);
        Assert.InRange(p.Y, 0.45f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f);
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)) > 0.999f);
    }

    [Fact]
    public void Interpolated_bodies_move_every_frame_and_others_move_with_the_steps()
    {
        using var engine = new Engine();

        // Steps of 1/64 s, frames of 1/128 s: exact in binary, one step every other frame.
        engine.Time.FixedDelta = 1f / 64f;
        var smooth = PhysicsScene.Box("Smooth", new Vector3(0, 5f, 0), Vector3.One, kinematic: true);
        smooth.Interpolation = RigidbodyInterpolation.Interpolate;
        smooth.Velocity = new Vector3(6f, 0, 0);
        var stepped = PhysicsScene.Box("Stepped", new Vector3(0, 5f, 3f), Vector3.One, kinematic: true);
        stepped.Velocity = new Vector3(6f, 0, 0);
        // Eight frames make four steps, so the blend already has earlier poses to work from when
        // sampling starts.
        engine.Run(8, 1.0 / 128.0);

        var smoothX = new List<float>();
        var steppedX = new List<float>();
        for (var i = 0; i < 16; i++)
        {
            engine.Step(1.0 / 128.0);
            smoothX.Add(smooth.Transform.Position.X);
            steppedX.Add(stepped.Transform.Position.X);
        }

        // Travel in one frame: 6 / 128 = 0.046875 m. The interpolated body must move this much
        // each frame, the other either nothing or a whole step of twice that.
        var half = 6f / 128f;
        for (var i = 1; i < 16; i++)
        {
            Assert.Equal(half, smoothX[i] - smoothX[i - 1], 4);
            var jump = steppedX[i] - steppedX[i - 1];
            Assert.True(MathF.Abs(jump) < 1e-5f || MathF.Abs(jump - (2 * half)) < 1e-4f, $"stepped body moved {jump}");

            // The blended pose trails the last step by less than one step.
            Assert.InRange(steppedX[i] - smoothX[i], -1e-4f, (2 * half) + 1e-4f);
        }

        // The physics pose itself is the step's, not the blend.
        Assert.Equal(stepped.Position.X, smooth.Position.X, 4);
    }

    [Fact]
    public void Forces_act_in_the_next_step_and_a_force_off_centre_also_turns_the_body()
    {
        using var engine = new Engine();
        var body = PhysicsScene.Box("Sled", new Vector3(0, 10f, 0), Vector3.One, mass: 2f);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        var pusher = body.SceneObject.AddComponent<Pusher>();
        // The body takes part in two steps without force first; the speed it has then is
        // subtracted from the result.
        engine.Run(2);
        var v0 = body.Velocity.X;
        pusher.Force = new Vector3(10f, 0, 0);
        engine.Run(60);

        // 10 N on 2 kg for 60 steps of 1/60 s.
        Assert.Equal(5f, body.Velocity.X - v0, 3);
        Assert.True(body.AngularVelocity.Length() < 1e-4f);

        pusher.Force = Vector3.Zero;
        // 60 N s on 2 kg gives 30 m/s. The lever (0.5, 0, 0) crossed with the impulse (0, 0, 60)
        // gives (0, -30, 0), hence the negative spin. Velocity is read before the step to show
        // that the impulse is still waiting.
        body.AddForceAtPosition(new Vector3(0, 0, 60f), body.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.Equal(0f, body.Velocity.Z, 4);
        engine.Step(PhysicsScene.Frame);
        Assert.Equal(30f, body.Velocity.Z, 2);

        // A push along +Z at +X turns the body about -Y.
        Assert.True(body.AngularVelocity.Y < -1f, $"spin {body.AngularVelocity}");
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("force")]
    public void A_body_whose_pose_turns_invalid_is_put_back_at_its_last_good_pose(string how)
    {
        using var engine = new Engine();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Crate", new Vector3(5f, 0.5f, 5f), Vector3.One);
        engine.Run(30);
        box.Velocity = new Vector3(2f, 0, 0);
        engine.Run(5);
        var good = box.Transform.Position;
        // Empties the log tail so that the single-entry checks below count only messages from this
        // recovery.
        Log.ClearTail();

        if (how == "velocity")
        {
            // The two cases reach the bad pose by different ways: a velocity written directly, and
            // an impulse held until the step.
            box.Velocity = new Vector3(float.NaN, 0, 0);
        }
        else
        {
            box.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse);
        }

        engine.Step(PhysicsScene.Frame);

        // One step at 2 m/s is about 0.03 m, so 0.1 m tells the last good pose from an older one.
        // A NaN position fails too, since comparisons with NaN are false.
        Assert.True(Vector3.Distance(good, box.Transform.Position) < 0.1f, $"at {box.Transform.Position}, last good {good}");
        Assert.Equal(Vector3.Zero, box.Velocity);
        Assert.Single(Log.Tail, l => l.Text.Contains("Crate", StringComparison.Ordinal) && l.Text.Contains("invalid", StringComparison.Ordinal));

        // The fresh body still stands on the ground and lands on it again.
        box.Transform.Position = new Vector3(5f, 3f, 5f);
        engine.Run(180);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        // Still one entry after 180 more frames: the recovery happened once and did not repeat.
        Assert.Single(Log.Tail, l => l.Text.Contains("invalid", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_scene_gives_the_same_poses_on_every_run()
    {
        static Vector3[] Run()
        {
            using var engine = new Engine();
            PhysicsScene.Ground(cells: 8);
            var boxes = new List<Rigidbody>();
            for (var i = 0; i < 8; i++)
            {
                // Each box starts 1.1 m higher and a little to the side of the one below, so the
                // stack leans and its contacts depend on one another. A change in solving order
                // would show up in the final poses.
                boxes.Add(PhysicsScene.Box($"Box{i}", new Vector3(i * 0.3f, 1f + (i * 1.1f), i * 0.2f), Vector3.One));
            }

            engine.Run(150);
            // ToArray reads the positions while the engine is still alive; a lazy query would read
            // them after its disposal.
            return boxes.Select(b => b.Transform.Position).ToArray();
        }

        var first = Run();
        var second = Run();
        // Compared exactly, without a tolerance, as repeatable means equal to the last bit here.
        Assert.Equal(first, second);
        Assert.Contains(first, p => MathF.Abs(p.X) > 0.5f || p.Y > 1.2f);
    }

    /// <summary>
    /// Adds its force again in every physics step, since an added force acts for one step only. The
    /// test changes Force between runs, and zero adds nothing.
    /// </summary>
    private sealed class Pusher : Component
    {
        public Vector3 Force { get; set; }

        protected internal override void OnPhysicsStep()
        {
            if (Force != Vector3.Zero)
            {
                SceneObject.GetComponent<Rigidbody>()!.AddForce(Force);
            }
        }
    }
}
