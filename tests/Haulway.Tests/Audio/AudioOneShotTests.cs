using Haulway.Platform;
using Haulway.Platform.Audio;
using Xunit;
using static Haulway.Tests.Audio.AudioTestKit;

namespace Haulway.Tests.Audio;

public sealed class AudioOneShotTests
{
    [Fact]
    public void A_one_shot_mixes_over_the_main_clip_at_volume_times_scale_then_ends()
    {
        using var engine = new Engine();
        var src = Speaker(Dc(4f, 0.25f), 0.8f, loop: true);
        src.PlayOneShot(Dc(0.1f, 0.5f), 0.5f);

        var output = RunAndRead(engine, 12);

        var shotFrames = AudioMixer.SampleRate / 10;
        Assert.Equal(0.8f * (0.25f + (0.5f * 0.5f)), Left(output, 0), 5);
        Assert.Equal(0.8f * (0.25f + (0.5f * 0.5f)), Right(output, shotFrames - 1), 5);
        Assert.Equal(0.8f * 0.25f, Left(output, shotFrames), 5);
        Assert.Equal(0.8f * 0.25f, Left(output, (output.Length / 2) - 1), 5);
        Assert.Equal(0, src.OneShotsPlaying);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void One_shots_play_without_a_main_clip_and_through_a_stop()
    {
        using var engine = new Engine();
        var src = Speaker(Dc(4f, 0.25f), 0.5f, loop: true);
        RunAndRead(engine, 1);

        src.Stop();
        src.PlayOneShot(Dc(1f, 0.5f));
        var alone = RunAndRead(engine, 3);
        src.Clip = null;
        src.PlayOneShot(Dc(1f, 0.5f));
        var two = RunAndRead(engine, 3);

        Assert.False(src.IsPlaying);
        Assert.All(alone, x => Assert.Equal(0.25f, x, 5));
        Assert.All(two, x => Assert.Equal(0.5f, x, 5));

        // Stopping the main clip leaves the one-shots running.
        src.Clip = Dc(4f, 0.25f);
        src.Play();
        src.Stop();
        Assert.Equal(2, src.OneShotsPlaying);
    }

    [Fact]
    public void A_new_shot_takes_a_free_voice_and_a_full_pool_gives_up_its_oldest()
    {
        using var engine = new Engine();
        var src = Speaker(null, 1f, play: false);
        var unit = Dc(2f, 1f);

        // The volume scales tell the voices apart in the output: it is the sum of the scales sounding.
        src.PlayOneShot(Dc(0.05f, 1f), 0.5f);
        for (var k = 1; k < AudioSource.OneShotVoices; k++)
        {
            src.PlayOneShot(unit, k / 100f);
        }

        RunAndRead(engine, 4);
        src.PlayOneShot(unit, 0.08f);
        Assert.Equal(0.36f, Left(RunAndRead(engine, 1), 0), 5);

        src.PlayOneShot(unit, 0.2f);
        var output = RunAndRead(engine, 1);

        Assert.Equal(AudioSource.OneShotVoices, src.OneShotsPlaying);
        Assert.Equal(0.36f - 0.01f + 0.2f, Left(output, 0), 5);
    }

    [Fact]
    public void One_shots_follow_the_source_volume_while_they_play()
    {
        using var engine = new Engine();
        var src = Speaker(null, 1f, play: false);
        src.PlayOneShot(Dc(1f, 0.5f), 0.5f);
        RunAndRead(engine, 2);

        src.Volume = 0.5f;
        RunAndRead(engine, 1);

        Assert.All(RunAndRead(engine, 2), x => Assert.Equal(0.125f, x, 5));
    }

    [Fact]
    public void A_one_shot_on_a_source_outside_the_hierarchy_is_refused_with_a_log_line()
    {
        using var engine = new Engine();
        var src = Speaker(null, 1f, play: false);
        src.SceneObject.SetActive(false);
        Log.ClearTail();

        src.PlayOneShot(Dc(1f, 0.5f));
        src.SceneObject.SetActive(true);
        var output = RunAndRead(engine, 2);

        Assert.Equal(0f, MaxAbs(output));
        Assert.Contains(Log.Tail, l => l.Level == LogLevel.Warning && l.Text.Contains("not active", StringComparison.Ordinal));
    }

    [Fact]
    public void Pitch_speeds_up_the_clip_and_its_position()
    {
        using var engine = new Engine();
        var clipFrames = AudioMixer.SampleRate * 4;
        var src = Speaker(Ramp(clipFrames), 1f);
        src.Pitch = 2f;

        var output = RunAndRead(engine, 30);

        Assert.Equal(1f, src.Time, 3);
        Assert.Equal(2f * 1000 / clipFrames, Left(output, 1000), 4);
    }
}
