/*
 * Exercises Animator on a small controller with three states, built by Rig. "Go" leads from A to
 * B, "Back" from B to A, and C is reached only through Play. The tests create an Engine first, set
 * triggers, advance it in fixed frames, and read the pose from the object's transform. One test
 * also ties the trigger ids in AnimationManager to the name hash.
 */
using System.Numerics;
using Haulway.Game.menus;
using Haulway.Platform;
using Haulway.Platform.Animation;
using Xunit;

namespace Haulway.Tests.Menu;

public sealed class AnimatorTests
{
    /// <summary>
    /// Rig's transitions last one second, so 60 of these frames complete one and 70 leave ten to
    /// spare.
    /// </summary>
    private const double Frame = 1.0 / 60.0;
    private static readonly Vector3 A = new(0, 0, 0);
    private static readonly Vector3 B = new(10, 0, 0);
    private static readonly Vector3 C = new(0, 0, 10);

    [Fact]
    public void Names_hash_to_stable_distinct_ids()
    {
        var names = new[] { "ToCar", "ToSettingsFromCar", "ToMenuFromVehicle", "ToSettingsFromMenu", "ToLevelSelect", "ToCarFromLevel", "ToMenuFromLevel", "ToSettingsFromLevel", "ToMenuFromSettings", "ToCarFromSettings", "ToExit", "ToMenuFromExit", "Levels" };
        var ids = names.Select(Animator.StringToHash).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Equal(ids, names.Select(Animator.StringToHash));

        // Case matters: trigger names are case-sensitive.
        Assert.NotEqual(Animator.StringToHash("ToCar"), Animator.StringToHash("tocar"));

        // The menu's ids are the hashes of the trigger names.
        using var engine = new Engine();
        var manager = new SceneObject("m").AddComponent<AnimationManager>();
        Assert.Equal(Animator.StringToHash("ToCar"), manager.toCar);
        Assert.Equal(Animator.StringToHash("ToMenuFromExit"), manager.toMenuFromExit);
    }

    [Fact]
    public void A_trigger_blends_the_pose_smoothly_to_the_target_over_the_duration()
    {
        using var engine = new Engine();
        var animator = Rig(out var o);
        // No frame has run yet: assigning the controller in Rig is enough to put the object in A's
        // pose.
        Assert.Equal(A, o.Transform.LocalPosition);

        animator.SetTrigger("Go");
        var xs = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            engine.Step(Frame);
            xs.Add(o.Transform.LocalPosition.X);
        }

        // Eases in and out: slow at both ends, fastest in the middle, never back, ends exactly there.
        for (var i = 1; i < xs.Count; i++)
        {
            Assert.True(xs[i] >= xs[i - 1]);
        }

        // The first sample is taken after one frame, so these compare the second frame's movement,
        // and below it the last frame's, with a frame at the middle.
        Assert.True(xs[1] - xs[0] < xs[30] - xs[29]);
        Assert.True(xs[59] - xs[58] < xs[30] - xs[29]);
        Assert.Equal(B, o.Transform.LocalPosition);
        Assert.Equal("B", animator.CurrentState!.Name);
        Assert.False(animator.IsInTransition);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // tested for being close to 1 instead of comparing components.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), o.Transform.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void A_trigger_that_no_transition_takes_is_dropped_not_kept_for_later()
    {
        using var engine = new Engine();
        var animator = Rig(out var o);
        animator.SetTrigger("Back");
        engine.Run(5, Frame);
        Assert.Equal("A", animator.CurrentState!.Name);

        // Reaching B later must not fire the stale "Back".
        animator.SetTrigger("Go");
        // Arrival takes 60 frames; in the ten after it a kept "Back" would start the return and
        // pull the object off B.
        engine.Run(70, Frame);
        Assert.Equal("B", animator.CurrentState!.Name);
        Assert.Equal(B, o.Transform.LocalPosition);
    }

    [Fact]
    public void Play_jumps_at_once_and_ends_a_running_transition()
    {
        using var engine = new Engine();
        var animator = Rig(out var o);
        animator.SetTrigger("Go");
        engine.Run(20, Frame);
        Assert.True(animator.IsInTransition);

        // The pose is read with no frame in between, so Play must write it itself. The interrupted
        // move had 40 frames left, and the 60 run afterwards would show any remainder of it.
        animator.Play("C");
        Assert.Equal(C, o.Transform.LocalPosition);
        Assert.False(animator.IsInTransition);
        engine.Run(60, Frame);
        Assert.Equal(C, o.Transform.LocalPosition);

        // An unknown state is a log line and changes nothing.
        animator.Play("Nowhere");
        Assert.Equal("C", animator.CurrentState!.Name);
        Assert.Contains(Log.Tail, l => l.Text.Contains("Nowhere", StringComparison.Ordinal));
    }

    /// <summary>
    /// "Back" is defined from B, yet it is set while the move from A to B is still under way. It
    /// must be taken then, and start from the current pose.
    /// </summary>
    [Fact]
    public void A_trigger_for_the_state_being_headed_for_turns_the_move_round_from_where_it_is()
    {
        using var engine = new Engine();
        var animator = Rig(out var o);
        animator.SetTrigger("Go");
        engine.Run(30, Frame);
        var midway = o.Transform.LocalPosition;
        // Half of the 60 frames puts X near 5.
        Assert.InRange(midway.X, 3f, 7f);

        animator.SetTrigger("Back");
        engine.Step(Frame);
        // Starting the return from B's own pose would show here as a jump of about 5 units.
        Assert.True(Vector3.Distance(midway, o.Transform.LocalPosition) < 0.2f, "the pose jumped when the move turned round");
        engine.Run(70, Frame);
        Assert.Equal("A", animator.CurrentState!.Name);
        Assert.Equal(A, o.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_real_time_it_moves_while_the_game_stands_still_and_on_game_time_it_waits(bool unscaled)
    {
        using var engine = new Engine();
        var animator = Rig(out var o);
        animator.UnscaledTime = unscaled;
        Time.Scale = 0f;
        animator.SetTrigger("Go");
        // With the scale at zero, 70 frames pass no game time but more than a second of real time,
        // so only the unscaled animator arrives.
        engine.Run(70, Frame);
        Assert.Equal(unscaled ? B : A, o.Transform.LocalPosition);
    }

    /// <summary>
    /// Returns an animator resting in A. The three positions differ along separate axes, so a move
    /// from A to B shows in X alone. C has no transitions, so no trigger can lead out of it.
    /// </summary>
    private static Animator Rig(out SceneObject o)
    {
        var controller = new AnimatorController();
        controller.AddState("A", A, Quaternion.Identity);
        controller.AddState("B", B, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        controller.AddState("C", C, Quaternion.Identity);
        controller.AddTransition("A", "Go", "B", 1f);
        controller.AddTransition("B", "Back", "A", 1f);
        o = new SceneObject("animated");
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}
