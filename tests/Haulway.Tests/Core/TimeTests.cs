/*
 * Checks the engine's clocks by stepping known lengths of real time and reading the static Time
 * values. Every test starts with a new Engine, so after a single step the running totals equal
 * that step's deltas.
 */
using Haulway.Platform;
using Xunit;

namespace Haulway.Tests.Core;

public sealed class TimeTests
{
    [Theory]
    [InlineData(1.0 / 60.0, 1.0)]
    [InlineData(1.0 / 60.0, 0.5)]
    [InlineData(1.0 / 60.0, 0.0)]
    [InlineData(0.05, 2.0)]
    [InlineData(2.5, 1.0)]
    [InlineData(2.5, 0.5)]
    public void DeltaIsRealTimeClampedThenScaledAndUnscaledDeltaIsTheRealStep(double real, double scale)
    {
        using var engine = new Engine();
        Time.Scale = (float)scale;
        engine.Step(real);
        // The clamp comes before the scale and touches game time only: 0.05 s at scale 2 gives 0.1
        // s, unless the maximum is smaller than 0.05.
        var clamped = Math.Min(real, TimeState.MaximumDelta);
        Assert.Equal(clamped * scale, Time.Delta, 5);
        Assert.Equal(real, Time.UnscaledDelta, 5);
        Assert.Equal(clamped * scale, Time.GameTime, 5);
        Assert.Equal(real, Time.RealTime, 5);
    }

    /// <summary>
    /// A negative scale ends as 0, NaN and infinity end as 1, and 3 is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(3f, 3f)]
    public void ScaleRefusesValuesThatWouldBreakTheClock(float set, float expected)
    {
        using var engine = new Engine();
        Time.Scale = set;
        Assert.Equal(expected, Time.Scale);
    }

    [Fact]
    public void FrameCountCountsFramesAndPhysicsStepsPerFrameAreCapped()
    {
        using var engine = new Engine();
        engine.Time.FixedDelta = 1f / 64f;
        var journal = new List<string>();
        Recorder.On(new SceneObject("Body"), "b", journal);
        engine.Run(7, 1.0 / 64.0);
        Assert.Equal(7, Time.FrameCount);

        // Ten steps due in one frame: only the cap runs and the rest of the backlog is dropped.
        journal.Clear();
        engine.Step(10.0 / 64.0);
        Assert.Equal(engine.Time.MaxPhysicsStepsPerFrame, journal.Count(j => j == "b:OnPhysicsStep"));
        Assert.Equal(4, engine.Time.MaxPhysicsStepsPerFrame);
        journal.Clear();
        // A kept backlog would run more than one step here.
        engine.Step(1.0 / 64.0);
        Assert.Equal(1, journal.Count(j => j == "b:OnPhysicsStep"));
        Assert.Equal(9, Time.FrameCount);
    }
}
