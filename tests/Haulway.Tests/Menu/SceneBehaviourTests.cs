/*
 * Checks small scene components on bare engines without the menu: a rotator, a model turned by
 * dragging, and a camera that sets its field of view. Each test builds its objects after the
 * engine, steps frames of 1/60 s and reads the resulting transform or camera. The drag test sets
 * pointer and mouse movement by hand before each step, and Yaw reads the turn back in degrees.
 */
using System.Numerics;
using Haulway.Game.rendering;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Menu;

public sealed class SceneBehaviourTests
{
    private const double Frame = 1.0 / 60.0;

    [Theory]
    [InlineData(1f, 32f)]
    [InlineData(0.5f, 16f)]
    [InlineData(0f, 0f)]
    public void A_rotator_turns_about_its_own_z_at_32_degrees_a_second_of_game_time(float scale, float degrees)
    {
        using var engine = new Engine();
        var o = new SceneObject("prop");
        // Tilted by 90 degrees first, so that the local Z axis differs from the world's and a turn
        // about the wrong one shows.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var start = o.Transform.LocalRotation;
        o.AddComponent<Rotator>();
        Time.Scale = scale;
        // About two seconds, so 64 degrees at full scale and 32 at half. One frame is worth 0.53
        // degrees, so the 1.5 allowed covers a frame more or less.
        engine.Run(121, Frame);

        // Turned in its own frame: the local Z axis (here world -Y) stays put.
        var turned = Quaternion.Inverse(start) * o.Transform.LocalRotation;
        // The vector part's length is the sine of half the angle and W its cosine, so twice the
        // arctangent gives the full angle.
        var angle = 2f * MathF.Atan2(new Vector3(turned.X, turned.Y, turned.Z).Length(), turned.W) * 180f / MathF.PI;
        Assert.InRange(angle, (degrees * 2f) - 1.5f, (degrees * 2f) + 1.5f);
        if (degrees > 0)
        {
            // In a pure Z turn, Z alone equals the sine of half the angle. With no turn both sides
            // are 0 and the strict comparison would fail, so that case is left out.
            Assert.True(MathF.Abs(turned.Z) > 0.999f * MathF.Sin(angle * MathF.PI / 360f));
        }
    }

    [Fact]
    public void A_drag_that_starts_on_the_model_turns_it_against_the_pointer_and_one_beside_it_does_not()
    {
        using var engine = new Engine();
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var model = new SceneObject("model");
        model.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var rotate = model.AddComponent<MouseRotateObject>();
        // Lets the components start before any input arrives.
        engine.Step(Frame);

        // Pressed beside the model: no drag.
        engine.Input.SetPointer(new Vector2(40, 40), true);
        engine.Input.MouseX = 1f;
        engine.Step(Frame);
        Assert.False(rotate.IsDragging);
        Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);
        engine.Input.SetPointer(new Vector2(40, 40), false);
        engine.Step(Frame);

        // Pressed on it and dragged right: the turn is negative, by the formula, every frame it goes on.
        engine.Input.SetPointer(new Vector2(640, 360), true);
        engine.Input.MouseX = 1f;
        engine.Step(Frame);
        Assert.True(rotate.IsDragging);
        engine.Input.MouseX = 1f;
        engine.Step(Frame);
        var yaw = Yaw(model);
        // Two frames were dragged, the one with the press included, and each adds one AngleFor:
        // about -0.73 degrees each, -1.45 together.
        var expected = 2 * MouseRotateObject.AngleFor(1f, 50f, (float)Frame);
        Assert.True(expected < 0);
        Assert.Equal(expected, yaw, 2);
        Assert.Equal(-43.6f * (float)Frame, MouseRotateObject.AngleFor(1f, 50f, (float)Frame), 2);

        // Released: the drag ends and the pointer moves nothing.
        engine.Input.SetPointer(new Vector2(640, 360), false);
        engine.Step(Frame);
        engine.Input.MouseX = 1f;
        engine.Step(Frame);
        Assert.False(rotate.IsDragging);
        // Mouse movement after the release must leave the yaw as it was.
        Assert.Equal(yaw, Yaw(model), 3);
    }

    [Fact]
    public void With_no_speed_the_model_never_turns()
    {
        Assert.Equal(0f, MouseRotateObject.AngleFor(5f, 0f, 0.5f));
    }

    [Fact]
    public void The_camera_widens_to_75_degrees_when_its_scene_starts()
    {
        using var engine = new Engine();
        engine.Scenes.Registry.Register(1, "S", static () => new WideCamera());
        engine.Scenes.Load(1);
        engine.Step(Frame);
        var camera = SceneObject.Find("cam")!.GetComponent<Camera>()!;
        Assert.Equal(75f, camera.FieldOfView);
    }

    private static float Yaw(SceneObject o)
    {
        var q = o.Transform.LocalRotation;
        // Holds for turns about Y alone, where Y and W are the sine and cosine of half the angle.
        return 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;
    }

    private sealed class WideCamera : SceneBuilder
    {
        public override void Build()
        {
            var o = new SceneObject("cam");
            // Starts away from 75, so the value the test finds can only come from CameraViewDepth.
            o.AddComponent<Camera>().FieldOfView = 40f;
            o.AddComponent<CameraViewDepth>();
        }
    }
}
