using Haulway.Platform;
using Xunit;

namespace Haulway.Tests.Core;

/// <summary>
/// Physics runs fixed steps on game time. A host at the step's own rate should pay one step a frame:
/// a frame with two costs a step more and lands among the slowest frames of the level.
/// </summary>
public sealed class FixedStepPacingTests
{
    private const double Step = 1.0 / 60.0;

    /// <summary>
    /// A desktop clock: the frames start on the step's beat, but the host measures from swap to swap, so a
    /// frame's delta is the beat plus this frame's cost less the last one's (cost 2-5 ms, seeded).
    /// </summary>
    private static double[] Wobbling(int frames, double first, int seed)
    {
        var random = new Random(seed);
        var deltas = new double[frames];
        var cost = 0.0035;
        deltas[0] = first;
        for (var i = 1; i < frames; i++)
        {
            var next = 0.002 + (random.NextDouble() * 0.003);
            deltas[i] = Step + next - cost;
            cost = next;
        }

        return deltas;
    }

    public static TheoryData<string, double> WobblingStarts => new()
    {
        // Where the first frame leaves the leftover: near either edge of a step, or in its middle.
        { "just over a step", Step + 0.0002 },
        { "just under two steps", (2 * Step) - 0.0002 },
        { "half a step over", Step * 1.5 },
    };

    [Theory]
    [MemberData(nameof(WobblingStarts))]
    public void Frames_at_the_steps_rate_with_a_wobbling_clock_take_one_step_each(string start, double first)
    {
        using var engine = new Engine();
        var deltas = Wobbling(600, first, seed: 17);
        var doubles = 0;
        for (var i = 0; i < deltas.Length; i++)
        {
            var before = engine.Time.PhysicsStepCount;
            engine.Step(deltas[i]);
            if (i > 0 && engine.Time.PhysicsStepCount - before >= 2)
            {
                doubles++;
            }
        }

        // The first frame that takes two may move the leftover; none after it.
        Assert.True(doubles <= 1, $"{start}: {doubles} of 600 frames took two steps");
    }

    public static TheoryData<string, double[]> Clocks => new()
    {
        { "headless, exactly a step", Enumerable.Repeat(Step, 900).ToArray() },
        { "wobbling about a step", Wobbling(900, Step + 0.0002, seed: 3) },
        { "50 fps", Enumerable.Repeat(0.02, 900).ToArray() },
        { "144 fps", Enumerable.Repeat(1 / 144.0, 900).ToArray() },
        { "30 fps", Enumerable.Repeat(1 / 30.0, 900).ToArray() },
        { "a hitch among steps", [.. Enumerable.Repeat(Step, 300), 0.05, .. Enumerable.Repeat(Step, 300), 0.021, 0.013, .. Enumerable.Repeat(Step, 298)] },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Physics_keeps_to_real_time_within_half_a_step_whatever_the_clock(string clock, double[] deltas)
    {
        using var engine = new Engine();
        var real = 0.0;
        var maxLag = 0.0;
        foreach (var d in deltas)
        {
            engine.Step(d);
            real += d;
            var simulated = engine.Time.PhysicsStepCount * (double)engine.Time.FixedDelta;

            // What is simulated plus what waits for the next step is the time that passed, give or take the
            // moved leftover.
            maxLag = Math.Max(maxLag, Math.Abs(simulated + engine.Time.PhysicsAccumulator - real));
        }

        Assert.True(maxLag <= (Step * 0.5) + 1e-6, $"{clock}: physics off real time by {maxLag * 1000:0.00} ms");
        var steps = engine.Time.PhysicsStepCount;
        Assert.InRange(steps * Step, real - (Step * 1.5), real + (Step * 0.5));
    }

    [Fact]
    public void Exact_step_frames_are_stepped_as_they_always_were()
    {
        using var engine = new Engine();
        for (var i = 0; i < 600; i++)
        {
            var before = engine.Time.PhysicsStepCount;
            engine.Step(Step);
            Assert.Equal(1, engine.Time.PhysicsStepCount - before);
            Assert.True(engine.Time.PhysicsAccumulator < 1e-9, $"frame {i}: leftover {engine.Time.PhysicsAccumulator}");
        }
    }
}
