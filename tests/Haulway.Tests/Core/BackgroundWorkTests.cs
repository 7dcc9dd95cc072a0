using Haulway.Platform;
using Xunit;

namespace Haulway.Tests.Core;

public sealed class BackgroundWorkTests
{
    [Fact]
    public void Inline_work_waits_for_the_next_frame_runs_before_that_frame_s_events_and_what_it_queues_runs_with_it()
    {
        using var engine = new Engine(new EngineOptions { InlineBackgroundWork = true });
        var order = new List<string>();
        var frameThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        engine.Post(() => order.Add("event"));
        var first = engine.Background.Run(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            order.Add("work");
            engine.Post(() => order.Add("result"));
            _ = engine.Background.Run(() => order.Add("follow-up"));
        });

        Assert.Empty(order);
        Assert.False(first.IsCompleted);
        Assert.Equal(1, engine.Background.PendingCount);

        engine.Step(1.0 / 60.0);
        Assert.Equal(["work", "follow-up", "event", "result"], order);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(frameThread, ranOn);
        Assert.Equal(0, engine.Background.PendingCount);
    }

    [Fact]
    public void Inline_work_that_throws_faults_its_task_and_the_frame_goes_on()
    {
        using var engine = new Engine(new EngineOptions { InlineBackgroundWork = true });
        var failing = engine.Background.Run(() => throw new InvalidOperationException("prepare-41"));
        var failingAsync = engine.Background.Run(async () =>
        {
            await Task.Yield();
            throw new InvalidOperationException("fetch-42");
        });
        var after = engine.Background.Run(static () => { });

        Assert.Equal(3, engine.Background.RunPending());
        Assert.Equal("prepare-41", failing.Exception!.GetBaseException().Message);
        Assert.Equal("fetch-42", failingAsync.Exception!.GetBaseException().Message);
        Assert.True(after.IsCompletedSuccessfully);
        engine.Step(1.0 / 60.0);
    }

    [Fact]
    public void By_default_work_runs_on_a_worker_and_nothing_waits_in_the_queue()
    {
        using var engine = new Engine();
        using var done = new ManualResetEventSlim(false);
        var frameThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        _ = engine.Background.Run(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            done.Set();
        });

        Assert.False(engine.Background.Inline);
        Assert.Equal(0, engine.Background.PendingCount);
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotEqual(frameThread, ranOn);
    }
}
