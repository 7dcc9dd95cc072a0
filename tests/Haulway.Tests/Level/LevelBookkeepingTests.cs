/*
 * Checks what a level writes to the preference store: money, highest finished level and play
 * count. LevelHarness seeds the keys, the level reads them as it starts, and the tests then call
 * checkpoint, finish, crash, reward or restart in various orders. A finish pays level money plus
 * transport money, but only after the checkpoint and only once. A crash or shortcut pays nothing
 * and blocks later finishes until that state is cleared. Scene changes take effect in later
 * frames, so those tests step the engine before reading the result.
 */
using Haulway.Game;
using Haulway.Game.level;
using Haulway.Game.state;
using Xunit;

namespace Haulway.Tests.Level;

public sealed class LevelBookkeepingTests
{
    [Fact]
    public void Finishing_after_the_checkpoint_books_the_money_and_the_level_and_shows_the_pay()
    {
        // The pay is 300 + 1000 = 1300, which on top of the stored 500 makes 1800. Progress moves
        // from 503 to 507.
        using var h = new LevelHarness(LevelHarness.Keys(levelId: 507, money: 500, transport: 300, levelMoney: 1000, finished: 503));
        h.Game.setCheckpoint1();
        h.Game.Finish();

        Assert.Equal(1800, h.Prefs.GetInt("Money"));
        Assert.Equal(507, h.Prefs.GetInt("FinishedLevelID"));
        Assert.Equal("GREAT! YOU EARNED: $1300", h.Menus.pauseText!.Value);
        Assert.Equal("GET   2 x $1300", h.Menus.rewardButtonFinishText1!.Value);

        // The doubled pay is booked once, however often the reward arrives.
        h.Menus.respawnGame();
        h.Menus.respawnGame();
        // The first reward adds another 1300 to 1800 and the second adds nothing. The title shows
        // the doubled pay of 2600, not the balance.
        Assert.Equal(3100, h.Prefs.GetInt("Money"));
        Assert.Equal("NICE! YOU EARNED: $2600", h.Menus.pauseText.Value);
        Assert.False(h.Menus.rewardButtonFinish!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void The_first_level_pays_the_transport_money_of_the_vehicle_driven_even_before_any_garage_choice(int chosen)
    {
        // -1: a fresh install, nothing stored; the free truck is the one driven.
        using var h = new LevelHarness(p =>
        {
            // For -1 the store stays empty, which is the fresh install the test is about.
            if (chosen >= 0)
            {
                VehicleTable.WriteChoice(p, chosen);
            }
        }, openLevel: false);
        // The harness was told not to open a level, because StartLevel has to write the hand-over
        // keys itself before the scene loads.
        Assert.True(LevelTable.TryGet(1, out var level));
        Assert.True(GameBoot.StartLevel(h.Engine, 1));
        h.Run(2);
        // Math.Max turns -1 into vehicle 0, the free truck, while 3 stays 3. Money starts at 0, so
        // the balance afterwards equals the pay.
        var pay = level.Pay + VehicleTable.TransportMoney(Math.Max(0, chosen));

        h.Game.setCheckpoint1();
        h.Game.Finish();
        Assert.Equal(pay, h.Prefs.GetInt("Money"));
        Assert.Equal("GREAT! YOU EARNED: $" + pay, h.Menus.pauseText!.Value);
    }

    [Fact]
    public void A_second_finish_adds_nothing_and_a_crash_after_it_is_ignored()
    {
        using var h = new LevelHarness(LevelHarness.Keys(money: 100, transport: 50, levelMoney: 200));
        h.Game.setCheckpoint1();
        h.Game.Finish();
        // Replacing the balance with 1 makes a second booking visible: another 250 would give 251.
        h.Prefs.SetInt("Money", 1);
        h.Game.Finish();
        h.Game.Crash();

        Assert.Equal(1, h.Prefs.GetInt("Money"));
        Assert.StartsWith("GREAT!", h.Menus.pauseText!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Skipping_the_checkpoint_shows_the_shortcut_menu_stores_nothing_and_locks_the_level_end()
    {
        using var h = new LevelHarness(LevelHarness.Keys(levelId: 505, money: 900, transport: 10, levelMoney: 20, finished: 502));
        // The order matters: the finish without a checkpoint comes first and locks the level end,
        // so the proper checkpoint and finish after it must not book 930.
        h.Game.Finish();
        h.Game.setCheckpoint1();
        h.Game.Finish();
        h.Game.Crash();

        Assert.Equal("SHORTCUTS AREN'T ALLOWED!", h.Menus.pauseText!.Value);
        Assert.Equal(900, h.Prefs.GetInt("Money"));
        Assert.Equal(502, h.Prefs.GetInt("FinishedLevelID"));
    }

    [Fact]
    public void A_crash_stores_nothing_and_a_resumed_level_ignores_the_finish_until_cleared()
    {
        using var h = new LevelHarness(LevelHarness.Keys(money: 400, transport: 30, levelMoney: 70));
        h.Game.setCheckpoint1();
        h.Game.Crash();
        Assert.Equal("OOPS, GAME OVER!", h.Menus.pauseText!.Value);
        Assert.Equal(400, h.Prefs.GetInt("Money"));

        // Resuming alone leaves the level end locked, so this finish pays nothing. After
        // setFinishToFalse the checkpoint from before the crash still counts, and 400 + 30 + 70 =
        // 500 is booked.
        h.Menus.resumeLevel();
        h.Game.Finish();
        Assert.Equal(400, h.Prefs.GetInt("Money"));

        h.Game.setFinishToFalse();
        h.Game.Finish();
        Assert.Equal(500, h.Prefs.GetInt("Money"));
    }

    [Fact]
    public void The_special_level_pays_only_its_level_pay_and_never_advances_progress()
    {
        // The stored transport money of 700 must be ignored for level 530: 1000 + 250 = 1250, not
        // 1950. Progress stays at 512 although 530 is higher.
        using var h = new LevelHarness(LevelHarness.Keys(levelId: 530, money: 1000, transport: 700, levelMoney: 250, finished: 512));
        Assert.Equal(0, h.Game.transportMoney);
        h.Game.setCheckpoint1();
        h.Game.Finish();

        Assert.Equal(1250, h.Prefs.GetInt("Money"));
        Assert.Equal(512, h.Prefs.GetInt("FinishedLevelID"));
        Assert.Equal("GREAT! YOU EARNED: $250", h.Menus.pauseText!.Value);
    }

    /// <summary>
    /// The level played is 506. Higher stored values stay, an equal one is unchanged, and 0 means
    /// the key is not seeded at all, so 506 is written as the first progress.
    /// </summary>
    [Theory]
    [InlineData(519, 519)]
    [InlineData(520, 520)]
    [InlineData(506, 506)]
    [InlineData(0, 506)]
    public void Progress_only_moves_forward(int finishedBefore, int expected)
    {
        using var h = new LevelHarness(LevelHarness.Keys(levelId: 506, finished: finishedBefore));
        h.Game.setCheckpoint1();
        h.Game.Finish();
        Assert.Equal(expected, h.Prefs.GetInt("FinishedLevelID"));
    }

    [Fact]
    public void Leaving_a_level_unfinished_keeps_money_and_progress_as_they_were()
    {
        using var h = new LevelHarness(LevelHarness.Keys(levelId: 503, money: 777, transport: 100, levelMoney: 100, finished: 519));
        h.Run(30);
        Assert.Equal(777, h.Prefs.GetInt("Money"));
        Assert.Equal(519, h.Prefs.GetInt("FinishedLevelID"));

        h.Menus.goMainMenu();
        // The main menu was chosen first, so this restart must not bring the level back. The way
        // leads through the loading scene to the menu.
        h.Menus.restartLevel();
        h.Run(2);
        Assert.Equal(GameBoot.LoadingSceneIndex, h.Engine.Scenes.Active.Index);
        h.RunUntilScene(GameBoot.MainMenuSceneIndex);
        Assert.Equal(GameBoot.MainMenuSceneIndex, h.Engine.Scenes.Active.Index);
        Assert.Equal(777, h.Prefs.GetInt("Money"));
        Assert.Equal(519, h.Prefs.GetInt("FinishedLevelID"));
    }

    [Fact]
    public void An_empty_store_starts_a_level_with_nothing_and_writes_only_the_play_count()
    {
        using var h = new LevelHarness();
        Assert.Equal(0, h.Game.levelID);

        // No level pay, only the free truck's transport pay: it is the vehicle a fresh install drives.
        Assert.Equal(VehicleTable.TransportMoney(0), h.Game.mainMoney);
        Assert.Equal(1, h.Prefs.GetInt("PlayCounter"));
        // Comparing the whole key list shows that reading missing values does not store their
        // defaults.
        Assert.Equal(["PlayCounter"], h.Prefs.Snapshot().Select(kv => kv.Key));
    }

    [Fact]
    public void Each_level_start_counts_a_play_and_a_restart_reloads_once()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        var first = h.Game;
        h.Menus.restartLevel();
        // Both requests arrive before a frame runs and must merge into one reload: the play count
        // ends at 2, not 3.
        h.Menus.restartLevel();
        h.Run(3);

        Assert.NotSame(first, GameManager.instance);
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, h.Prefs.GetInt("PlayCounter"));
        Assert.Equal(GameBoot.LevelSceneIndex, h.Engine.Scenes.Active.Index);
    }

    [Fact]
    public void After_the_main_menu_choice_every_restart_request_loads_the_menu()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        // The manager is kept in a local because h.Menus throws once the level is gone and its
        // instance is null.
        var menus = h.Menus;
        menus.goMainMenu();
        menus.restartLevel();
        menus.restartLevel();
        // No frame has run yet, so the loading image must be switched on by the request itself.
        Assert.True(menus.loadingImage!.ActiveSelf);
        h.Run(2);
        Assert.Equal(GameBoot.LoadingSceneIndex, h.Engine.Scenes.Active.Index);
        h.RunUntilScene(GameBoot.MainMenuSceneIndex);
        Assert.Equal(GameBoot.MainMenuSceneIndex, h.Engine.Scenes.Active.Index);

        // A request reaching the replaced level's manager does nothing.
        Assert.Null(InGameCanvasManager.instance);
        InGameCanvasManager.instance?.restartLevel();
    }
}
