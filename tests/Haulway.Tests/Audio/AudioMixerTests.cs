/*
 * Steps an engine by hand and checks the samples its mixer produces and the state of the sources
 * that feed it. Clips have a known shape, such as a constant level or a ramp whose value tells the
 * position, so the output can be compared with arithmetic on volume and time. Output is
 * interleaved stereo, and one Frame yields 735 sample frames, so 60 make a second. Stepping the
 * engine mixes; reading takes samples out of a buffer that holds one second at most.
 */
using Haulway.Platform;
using Haulway.Platform.Audio;
using Xunit;
using static Haulway.Tests.Audio.AudioTestKit;

namespace Haulway.Tests.Audio;

public sealed class AudioMixerTests
{
    [Theory]
    [InlineData(AudioMixer.SampleRate, 1, 1f, 1f)]
    [InlineData(AudioMixer.SampleRate, 1, 0.8f, 0.5f)]
    [InlineData(AudioMixer.SampleRate, 2, 0.6f, 1f)]
    [InlineData(22050, 2, 0.5f, 0.75f)]
    [InlineData(48000, 1, 1f, 0.3f)]
    public void A_constant_clip_comes_out_at_its_level_times_source_and_listener_volume(int rate, int channels, float volume, float listener)
    {
        using var engine = new Engine();
        // A mono clip must reach both sides at 0.5, while the stereo one carries -0.25 on the
        // right, which would expose swapped channels. With volume 0.8 and listener 0.5 the
        // expected left level is 0.5 * 0.8 * 0.5 = 0.2.
        var clip = channels == 1 ? Dc(2f, 0.5f, rate: rate) : Dc(2f, 0.5f, -0.25f, rate);
        Speaker(clip, volume);
        AudioListener.Volume = listener;

        var output = RunAndRead(engine, 30);

        var right = channels == 1 ? 0.5f : -0.25f;
        Assert.Equal(30 * 735, output.Length / 2);
        for (var f = 0; f < output.Length / 2; f++)
        {
            Assert.Equal(0.5f * volume * listener, Left(output, f), 4);
            Assert.Equal(right * volume * listener, Right(output, f), 4);
        }
    }

    [Theory]
    [InlineData(1.0, AudioMixer.SampleRate)]
    [InlineData(0.0, AudioMixer.SampleRate)]
    [InlineData(0.25, 22050)]
    [InlineData(0.0, 32000)]
    public void Playback_position_follows_real_time_whatever_the_time_scale(double scale, int rate)
    {
        using var engine = new Engine();
        var src = Speaker(Dc(3f, 0.5f, rate: rate));
        engine.Time.Scale = (float)scale;

        engine.Run(60, Frame);

        Assert.True(src.IsPlaying);
        Assert.Equal(1.0f, src.Time, 3);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(30)]
    [InlineData(50)]
    public void One_second_of_frames_mixes_exactly_one_second_of_audio(int fps)
    {
        using var engine = new Engine();
        Speaker(Dc(2f, 0.5f), loop: true);

        // At 144 frames a second each step is worth 306.25 samples, so the fraction has to carry
        // over from step to step; rounding each down to 306 would lose 36 samples over the second.
        var output = RunAndRead(engine, fps, 1.0 / fps);

        Assert.Equal(AudioMixer.SampleRate, output.Length / 2);
    }

    [Fact]
    public void Unread_output_keeps_only_the_newest_second()
    {
        using var engine = new Engine();
        var src = Speaker(Ramp(AudioMixer.SampleRate * 4));

        // Two seconds are mixed without a read, so the first must be dropped. The ramp is four
        // seconds long, which makes the oldest kept value 44100 / 176400 = 0.25 and the newest
        // just under 0.5.
        engine.Run(120, Frame);

        Assert.Equal(AudioMixer.BufferFrames, engine.Audio.Available);
        var buffer = new float[AudioMixer.BufferFrames * 2];
        Assert.Equal(AudioMixer.BufferFrames, engine.Audio.Read(buffer));
        Assert.Equal(0, engine.Audio.Available);

        // The ramp's value is its position: the oldest frame kept is the one mixed one second ago.
        var clipFrames = AudioMixer.SampleRate * 4f;
        Assert.Equal(AudioMixer.SampleRate / clipFrames, buffer[0], 4);
        Assert.Equal(((2 * AudioMixer.SampleRate) - 1) / clipFrames, buffer[^1], 4);
        Assert.Equal(2f, src.Time, 3);
    }

