/*
 * Drives the in-level menus through a headless engine and checks what the player would see and
 * hear: title, visible buttons, time scale and listener volume. Each test builds a LevelHarness
 * with seeded preferences, triggers a menu through the game manager, the menu manager, input or
 * the timer, and steps frames where the effect needs time. The pause and shortcut menus freeze the
 * game inside the call, whereas a crash first fades the sound for half a second of game time.
 * Later tests follow the ways out of a menu: resume, reward, restart and next level.
 */
using Haulway.Game;
using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Web;
using Xunit;

namespace Haulway.Tests.Level;

public sealed class InLevelMenuTests
{
    /// <summary>
    /// The order of the five flags must match the array built in the test below, because they are
    /// compared by position.
    /// </summary>
    public static TheoryData<string, string, bool[]> Menus => new()
    {
        // menu, title, shown: next level, resume, reward crash, reward finish, reward time; the
        // level pays nothing, the free truck its transport money of 200
        { "pause", "GAME PAUSED", [false, true, false, false, false] },
        { "finish", "GREAT! YOU EARNED: $200", [true, false, false, true, false] },
        { "crash", "OOPS, GAME OVER!", [false, false, true, false, false] },
        { "timeout", "OOPS, GAME OVER!", [false, false, false, false, true] },
        { "shortcut", "SHORTCUTS AREN'T ALLOWED!", [false, false, false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Menus))]
    public void Each_menu_shows_its_title_and_only_its_buttons(string menu, string title, bool[] shown)
    {
        // A timer of 0 has run out from the start, so the timeout case needs only some frames for
        // the menu to appear. The other cases get 300 seconds, so the clock cannot interfere.
        using var h = new LevelHarness(LevelHarness.Keys(timer: menu == "timeout" ? 0 : 300));
        var m = h.Menus;
        switch (menu)
        {
            case "pause": m.PauseMenu(); break;
            // Finish checks for the checkpoint: with it the level is won, without it the same call
            // gives the shortcut menu, as in the last case.
            case "finish": h.Game.setCheckpoint1(); h.Game.Finish(); break;
            case "crash": h.Game.Crash(); break;
            case "timeout": h.Run(25); break;
            case "shortcut": h.Game.Finish(); break;
        }

        Assert.Equal(title, m.pauseText!.Value);
        Assert.False(m.mainCanvas!.ActiveSelf);
        Assert.True(m.finishCanvas!.ActiveSelf);
        bool[] actual =
        [
            m.nextLevelButton!.SceneObject.ActiveSelf,
            m.resumeButton!.SceneObject.ActiveSelf,
            m.rewardButtonCrash!.SceneObject.ActiveSelf,
            m.rewardButtonFinish!.SceneObject.ActiveSelf,
            m.rewardButtonTime!.SceneObject.ActiveSelf,
        ];
        Assert.Equal(shown, actual);
    }

    [Fact]
    public void The_pause_menu_freezes_at_once_and_resume_brings_play_and_sound_back()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        h.Menus.PauseMenu();
        // No frame has run since PauseMenu, so the freeze and the silence must come from the call
        // itself.
        Assert.Equal(0f, h.Engine.Time.Scale);
        Assert.Equal(0f, h.Engine.Audio.ListenerVolume);
        var left = h.Timer.getTimeLeft();
        // A full second of frames passes at time scale 0, and the level timer must not lose any of
        // it.
        h.Run(60);
        Assert.Equal(left, h.Timer.getTimeLeft());

