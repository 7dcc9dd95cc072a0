using Haulway.Tests.Storage;
using Xunit;

namespace Haulway.Tests.Level;

/// <summary>What a finish writes goes to disk in one commit, and money never wraps round.</summary>
[Collection("Engine")]
public sealed class ProgressCommitTests
{
    [Fact]
    public void A_finish_writes_the_pay_and_the_progress_in_one_commit()
    {
        var store = new CommitRecordingStore();
        using var h = new LevelHarness(LevelHarness.Keys(levelId: 507, money: 500, transport: 300, levelMoney: 1000, finished: 503), store: store);
        h.Game.setCheckpoint1();
        h.Game.Finish();

        var commit = store.LastCommitOf("Money");
        Assert.NotNull(commit);
        Assert.Contains("FinishedLevelID", commit);
        Assert.Equal(1800, store.GetInt("Money"));
        Assert.Equal(507, store.GetInt("FinishedLevelID"));
    }

    [Theory]
    [InlineData(2_147_483_600, 500, 200, int.MaxValue, int.MaxValue)] // the pay would wrap to a large debt
    [InlineData(int.MaxValue, 500, 0, int.MaxValue, int.MaxValue)]
    [InlineData(2_147_482_500, 500, 200, 2_147_483_200, int.MaxValue)] // only the doubled pay reaches the top
    [InlineData(-300, 500, 200, 400, 1100)] // a debt stored by someone else is paid off as usual
    public void A_finish_adds_the_pay_without_wrapping(int money, int levelMoney, int transport, int expected, int doubled)
    {
        using var h = new LevelHarness(LevelHarness.Keys(levelId: 505, money: money, transport: transport, levelMoney: levelMoney));
        h.Game.setCheckpoint1();
        h.Game.Finish();
        Assert.Equal(expected, h.Prefs.GetInt("Money"));

        // The doubled pay on top of the largest amount stays the largest amount.
        h.Menus.respawnGame();
        Assert.Equal(doubled, h.Prefs.GetInt("Money"));
    }
}
