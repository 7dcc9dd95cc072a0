using Haulway.Platform.Hosting;
using Xunit;

namespace Haulway.Tests.Core;

/// <summary>The window runs the next update ahead only while frames do not fit their period, and does not flap.</summary>
public sealed class UpdateAheadChoiceTests
{
    private const double Period = 1000.0 / 60;

    // A machine whose frames cost inOrderMs with each update in its own frame; run ahead, the update overlaps
    // the rasteriser's wait and saves up to its own time (saveMs). Returns how many of the frames ran ahead,
    // and how often the choice changed.
    private static (int Ahead, int Switches) Play(UpdateAheadChoice choice, int frames, double inOrderMs, double updateMs, double saveMs, double periodMs = Period)
    {
        int ahead = 0, switches = 0;
        var was = choice.Ahead;
        for (var i = 0; i < frames; i++)
        {
            var runAhead = choice.Ahead;
            choice.Record(runAhead ? inOrderMs - saveMs : inOrderMs, updateMs, runAhead, periodMs);
            ahead += runAhead ? 1 : 0;
            switches += choice.Ahead != was ? 1 : 0;
            was = choice.Ahead;
        }

        return (ahead, switches);
    }

    [Theory]
    [InlineData(10.0, 0)] // time to spare: in order, where input reaches the picture soonest
    [InlineData(14.0, 0)] // close to the period but fitting
    [InlineData(20.0, 1)] // a busy machine: ahead, once, and it stays
    [InlineData(40.0, 1)]
    public void Frames_run_ahead_only_while_they_do_not_fit(double inOrderMs, int expectedSwitches)
    {
        var choice = new UpdateAheadChoice();
        var (ahead, switches) = Play(choice, 600, inOrderMs, updateMs: 2.0, saveMs: 2.0);
        Assert.Equal(expectedSwitches, switches);
        Assert.Equal(expectedSwitches > 0, choice.Ahead);
        if (expectedSwitches > 0)
        {
            // Soon: within a second of frames.
            Assert.True(ahead > 540, $"{ahead} of 600 frames ahead");
        }
    }

    [Fact]
    public void Frames_made_cheaper_by_running_ahead_do_not_switch_it_back()
    {
        // 16 ms in order misses the 60 a second by the margin; ahead it costs 14, which would fit with room.
        var choice = new UpdateAheadChoice();
        var (_, toAhead) = Play(choice, 300, inOrderMs: 16.0, updateMs: 2.0, saveMs: 2.0);
        Assert.True(choice.Ahead);
        var (ahead, switches) = Play(choice, 600, inOrderMs: 16.0, updateMs: 2.0, saveMs: 2.0);
        Assert.Equal(1, toAhead);
        Assert.Equal(0, switches);
        Assert.Equal(600, ahead);
    }

    [Fact]
    public void A_machine_that_gets_quiet_goes_back_in_order_and_a_single_slow_frame_switches_nothing()
    {
        var choice = new UpdateAheadChoice();
        Play(choice, 300, inOrderMs: 22, updateMs: 2.0, saveMs: 2.0);
        Assert.True(choice.Ahead);
        Play(choice, 300, inOrderMs: 10, updateMs: 1.5, saveMs: 1.5);
        Assert.False(choice.Ahead);

        // One frame of a collection's pause among frames with time to spare.
        choice.Record(80, 1.5, ranAhead: false, Period);
        Assert.False(choice.Ahead);
        var (ahead, _) = Play(choice, 120, inOrderMs: 10, updateMs: 1.5, saveMs: 1.5);
        Assert.Equal(0, ahead);
    }

    [Fact]
    public void Unpaced_frames_always_run_ahead_and_figures_that_are_not_numbers_are_passed_over()
    {
        var unpaced = new UpdateAheadChoice();
        unpaced.Record(5, 1, ranAhead: false, periodMs: 0);
        Assert.True(unpaced.Ahead);

        var paced = new UpdateAheadChoice();
        paced.Record(double.NaN, 1, ranAhead: false, Period);
        paced.Record(double.PositiveInfinity, 1, ranAhead: false, Period);
        Assert.False(paced.Ahead);
        var (ahead, _) = Play(paced, 60, inOrderMs: 10, updateMs: 1, saveMs: 1);
        Assert.Equal(0, ahead);
    }
}
