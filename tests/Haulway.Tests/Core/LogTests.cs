/*
 * Tests the log through its in-memory tail: levels, capacity and order, the component suffix, and
 * the error line left by a component that throws during a frame. Lines are found by a marker
 * holding a fresh Guid, so what other tests log cannot be mistaken for them.
 */
using Haulway.Platform;
using Xunit;

namespace Haulway.Tests.Core;

public sealed class LogTests
{
    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void LinesReachTheTailWithTheirLevel(LogLevel level)
    {
        var marker = $"log-line-{level}-{Guid.NewGuid():N}";
        switch (level)
        {
            case LogLevel.Info: Log.Info(marker); break;
            case LogLevel.Warning: Log.Warning(marker); break;
            default: Log.Error(marker); break;
        }

        var line = Assert.Single(Log.Tail, l => l.Text.Contains(marker, StringComparison.Ordinal));
        Assert.Equal(level, line.Level);
        Assert.True(Log.Contains(marker));
        Assert.True(Log.Contains(marker, level));
        foreach (var other in Enum.GetValues<LogLevel>().Where(l => l != level))
        {
            Assert.False(Log.Contains(marker, other));
        }
    }

    [Fact]
    public void TailKeepsTheNewestLinesOldestFirst()
    {
        var marker = $"ring-{Guid.NewGuid():N}-";
        // The echo setting is saved and put back in finally, so a failure here does not silence
        // later tests.
        var echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            // 700 lines overfill the 512 the tail holds; with no other writer, the survivors are
            // 188 to 699.
            for (var i = 0; i < 700; i++)
            {
                Log.Info($"{marker}{i}");
            }
        }
        finally
        {
            Log.EchoToConsole = echo;
        }

        var tail = Log.Tail;
        Assert.Equal(512, tail.Count);
        var mine = tail.Where(l => l.Text.StartsWith(marker, StringComparison.Ordinal)).Select(l => int.Parse(l.Text[marker.Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();

        // Other tests may log at the same time, so only the order and the newest end are certain.
        Assert.True(mine.Count > 400, $"{mine.Count} of the lines survived");
        Assert.Equal(699, mine[^1]);
        // Counting up from the first survivor shows that lines are dropped only from the old end,
        // with no gap or swap after it.
        Assert.Equal(Enumerable.Range(mine[0], mine.Count), mine);
    }

    [Fact]
    public void ContextNamesTheComponentAndItsObject()
    {
        using var engine = new Engine();
        var c = Recorder.On(new SceneObject("Dashboard"), "d", []);
        var marker = $"context-{Guid.NewGuid():N}";
        Log.Warning(marker, c);
        // The suffix takes the component's type and its object's name; the recorder's own label
        // "d" plays no part.
        Assert.True(Log.Contains($"{marker} [Recorder on Dashboard]", LogLevel.Warning));
    }

    [Fact]
    public void FailingFrameWorkBecomesOneErrorNamingTheComponentAndTheFrameGoesOn()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        var marker = $"frame-fault-{Guid.NewGuid():N}";
        Recorder.On(new SceneObject("Before"), "before", journal);
        var thrower = new SceneObject("Gearbox").AddComponent<Thrower>();
        Recorder.On(new SceneObject("After"), "after", journal);
        // This step gets the start-up moments out of the way, and clearing the journal then leaves
        // just the failing frame's entries to compare.
        engine.Step(1.0 / 60.0);
        journal.Clear();
        thrower.Message = marker;

        engine.Step(1.0 / 60.0);
        var line = Assert.Single(Log.Tail, l => l.Text.Contains(marker, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("Thrower", line.Text, StringComparison.Ordinal);
        Assert.Contains("Gearbox", line.Text, StringComparison.Ordinal);
        // The thrower was added between the two recorders, so an "after" entry following each
        // "before" shows that its failure cut no pass short.
        Assert.Equal(["before:OnPhysicsStep", "after:OnPhysicsStep", "before:OnFrame", "after:OnFrame", "before:OnLateFrame", "after:OnLateFrame"], journal);
    }
}