    [Fact]
    public void Pausing_the_listener_freezes_positions_and_silences_output_and_resuming_continues()
    {
        using var engine = new Engine();
        var src = Speaker(Ramp(AudioMixer.SampleRate * 4), 1f);
        var shot = Dc(2f, 0.25f);
        src.PlayOneShot(shot);

        RunAndRead(engine, 30);
        var before = src.Time;
        AudioListener.Pause = true;
        var paused = RunAndRead(engine, 30);

        Assert.True(engine.Audio.ListenerPaused);
        // A paused listener still delivers its 22050 frames, filled with zeros, so a reader
        // doesn't run dry.
        Assert.Equal(30 * 735, paused.Length / 2);
        Assert.All(paused, x => Assert.Equal(0f, x));
        Assert.Equal(before, src.Time);
        Assert.True(src.IsPlaying);
        Assert.Equal(1, src.OneShotsPlaying);

        AudioListener.Pause = false;
        var resumed = RunAndRead(engine, 30);

        // The ramp picks up exactly where it froze, and the one-shot is still under it.
        var clipFrames = AudioMixer.SampleRate * 4f;
        // Half a second into the four-second ramp is 22050 / 176400 = 0.125, and the one-shot's
        // 0.25 makes it 0.375.
        Assert.Equal((30 * 735 / clipFrames) + 0.25f, Left(resumed, 0), 4);
        Assert.Equal(1.0f, src.Time, 3);
        Assert.Equal(1, src.OneShotsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_its_position_and_keeps_sounding()
    {
        using var engine = new Engine();
        const int clipFrames = 13230; // 0.3 s
        var src = Speaker(Ramp(clipFrames), 0.5f, loop: true);

        var output = RunAndRead(engine, 60);

        Assert.True(src.IsPlaying);
        // Sixty frames mix 44100 samples: three passes of 13230 with 4410 left over, which is 0.1
        // s.
        Assert.Equal(0.1f, src.Time, 3);
        for (var f = 0; f < output.Length / 2; f += 997)
        {
            Assert.Equal(0.5f * (f % clipFrames) / clipFrames, Left(output, f), 5);
        }
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end()
    {
        using var engine = new Engine();
        var src = Speaker(Dc(0.25f, 0.5f));

        var output = RunAndRead(engine, 30);

        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        var sounding = 0;
        for (var f = 0; f < output.Length / 2; f++)
        {
            sounding += Left(output, f) != 0f ? 1 : 0;
        }

        // A quarter second is 11025 frames. Counting the nonzero ones and then requiring silence
        // from that index on shows that the sound is one unbroken run at the start; the index is
        // doubled because samples are interleaved.
        Assert.Equal(AudioMixer.SampleRate / 4, sounding);
        Assert.Equal(0f, MaxAbs(output.AsSpan(2 * sounding)));

        src.Play();
        engine.Step(Frame);
        Assert.True(src.IsPlaying);
        Assert.Equal(735f / AudioMixer.SampleRate, src.Time, 4);
    }

    [Theory]
    [InlineData(true, 1.25f, 0.25f)]
    [InlineData(true, -0.125f, 0.375f)]
    [InlineData(false, 0.2f, 0.2f)]
    public void Setting_the_time_seeks_and_wraps_when_looping(bool loop, float set, float expected)
    {
        using var engine = new Engine();
        var clipFrames = AudioMixer.SampleRate / 2;
        var src = Speaker(Ramp(clipFrames), 0.5f, loop: loop);
        RunAndRead(engine, 1);

        // The clip lasts 0.5 s, so 1.25 loses two whole passes and lands on 0.25, and -0.125
        // counts back from the end to 0.375. Without looping, 0.2 is in range and stays.
        src.Time = set;

        Assert.Equal(expected, src.Time, 4);
        var output = RunAndRead(engine, 1);
        Assert.Equal(0.5f * expected * AudioMixer.SampleRate / clipFrames, Left(output, 0), 4);
    }

    [Fact]
    public void Seeking_past_the_end_of_a_clip_that_does_not_loop_ends_it()
    {
        using var engine = new Engine();
        var src = Speaker(Dc(0.5f, 0.5f));
        RunAndRead(engine, 1);

        src.Time = 7f;
        var output = RunAndRead(engine, 1);

        Assert.False(src.IsPlaying);
        Assert.Equal(0f, MaxAbs(output));
    }

    [Fact]
    public void A_volume_change_glides_within_one_frame_and_then_holds()
    {
        using var engine = new Engine();
        var src = Speaker(Dc(4f, 0.5f), 1f, loop: true);
        RunAndRead(engine, 5);

        src.Volume = 0.2f;
        var change = RunAndRead(engine, 1);
        var after = RunAndRead(engine, 5);

        // No jump: it leaves the old level gently, stays between the two, and is there by the frame's end.
        Assert.True(Left(change, 0) > 0.49f);
        var previous = 0.5f;
        for (var f = 0; f < change.Length / 2; f++)
        {
            var x = Left(change, f);
            // The upper bound is the previous sample, so the level may only fall; the small margin
            // absorbs float rounding.
            Assert.InRange(x, 0.1f - 1e-5f, previous + 1e-5f);
            previous = x;
        }

        Assert.Equal(0.1f, Left(change, (change.Length / 2) - 1), 5);
        Assert.All(after, x => Assert.Equal(0.1f, x, 5));

        AudioListener.Volume = 0.5f;
        // Throws away the frame in which the listener volume glides; after it 0.5 * 0.2 * 0.5
        // gives a steady 0.05.
        RunAndRead(engine, 1);
        Assert.All(RunAndRead(engine, 2), x => Assert.Equal(0.05f, x, 5));
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void Volumes_stay_within_zero_and_one(float set, float expected)
    {
        using var engine = new Engine();
        var src = Speaker(Dc(1f, 0.5f));

        // NaN passes through an ordinary clamp unchanged, so it needs its own handling to read
        // back as 1.
        src.Volume = set;
        AudioListener.Volume = set;

        Assert.Equal(expected, src.Volume);
        Assert.Equal(expected, AudioListener.Volume);
    }

    [Fact]
    public void Many_loud_voices_bend_towards_full_scale_and_never_wrap()
    {
        using var engine = new Engine();
        var sine = Sine(1f, 220f, 0.9f);
        for (var i = 0; i < 40; i++)
        {
            var src = Speaker(sine, 1f, loop: true, name: $"speaker {i}");
            // Each pair adds a sine peaking at 0.9 and a constant 0.9, so forty of them swing
            // between 0 and 72, far over full scale. The one-shots last 30 frames and still sound
            // in the 21st, which is checked below.
            src.PlayOneShot(Dc(0.5f, 0.9f));
        }

        var shorts = new short[AudioMixer.BufferFrames * 2];
        var floats = RunAndRead(engine, 20);
        engine.Step(Frame);
        var n = engine.Audio.Read(shorts);

        Assert.InRange(MaxAbs(floats), 0.99f, 1f);

        // Wrapping would flip the sign of a loud sample; every sample keeps the sign of the sum.
        var phase = 20 * 735;
        for (var f = 0; f < n; f++)
        {
            var sum = (40 * 0.9f * MathF.Sin(2f * MathF.PI * 220f * (phase + f) / AudioMixer.SampleRate)) + (40 * 0.9f);
            // Near the bottom of the sine the sum is too small to be pushed to full scale, so just
            // sums above 4 are held to it.
            if (MathF.Abs(sum) > 4f)
            {
                Assert.Equal(MathF.Sign(sum), Math.Sign(shorts[2 * f]));
                // Widening to int first matters, as Math.Abs on a short throws for -32768.
                Assert.InRange(Math.Abs((int)shorts[2 * f]), 32000, 32767);
            }
        }
    }

    [Fact]
    public void The_16_bit_output_matches_the_float_output()
    {
        using var engine = new Engine();
        Speaker(Dc(2f, 0.5f, -0.25f), 1f, loop: true);
        engine.Step(Frame);

        var shorts = new short[100];
        // One hundred shorts hold 50 stereo frames; the other 685 of the step stay available for a
        // later read.
        Assert.Equal(50, engine.Audio.Read(shorts));

        Assert.All(Enumerable.Range(0, 50), f =>
        {
            Assert.Equal(16384, shorts[2 * f]);
            Assert.Equal(-8192, shorts[(2 * f) + 1]);
        });
        Assert.Equal(735 - 50, engine.Audio.Available);
    }

    [Fact]
    public void Destroying_or_deactivating_the_object_takes_the_source_out_of_the_mix()
    {
        using var engine = new Engine();
        var kept = Speaker(Dc(2f, 0.25f), loop: true, name: "kept");
        var gone = Speaker(Dc(2f, 0.5f), loop: true, name: "gone");
        var hidden = Speaker(Dc(2f, 0.125f), loop: true, name: "hidden");
        hidden.PlayOnCreate = true;
        RunAndRead(engine, 2);
        Assert.Equal(3, engine.Audio.SourceCount);

        SceneObject.Destroy(gone.SceneObject);
        hidden.SceneObject.SetActive(false);
        // The frame right after the removal is read and dropped, so the check covers settled
        // output; what remains is the kept source's 0.25.
        RunAndRead(engine, 1);
        var output = RunAndRead(engine, 2);

        Assert.Equal(1, engine.Audio.SourceCount);
        Assert.All(output, x => Assert.Equal(0.25f, x, 5));
        Assert.True(kept.IsPlaying);
        Assert.False(hidden.IsPlaying);

        // Back in the hierarchy it plays again from the start, as it would when created.
        hidden.SceneObject.SetActive(true);
        output = RunAndRead(engine, 2);
        Assert.Equal(2, engine.Audio.SourceCount);
        Assert.True(hidden.IsPlaying);
        Assert.All(output, x => Assert.Equal(0.375f, x, 5));
    }

    [Fact]
    public void A_source_made_by_a_scene_with_play_on_create_starts_when_the_scene_goes_live()
    {
        using var engine = new Engine();
        AudioSource? made = null;
        engine.Scenes.Registry.Register(0, "Speakers", () => new SpeakerScene(s => made = s));
        engine.Scenes.Load(0);

        var output = RunAndRead(engine, 3);

        Assert.NotNull(made);
        Assert.True(made.IsPlaying);
        // Clip level 0.5 times volume 0.6. Looking at the last frame keeps the check independent
        // of the exact frame in which playback starts.
        Assert.Equal(0.3f, Left(output, (output.Length / 2) - 1), 5);
    }

    [Fact]
    public void Steady_state_mixing_allocates_nothing()
    {
        using var engine = new Engine();
        var shot = Dc(0.05f, 0.2f);
        var sources = new List<AudioSource>();
        for (var i = 0; i < 6; i++)
        {
            sources.Add(Speaker(Sine(1.5f, 110f * (i + 1), 0.1f, i % 2 == 0 ? 44100 : 22050), 0.5f, loop: true, name: $"speaker {i}"));
        }

        sources[0].Pitch = 1.3f;
        var shorts = new short[4096];
        var floats = new float[4096];
        // Varies one-shots, volumes, pause and both kinds of read so that the measurement covers
        // changing state. Frames 191 to 199 of each 200 run paused, and odd frames pass an empty
        // span.
        void RunFrame(int i)
        {
            if (i % 7 == 0)
            {
                sources[i % sources.Count].PlayOneShot(shot, 0.5f);
            }

            sources[1].Volume = 0.3f + (0.2f * MathF.Sin(i * 0.1f));
            AudioListener.Volume = i % 100 < 50 ? 1f : 0.8f;
            AudioListener.Pause = i % 200 > 190;
            engine.Step(AudioTestKit.Frame);
            engine.Audio.Read(i % 2 == 0 ? shorts : Span<short>.Empty);
            engine.Audio.Read(floats);
        }

        // Warm-up: one-time allocations, such as those of first calls, have to happen before the
        // counter is read.
        for (var i = 0; i < 200; i++)
        {
            RunFrame(i);
        }

        // Counts this thread's allocations only, so work on other threads can't disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            RunFrame(i);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Hands the source out through the callback, since the test has no other reference to it.
    /// Build doesn't call Play, so PlayOnCreate has to start the sound.
    /// </summary>
    private sealed class SpeakerScene(Action<AudioSource> made) : SceneBuilder
    {
        public override void Build()
        {
            var src = new SceneObject("speaker").AddComponent<AudioSource>();
            src.Clip = Dc(2f, 0.5f);
            src.Volume = 0.6f;
            src.Loop = true;
            src.PlayOnCreate = true;
            made(src);
        }
    }
}