        h.Menus.resumeLevel();
        Assert.Equal(1f, h.Engine.Time.Scale);
        Assert.Equal(1f, h.Engine.Audio.ListenerVolume);
        Assert.True(h.Menus.mainCanvas!.ActiveSelf);
        Assert.False(h.Menus.finishCanvas!.ActiveSelf);
    }

    [Fact]
    public void An_end_menu_fades_the_sound_for_half_a_second_of_game_time_then_freezes_and_silences()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        h.Game.Crash();
        var volumes = new List<float>();
        var frozenAt = -1;
        // Records the volume after each frame and stops at the first frozen one. If the freeze
        // does not come within 60 frames, frozenAt stays -1 and the range check fails.
        for (var f = 1; f <= 60 && frozenAt < 0; f++)
        {
            h.Run(1);
            volumes.Add(h.Engine.Audio.ListenerVolume);
            if (h.Engine.Time.Scale == 0f)
            {
                frozenAt = f;
            }
        }

        // 0.5 s at 1/60 s a frame: the 30th step reaches it (the first step ran inside the menu call).
        Assert.InRange(frozenAt, 29, 31);
        Assert.True(h.Engine.Audio.ListenerPaused);
        Assert.Equal(0f, volumes[^1]);
        // The last sample is left out because it is the jump to silence, not a step of the fade.
        // Before it the volume has to fall each frame yet stay at 0.45 or above.
        for (var i = 1; i < volumes.Count - 1; i++)
        {
            Assert.True(volumes[i] < volumes[i - 1], "the sound falls every frame of the fade");
            Assert.InRange(volumes[i], 0.45f, 1f);
        }
    }

    [Fact]
    public void The_fade_is_slower_at_half_time_scale_and_a_shortcut_after_a_fade_freezes_at_once()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        // At half scale a frame adds 1/120 s of game time, so the half second takes about 60
        // frames: 45 frames give 0.375 s and the game still runs, 65 give about 0.54 s and it is
        // frozen.
        h.Engine.Time.Scale = 0.5f;
        h.Game.Crash();
        h.Run(45);
        Assert.Equal(0.5f, h.Engine.Time.Scale);
        h.Run(20);
        Assert.Equal(0f, h.Engine.Time.Scale);

        h.Menus.resumeLevel();
        // Resuming does not clear the finished state, so without this call the next Finish would
        // be ignored. No checkpoint was set, which makes it a shortcut.
        h.Game.setFinishToFalse();
        h.Game.Finish();
        Assert.Equal("SHORTCUTS AREN'T ALLOWED!", h.Menus.pauseText!.Value);
        Assert.Equal(0f, h.Engine.Time.Scale);
    }

    /// <summary>
    /// Only a stored 1 means sound off. Both 2 and 0 bring the volume back to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 1f)]
    [InlineData(0, 1f)]
    public void Resuming_keeps_the_game_silent_only_when_sound_is_off(int soundCheck, float volume)
    {
        using var h = new LevelHarness(p =>
        {
            LevelHarness.Keys()(p);
            p.SetInt("SoundCheck", soundCheck);
        });
        h.Game.Crash();
        // 40 frames outlast the fade of about 30, so resuming starts from a frozen, silenced game.
        h.Run(40);
        h.Menus.resumeLevel();
        Assert.Equal(volume, h.Engine.Audio.ListenerVolume);
        Assert.Equal(soundCheck == 1, h.Engine.Audio.ListenerPaused);
    }

    [Fact]
    public void A_crash_continuation_resumes_and_a_timeout_continuation_adds_31_seconds()
    {
        using var h = new LevelHarness(LevelHarness.Keys(timer: 300));
        h.Game.Crash();
        h.Menus.watchRewardAd();
        Assert.False(h.Menus.rewardButtonCrash!.SceneObject.ActiveSelf);
        // Two frames are far short of the half-second fade, so the game must already stand still
        // once the reward is asked for.
        h.Run(2);
        Assert.Equal(0f, h.Engine.Time.Scale);
        h.Menus.respawnGame();
        Assert.Equal(1f, h.Engine.Time.Scale);
        Assert.True(h.Menus.mainCanvas!.ActiveSelf);

        // 0.01 s is less than one frame, so the clock runs out on the next step and has to stop at
        // exactly 0. The reward then gives 0 + 31 = 31, read before another frame can use any up.
        h.Timer.timer = 0.01f;
        h.Run(25);
        Assert.Equal(0f, h.Timer.getTimeLeft());
        Assert.True(h.Menus.rewardButtonTime!.SceneObject.ActiveSelf);
        h.Menus.respawnGame();
        Assert.Equal(31f, h.Timer.getTimeLeft());
        Assert.Equal(1f, h.Engine.Time.Scale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_connection_next_level_and_restart_with_ad_go_ahead_without_an_advertisement(bool nextLevel)
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        h.Game.setCheckpoint1();
        h.Game.Finish();
        h.Run(40);
        // The level is already won and frozen here, so going offline affects only the choice made
        // next.
        Network.InternetReachable = false;
        if (nextLevel)
        {
            h.Menus.goNextLevel();
            Assert.Equal(1, h.Prefs.GetInt("NextLevel"));
            h.RunUntilScene(GameBoot.MainMenuSceneIndex);
            Assert.Equal(GameBoot.MainMenuSceneIndex, h.Engine.Scenes.Active.Index);
        }
        else
        {
            h.Menus.showAdRestart();
            h.Run(2);
            // The first start counted one play and the reload a second. The new level must also
            // run at scale 1, although the old one was frozen.
            Assert.Equal(2, h.Prefs.GetInt("PlayCounter"));
            Assert.Equal(GameBoot.LevelSceneIndex, h.Engine.Scenes.Active.Index);
            Assert.Equal(1f, h.Engine.Time.Scale);
        }

        Assert.DoesNotContain(Log.Tail, l => l.Text == "Error. Check internet connection!");
        Assert.Null(Haulway.Platform.Ads.AdNetwork.Agent.Showing);
    }

    [Fact]
    public void Restart_with_ad_clears_the_counter_and_reloads_the_level()
    {
        using var h = new LevelHarness(p =>
        {
            LevelHarness.Keys()(p);
            // A nonzero start value is needed, or the 0 expected below would prove nothing.
            p.SetInt("AdCountActivator", 5);
        });
        var before = h.Game;
        h.Menus.showAdRestart();
        h.Run(2);
        Assert.Equal(0, h.Prefs.GetInt("AdCountActivator"));
        Assert.NotSame(before, GameManager.instance);
        Assert.NotNull(GameManager.instance);
    }

    [Fact]
    public void The_menu_buttons_work_by_pointer_on_the_laid_out_panel()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        h.Menus.PauseMenu();
        // One frame lays out the panel, so that the button has a screen rectangle to aim at. The
        // click is then handled in the next frame, although game time stands still.
        h.Run(1);
        var resume = h.Menus.resumeButton!;
        h.Engine.Input.Click(resume.ScreenRect.Center);
        h.Run(1);
        Assert.Equal(1f, h.Engine.Time.Scale);
        Assert.False(h.Menus.finishCanvas!.ActiveSelf);
    }

    [Fact]
    public void Esc_or_focus_loss_pauses_but_never_covers_an_end_menu()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        GameBoot.PauseRequested(h.Engine);
        Assert.Equal("GAME PAUSED", h.Menus.pauseText!.Value);
        h.Menus.resumeLevel();

        // The pause menu offers resume and the crash menu does not, so letting a pause request
        // replace it would give the player a free way on.
        h.Game.Crash();
        GameBoot.PauseRequested(h.Engine);
        Assert.Equal("OOPS, GAME OVER!", h.Menus.pauseText.Value);
    }
}
