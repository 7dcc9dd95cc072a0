/*
 * Checks that static entry points such as Engine.Current, VehicleSettings.Instance,
 * LinkOpener.Launcher and Log answer for the engine of the calling flow. One test runs two engines
 * at once with opposite values, one replaces an engine with another in the same flow, and one uses
 * the log with no engine at all. The nested Marker covers InstanceSlot: its static slot is filled
 * only by Register, so a test has to call that before Marker.Instance can return anything.
 */
using Haulway.Platform;
using Haulway.Platform.Vehicles;
using Haulway.Platform.Web;
using Xunit;

namespace Haulway.Tests.Core;

/// <summary>Engines running side by side (as test classes do) share none of their per-engine values.</summary>
public sealed class EngineIsolationTests
{
    [Fact]
    public void Two_engines_on_two_threads_each_keep_their_own_values_log_lines_and_instances()
    {
        // The barriers force an overlap: both engines exist before either thread writes, and both
        // have written before either reads. Without the second one, a thread could read its own
        // value back before the other had a chance to overwrite it.
        using var bothMade = new Barrier(2);
        using var bothSet = new Barrier(2);
        var results = new (bool Current, bool Settings, bool Reachable, bool Launcher, bool OwnLine, bool OtherLine, bool Slot, bool WorkerSaw)[2];
        var threads = new Thread[2];
        for (var k = 0; k < 2; k++)
        {
            // The lambda would capture the loop's single k, which may have moved on by the time
            // the thread runs, so each pass takes a copy.
            var me = k;
            threads[k] = new Thread(() =>
            {
                using var engine = new Engine(new EngineOptions { InlineBackgroundWork = me == 0 });
                bothMade.SignalAndWait(TimeSpan.FromSeconds(30));

                VehicleSettings.Instance.AutoReverse = me == 0;
                Network.InternetReachable = me == 0;
                Func<Uri, bool> launcher = _ => true;
                LinkOpener.Launcher = launcher;
                Log.Info($"isolation-line-{me}");
                var marker = new SceneObject("Marker").AddComponent<Marker>();
                marker.Register();
                Engine? seenByWorker = null;
                _ = engine.Background.Run(() => seenByWorker = Engine.Current);
                engine.Background.RunPending();
                // Covers work that RunPending has not finished; on a timeout seenByWorker stays
                // null and WorkerSaw comes out false.
                SpinWait.SpinUntil(() => seenByWorker is not null, TimeSpan.FromSeconds(30));
                bothSet.SignalAndWait(TimeSpan.FromSeconds(30));

                // Results are stored and asserted after Join, because an assertion thrown on a raw
                // thread would bring down the test process.
                results[me] = (
                    Engine.Current == engine,
                    VehicleSettings.Instance.AutoReverse == (me == 0),
                    Network.InternetReachable == (me == 0),
                    ReferenceEquals(LinkOpener.Launcher, launcher),
                    Log.Contains($"isolation-line-{me}"),
                    Log.Contains($"isolation-line-{1 - me}"),
                    Marker.Instance == marker,
                    seenByWorker == engine);
            });
            threads[k].Start();
        }

        foreach (var t in threads)
        {
            Assert.True(t.Join(TimeSpan.FromSeconds(60)));
        }

        foreach (var r in results)
        {
            Assert.Equal((true, true, true, true, true, false, true, true), r);
        }
    }

    [Fact]
    public void A_second_engine_in_the_same_flow_is_refused_until_the_first_is_disposed_and_then_nothing_carries_over()
    {
        var first = new Engine();
        VehicleSettings.Instance.AutoReverse = false;
        var marker = new SceneObject("Marker").AddComponent<Marker>();
        marker.Register();
        Assert.Throws<InvalidOperationException>(() => new Engine());

        first.Dispose();
        Assert.Null(Engine.Current);
        using var second = new Engine();
        Assert.Same(second, Engine.Current);
        // The first engine set this to false, so true can only come from fresh settings.
        Assert.True(VehicleSettings.Instance.AutoReverse);
        Assert.Null(Marker.Instance);
        Assert.Same(second, new SceneObject("Child").AddComponent<Marker>().Engine);
    }

    [Fact]
    public void Without_an_engine_clearing_the_tail_gives_this_flow_lines_of_its_own()
    {
        Log.ClearTail();

        // Another test's flow (one that this flow did not start) logging meanwhile.
        var elsewhere = new Thread(() => Log.Info("isolation-elsewhere"));
        // Thread.Start hands the caller's execution context to the new thread; suppressing that
        // makes this thread a stranger, while the one started below inherits the context and
        // shares this flow's lines.
        using (ExecutionContext.SuppressFlow())
        {
            elsewhere.Start();
        }

        Assert.True(elsewhere.Join(TimeSpan.FromSeconds(30)));
        var started = new Thread(() => Log.Info("isolation-started-here"));
        started.Start();
        Assert.True(started.Join(TimeSpan.FromSeconds(30)));
        Log.Info("isolation-here");
        Assert.True(Log.Contains("isolation-here"));
        Assert.True(Log.Contains("isolation-started-here"));
        Assert.False(Log.Contains("isolation-elsewhere"));
    }

    private sealed class Marker : Component
    {
        private static InstanceSlot<Marker> _instance;

        public static Marker? Instance => _instance.Value;

        public void Register() => _instance.Set(this);
    }
}
