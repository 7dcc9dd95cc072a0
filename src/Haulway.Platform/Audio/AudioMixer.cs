namespace Haulway.Platform.Audio;

/// <summary>
/// Mixes every playing source into a stereo 44100 Hz buffer that the host feeds to the sound device.
/// The engine calls <see cref="Advance"/> once a frame with the real frame time: positions follow real
/// time and exactly that much audio is mixed, so the output keeps pace with the clock however the game
/// time is scaled.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    public const int Channels = 2;

    /// <summary>About a second of output waits for the device; older audio is dropped.</summary>
    public const int BufferFrames = SampleRate;

    // Volume changes glide over this many frames (about 6 ms) rather than stepping.
    private const int RampFrames = 256;
    private const int ChunkFrames = 1024;

    // Below the knee the mix passes unchanged; above it, it bends smoothly towards full scale.
    private const float Knee = 0.8f;

    private readonly List<AudioSource> _sources = new(64);
    private readonly float[] _chunk = new float[ChunkFrames * Channels];
    private readonly AudioRingBuffer _output = new(BufferFrames);
    private double _carry;
    private float _listenerVolume = 1f;
    private float _masterGain = 1f;
    private bool _heardLastBlock;
    private long _voiceCounter;
    private readonly float[] _busVolume = [1f, 1f, 1f];

    /// <summary>Global linear volume, 0..1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            if (float.IsFinite(value))
            {
                _listenerVolume = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>The player's level for one group of sources, 0..1 (under the listener's volume).</summary>
    public float BusVolume(AudioBus bus) => bus is >= 0 and < AudioBus.Count ? _busVolume[(int)bus] : 1f;

    public void SetBusVolume(AudioBus bus, float volume)
    {
        if (bus is >= 0 and < AudioBus.Count && float.IsFinite(volume))
        {
            _busVolume[(int)bus] = Math.Clamp(volume, 0f, 1f);
        }
    }

    /// <summary>While true no source advances and the output is silence; clearing it resumes where they were.</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>A second pause, held by the advertising network while a creative covers the game; the listener's own pause is left as the game set it.</summary>
    public bool Held { get; internal set; }

    /// <summary>Mixed frames waiting to be read.</summary>
    public int Available => _output.Available;

    /// <summary>Sources currently in the mix (active in the hierarchy).</summary>
    public int SourceCount => _sources.Count;

    /// <summary>Takes up to <c>interleavedStereo.Length / 2</c> frames as 16-bit interleaved stereo (the desktop host's stream); returns the frames read. Safe from the device thread.</summary>
    public int Read(Span<short> interleavedStereo) => _output.Read(interleavedStereo);

    /// <summary>Takes up to <c>interleavedStereo.Length / 2</c> frames as float interleaved stereo; returns the frames read.</summary>
    public int Read(Span<float> interleavedStereo) => _output.Read(interleavedStereo);

    /// <summary>Drops whatever is waiting, for a host that (re)opens its device and wants no stale audio.</summary>
    public void ClearOutput() => _output.Clear();

    internal long NextVoiceOrder() => ++_voiceCounter;

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    internal void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0)
        {
            return;
        }

        // The remainder carries over so 60 frames of 1/60 s make exactly one second of samples; the
        // tolerance (a hundredth of a sample) absorbs the rounding of a float frame time.
        _carry += seconds * SampleRate;
        var frames = (int)Math.Floor(_carry + 0.01);
        if (frames <= 0)
        {
            return;
        }

        _carry -= frames;
        if (ListenerPaused || Held)
        {
            WriteSilence(frames);
            _heardLastBlock = false;
            return;
        }

        // A hitch longer than the buffer: the part that would be dropped anyway is skipped, not mixed.
        if (frames > BufferFrames)
        {
            var skip = frames - BufferFrames;
            foreach (var s in _sources)
            {
                s.Skip(skip);
            }

            frames = BufferFrames;
        }

        var ramp = Math.Min(frames, RampFrames);
        var anyVoice = false;
        foreach (var s in _sources)
        {
            anyVoice |= s.BeginBlock();
        }

        // After silence there is nothing to glide from; start at the listener's volume.
        var m0 = _heardLastBlock ? _masterGain : _listenerVolume;
        var m1 = _listenerVolume;
        var rampStep = (m1 - m0) / ramp;
        for (var offset = 0; offset < frames; offset += ChunkFrames)
        {
            var count = Math.Min(ChunkFrames, frames - offset);
            var chunk = _chunk.AsSpan(0, count * Channels);
            chunk.Clear();
            if (anyVoice)
            {
                foreach (var s in _sources)
                {
                    s.MixInto(chunk, offset, count, ramp);
                }

                for (var i = 0; i < count; i++)
                {
                    var k = offset + i;
                    var g = k < ramp ? m0 + (rampStep * (k + 1)) : m1;
                    chunk[2 * i] = SoftClip(chunk[2 * i] * g);
                    chunk[(2 * i) + 1] = SoftClip(chunk[(2 * i) + 1] * g);
                }
            }

            _output.Write(chunk);
        }

        foreach (var s in _sources)
        {
            s.EndBlock();
        }

        _masterGain = m1;
        _heardLastBlock = anyVoice;
    }

    /// <summary>Unchanged up to the knee, then a tanh bend that approaches but never passes full scale.</summary>
    internal static float SoftClip(float x)
    {
        if (float.IsNaN(x))
        {
            return 0f;
        }

        var a = MathF.Abs(x);
        if (a <= Knee)
        {
            return x;
        }

        var bent = Knee + ((1f - Knee) * MathF.Tanh((a - Knee) / (1f - Knee)));
        return MathF.CopySign(MathF.Min(bent, 1f), x);
    }

    private void WriteSilence(int frames)
    {
        var chunk = _chunk.AsSpan();
        chunk.Clear();
        frames = Math.Min(frames, BufferFrames);
        while (frames > 0)
        {
            var count = Math.Min(ChunkFrames, frames);
            _output.Write(chunk[..(count * Channels)]);
            frames -= count;
        }
    }
}
