/*
 * Puts a running level behind an interstitial or a rewarded video and measures the level timer,
 * the ambient sound and the engine's time scale. The tests build a level through
 * AdDispatcherTests.Level, bring an advertisement up, run frames behind it, take it away and run
 * another second to see the clock move again. Level objects are reached through static instances,
 * so the harness is built before they are read.
 */
using Haulway.Game.ads;
using Haulway.Game.audio;
using Haulway.Game.level;
using Haulway.Platform.Ads;
using Haulway.Tests.Flow;
using Xunit;
using LevelTimer = Haulway.Game.level.Timer;

namespace Haulway.Tests.Ads;

/// <summary>What a level does while an advertisement covers it.</summary>
[Collection("Engine")]
public sealed class AdOverLevelTests
{
    [Theory]
    [InlineData(0.5)]
    [InlineData(40.0)]
    public void The_level_clock_and_its_sound_stand_still_behind_an_interstitial_of_any_length(double seconds)
    {
        using var h = AdDispatcherTests.Level();
        h.Run(150);
        Assert.True(Rms(h, 20) > 0.003f, "the level's ambient plays before the advertisement");
        var agent = AdNetwork.Agent;
        h.RunUntil(agent.IsInterstitialReady, 60);

        ShowInterstitialScript.Instance!.ShowOnlyInst();
        Assert.Equal(AdUnit.Interstitial, agent.Showing);
        var before = LevelTimer.instance!.getTimeLeft();
        var played = SoundManager.instance!.audioSource1!.Time;
        // Rms is also what runs the frames, 30 for 0.5 seconds and 2400 for 40, so the two
        // equalities below depend on this call.
        Assert.Equal(0f, Rms(h, (int)(seconds * 60)));
        Assert.Equal(before, LevelTimer.instance.getTimeLeft());
        Assert.Equal(played, SoundManager.instance.audioSource1.Time);

        Assert.True(agent.Close());
        h.Run(60);
        var ran = before - LevelTimer.instance.getTimeLeft();
        Assert.InRange(ran, 0.9f, 1.1f);
        Assert.True(Rms(h, 20) > 0.003f, "the sound comes back when the advertisement closes");
        Assert.Equal(1f, h.Engine.Time.Scale);
    }

    [Fact]
    public void A_restart_with_an_interstitial_starts_the_new_clock_only_when_the_advertisement_closes()
    {
        using var h = AdDispatcherTests.Level();
        var agent = AdNetwork.Agent;
        h.RunUntil(agent.IsInterstitialReady, 60);
        h.Run(120);

        InGameCanvasManager.instance!.showAdRestart();
        Assert.Equal(AdUnit.Interstitial, agent.Showing);
        h.Run(5);
        Assert.Equal(2, h.Prefs.GetInt("PlayCounter"));
        h.Run(30 * 60);
        // Thirty seconds have run, yet the timer must still hold its full 300; the 60 frames after
        // the close take it to about 299.
        Assert.Equal(300f, LevelTimer.instance!.getTimeLeft());

        Assert.True(agent.Close());
        h.Run(60);
        Assert.InRange(LevelTimer.instance.getTimeLeft(), 298.9f, 299.1f);
    }

    [Fact]
    public void A_continue_video_over_a_frozen_crash_menu_leaves_the_game_frozen_until_it_pays_and_then_runs()
    {
        using var h = AdDispatcherTests.Level();
        var menus = InGameCanvasManager.instance!;
        GameManager.instance!.Crash();
        h.Run(40);
        var frozenAt = LevelTimer.instance!.getTimeLeft();

        // Closed early: the scale the crash menu set stays, nothing moves.
        menus.watchRewardAd();
        h.Run(10);
        Assert.True(AdNetwork.Agent.Close());
        h.Run(30);
        Assert.Equal(0f, h.Engine.Time.Scale);
        Assert.Equal(frozenAt, LevelTimer.instance.getTimeLeft());

        // Watched: the continuation sets the game going, and it goes once the video is gone.
        menus.watchRewardAd();
        h.RunUntil(() => AdNetwork.Agent.Showing is null, 120);
        // The video has only just gone, so the timer must still read the frozen value.
        Assert.Equal(frozenAt, LevelTimer.instance.getTimeLeft());
        h.Run(60);
        Assert.Equal(1f, h.Engine.Time.Scale);
        Assert.InRange(frozenAt - LevelTimer.instance.getTimeLeft(), 0.9f, 1.1f);
    }

    /// <summary>
    /// Steps the level and returns the root mean square over both channels. Older output is cleared
    /// first so that earlier sound can't count, and Available is in stereo frames, hence two floats
    /// for each. The mixer keeps just the newest second, so a longer run is judged by its last
    /// second. Reading nothing gives 0 instead of a division by zero.
    /// </summary>
    private static float Rms(FlowHarness h, int frames)
    {
        h.Engine.Audio.ClearOutput();
        h.Run(frames);
        var buffer = new float[h.Engine.Audio.Available * 2];
        var read = h.Engine.Audio.Read(buffer);
        double sum = 0;
        for (var i = 0; i < read * 2; i++)
        {
            sum += buffer[i] * buffer[i];
        }

        return read == 0 ? 0f : (float)Math.Sqrt(sum / (read * 2));
    }
}
