/*
 * Checks sequences, iterators that yield a Wait and are resumed by the engine when that wait is
 * over. Each test starts them on a Recorder, steps a known number of frames and compares counters
 * or journal entries with exact figures. A sequence runs to its first yield inside StartSequence,
 * so counters are already one ahead before the first frame. Most waits are tested one frame before
 * they are due and again on the frame itself, which pins the moment from both sides.
 */
using Haulway.Platform;
using Xunit;

namespace Haulway.Tests.Core;

public sealed class TimedSequenceTests
{
    // A binary fraction, so game and real clocks add up exactly and frame counts are exact.
    private const double Frame = 1.0 / 64.0;

    [Fact]
    public void FirstStepRunsInsideTheCallAndFrameWaitsResumeOncePerFrame()
    {
        using var engine = new Engine();
        var owner = Owner(out var journal);
        var steps = 0;
        IEnumerator<Wait> Count()
        {
            while (true)
            {
                steps++;
                yield return Wait.Frame;
            }
        }

        var seq = owner.StartSequence(Count());
        Assert.Equal(1, steps);
        Assert.True(seq.IsRunning);
        engine.Run(5, Frame);
        // One step inside StartSequence and one in each of five frames make six.
        Assert.Equal(6, steps);

        // Resumes after every OnFrame and before the late frame work.
        journal.Clear();
        // The counting sequence is still running but writes nothing to the journal, so only the
        // mark shows up between the callbacks.
        owner.StartSequence(Mark(owner));
        journal.Clear();
        engine.Step(Frame);
        Assert.Equal(["o:OnPhysicsStep", "o:OnFrame", "o:mark", "o:OnLateFrame"], journal);
    }

    /// <summary>
    /// The frame count is 64 divided by the scale. At 0.5 each frame adds 1/128 s of game time, so
    /// one second takes 128 frames.
    /// </summary>
    [Theory]
    [InlineData(1.0, 64)]
    [InlineData(0.5, 128)]
    [InlineData(2.0, 32)]
    [InlineData(0.25, 256)]
    public void GameSecondsFollowTheTimeScale(double scale, int frames)
    {
        using var engine = new Engine();
        var owner = Owner(out _);
        engine.Time.Scale = (float)scale;
        var done = false;
        IEnumerator<Wait> OneSecond()
        {
            yield return Wait.Seconds(1);
            done = true;
        }

        owner.StartSequence(OneSecond());
        engine.Run(frames - 1, Frame);
        Assert.False(done);
        engine.Step(Frame);
        Assert.True(done);
    }

    [Fact]
    public void GameSecondsStopAtScaleZeroWhileRealSecondsRunOn()
    {
        using var engine = new Engine();
        var owner = Owner(out _);
        var gameDone = false;
        var realDone = false;
        IEnumerator<Wait> Game()
        {
            yield return Wait.Seconds(1);
            gameDone = true;
        }

        IEnumerator<Wait> Real()
        {
            yield return Wait.RealSeconds(1);
            realDone = true;
        }

        // Set before the sequences start, so no game time passes for either of them until the
        // scale is restored.
        engine.Time.Scale = 0;
        owner.StartSequence(Game());
        owner.StartSequence(Real());
        engine.Run(63, Frame);
        Assert.False(realDone);
        engine.Step(Frame);
        Assert.True(realDone);
        engine.Run(600, Frame);
        Assert.False(gameDone);

        engine.Time.Scale = 1;
        // The 664 frames at scale zero added nothing to the game wait: it still needs its full 64
        // frames, and 63 are not enough.
        engine.Run(63, Frame);
        Assert.False(gameDone);
        engine.Step(Frame);
        Assert.True(gameDone);
    }

