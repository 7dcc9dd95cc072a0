using System.Diagnostics;

namespace Haulway.Platform.Hosting;

/// <summary>Runs the engine without a window at a fixed real step, as fast as the machine allows.</summary>
public sealed class HeadlessHost
{
    private readonly Engine _engine;

    public HeadlessHost(Engine engine, double step = 1.0 / 60.0)
    {
        _engine = engine;
        Step = step;
    }

    public double Step { get; }

    public FrameStats Stats { get; } = new();

    /// <summary>Runs until <paramref name="maxFrames"/> frames (0 = until the game quits) or <paramref name="stop"/> says so.</summary>
    public void Run(long maxFrames, Func<bool>? stop = null, Action<long>? afterFrame = null)
    {
        var sw = new Stopwatch();
        long frame = 0;
        while ((maxFrames <= 0 || frame < maxFrames) && !_engine.QuitRequested)
        {
            sw.Restart();
            _engine.Step(Step);
            sw.Stop();
            frame++;
            Stats.RecordFrame(sw.Elapsed.TotalMilliseconds);
            afterFrame?.Invoke(frame);
            if (stop?.Invoke() == true)
            {
                break;
            }
        }
    }
}
