/*
 * Measures the managed bytes allocated by 600 frames of a busy scene, with and without a canvas,
 * and requires exactly zero. The scene is loaded and stepped, a waiting sequence and the UI input
 * are set going, and a warm-up run comes before the measured one. The last asserts prove that the
 * work was really happening.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Core;

public sealed class FrameAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SteadyFramesAllocateNothing(bool withCanvas)
    {
        using var engine = new Engine();
        engine.Scenes.Registry.Register(1, "Busy", () => new TestScene(() =>
        {
            var root = new SceneObject("Root");
            for (var i = 0; i < 50; i++)
            {
                // Even workers hang under Root and odd ones have no parent, so both kinds of
                // object are stepped; Worker 3, used below, is a parentless one.
                new SceneObject($"Worker {i}", i % 2 == 0 ? root : null).AddComponent<Worker>();
            }

            if (withCanvas)
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                var panel = new SceneObject("Panel", canvas);
                panel.AddComponent<Image>().Stretch(20);
                for (var i = 0; i < 6; i++)
                {
                    var row = new SceneObject($"Row {i}", panel);
                    row.AddComponent<Button>().Anchored(0.5f, 0f, new Vector2(0, 60 + (i * 90)), new Vector2(300, 70));
                    new SceneObject("Label", row).AddComponent<Text>().Value = "Play";
                }

                new SceneObject("Name", canvas).AddComponent<InputField>().Anchored(0.5f, 1f, new Vector2(0, -40), new Vector2(400, 60));
            }
        }));
        engine.Scenes.Load(1);
        engine.Step(1.0 / 60.0);
        var worker = SceneObject.Find("Worker 3")!.GetComponent<Worker>()!;
        worker.StartWaiting();
        if (withCanvas)
        {
            // Hover one button and keep a field focused, so hit-testing and key handling run each frame.
            engine.Input.Click(new Vector2(640, 650));
            engine.Step(1.0 / 60.0);
            engine.Input.SetPointer(new Vector2(640, 100), false);
            Assert.NotNull(engine.UI.Focused);
        }

        // Lets one-time allocations happen before the baseline is read.
        engine.Run(240);
        var steps = worker.SequenceSteps;
        // Counts this thread only, so tests running in parallel do not disturb the figure, but
        // allocations on other threads go unseen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Run(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty pass: a stalled sequence would also allocate nothing.
        Assert.True(worker.SequenceSteps > steps + 100, $"the sequence ran {worker.SequenceSteps - steps} steps");
        Assert.Equal(withCanvas, engine.UI.Hovered is not null);
    }
}