    [Fact]
    public void PhysicsStepWaitResumesRightAfterEachFixedStepAndNotAtScaleZero()
    {
        using var engine = new Engine();
        // With the fixed step as long as the frame, a frame three times as long holds exactly
        // three steps.
        engine.Time.FixedDelta = 1f / 64f;
        var owner = Owner(out var journal);
        IEnumerator<Wait> AfterSteps()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                owner.Write($"after {engine.Time.PhysicsStepCount}");
            }
        }

        engine.Step(Frame);
        owner.StartSequence(AfterSteps());
        // Read after the start and before the long frame, so the expected numbers do not depend on
        // how many steps ran earlier.
        var first = engine.Time.PhysicsStepCount;
        journal.Clear();
        engine.Step(3 * Frame);
        // The sequence is resumed between one physics step and the next, not once after all of
        // them, and OnFrame follows only when the steps are finished.
        Assert.Equal(
            [
                "o:OnPhysicsStep", $"o:after {first + 1}",
                "o:OnPhysicsStep", $"o:after {first + 2}",
                "o:OnPhysicsStep", $"o:after {first + 3}",
                "o:OnFrame", "o:OnLateFrame",
            ],
            journal);

        journal.Clear();
        engine.Time.Scale = 0;
        engine.Run(30, Frame);
        Assert.DoesNotContain(journal, j => j.StartsWith("o:after", StringComparison.Ordinal));
    }

    [Fact]
    public void SeveralSequencesRunSideBySideEachOnItsOwnWait()
    {
        using var engine = new Engine();
        var owner = Owner(out _);
        var go = false;
        var frames = 0;
        // No frame count is negative, so -1 stands for a wait that has not ended.
        var untilAt = -1L;
        var secondsAt = -1L;
        IEnumerator<Wait> Frames()
        {
            while (true)
            {
                frames++;
                yield return Wait.Frame;
            }
        }

        IEnumerator<Wait> Until()
        {
            yield return Wait.Until(() => go);
            untilAt = engine.Time.FrameCount;
        }

        IEnumerator<Wait> Seconds()
        {
            yield return Wait.Seconds(0.25);
            secondsAt = engine.Time.FrameCount;
        }

        owner.StartSequence(Frames());
        owner.StartSequence(Until());
        owner.StartSequence(Seconds());
        engine.Run(40, Frame);
        Assert.Equal(41, frames);
        // 0.25 s at 64 frames a second is 16 frames.
        Assert.Equal(16, secondsAt);
        Assert.Equal(-1, untilAt);

        go = true;
        engine.Step(Frame);
        // The flag is set after frame 40, so the condition is first seen true in frame 41. The
        // count read inside the sequence already includes the current frame.
        Assert.Equal(41, untilAt);
        Assert.Equal(42, frames);
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("scene")]
    public void SequenceEndsWithItsComponent(string how)
    {
        using var engine = new Engine();
        var journal = new List<string>();
        Recorder owner = null!;
        // The owner is built by a scene, so that replacing the scene is a third way to destroy it.
        // The variable is filled when the step below runs the delegate.
        engine.Scenes.Registry.Register(1, "One", () => new TestScene(() => owner = Recorder.On(new SceneObject("Owner"), "o", journal)));
        engine.Scenes.Registry.Register(2, "Two", () => new TestScene(() => _ = new SceneObject("Other")));
        engine.Scenes.Load(1);
        engine.Step(Frame);
        var steps = 0;
        IEnumerator<Wait> Forever()
        {
            while (true)
            {
                steps++;
                yield return Wait.Frame;
            }
        }

        var seq = owner.StartSequence(Forever());
        engine.Run(3, Frame);
        switch (how)
        {
            case "component": owner.DestroySelf(); break;
            case "object": SceneObject.Destroy(owner.SceneObject); break;
            default: Scenes.Load(2); break;
        }

        engine.Step(Frame);
        // Taken after the step that carries out the destruction, so the test leaves open whether
        // the sequence still ran once in that frame.
        var atDestroy = steps;
        engine.Run(10, Frame);
        Assert.Equal(atDestroy, steps);
        Assert.False(seq.IsRunning);
        // The ended sequence is also taken out of the engine's collection, not merely left idle
        // there.
        Assert.Equal(0, engine.Sequences.Count);
    }

    [Fact]
    public void FailingSequenceLogsOneErrorAndEverythingElseGoesOn()
    {
        using var engine = new Engine();
        var owner = Owner(out var journal);
        var healthy = 0;
        IEnumerator<Wait> Healthy()
        {
            while (true)
            {
                healthy++;
                yield return Wait.Frame;
            }
        }

        IEnumerator<Wait> Failing()
        {
            yield return Wait.Frame;
            yield return Wait.Frame;
            // Reached in the second frame: the first yield is met inside StartSequence and the
            // second in frame one. Three of the five frames therefore run after the failure.
            throw new InvalidOperationException("sequence-fault-4412");
        }

        owner.StartSequence(Healthy());
        var failing = owner.StartSequence(Failing());
        // One healthy sequence is started before the failing one and one after it, so an exception
        // that cut the round short would show in the count: 2 at the start plus 2 × 5 frames is
        // 12.
        owner.StartSequence(Healthy());
        journal.Clear();
        engine.Run(5, Frame);
        Assert.Equal(2 + (2 * 5), healthy);
        Assert.False(failing.IsRunning);
        Assert.Equal(1, Log.Tail.Count(l => l.Level == LogLevel.Error && l.Text.Contains("sequence-fault-4412", StringComparison.Ordinal)));
        Assert.Equal(5, journal.Count(j => j == "o:OnLateFrame"));
    }

    /// <summary>
    /// The first call is due at 0.5 s of game time and then one every 0.125 s. 170 frames are 2.83
    /// s, which leaves 2.33 s after the first call, room for 18 more, so 19 in all. 29 frames are
    /// 0.48 s, too early for any.
    /// </summary>
    [Theory]
    [InlineData(1.0, 170, 19)]
    [InlineData(0.5, 340, 19)]
    [InlineData(1.0, 29, 0)]
    [InlineData(0.0, 600, 0)]
    public void RepeatKeepsAFixedScheduleOfGameTime(double scale, int frames, int calls)
    {
        // 1/60 s frames against a 0.125 s interval: calls cannot land on frame edges, so a schedule
        // that counted from each late call would fall behind (18 calls instead of 19 over 2.83 s).
        using var engine = new Engine();
        var owner = Owner(out _);
        engine.Time.Scale = (float)scale;
        var count = 0;
        owner.Repeat(() => count++, 0.5f, 0.125f);
        engine.Run(frames, 1.0 / 60.0);
        Assert.Equal(calls, count);
    }

    /// <summary>
    /// The list handed out is the one the recorder writes to, so a test can clear it and compare it
    /// directly.
    /// </summary>
    private static Recorder Owner(out List<string> journal)
    {
        journal = [];
        return Recorder.On(new SceneObject("Owner"), "o", journal);
    }

    private static IEnumerator<Wait> Mark(Recorder r)
    {
        // Waiting first means that starting the sequence writes nothing; the mark appears on the
        // first resume.
        yield return Wait.Frame;
        r.Write("mark");
    }
}
