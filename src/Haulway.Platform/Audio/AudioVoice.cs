namespace Haulway.Platform.Audio;

/// <summary>
/// One playing clip: a position in the clip's own frames and the gain it was last mixed at, so a
/// volume change glides over a few milliseconds instead of stepping (a step is an audible click).
/// </summary>
internal struct AudioVoice
{
    public AudioClip? Clip;
    public double Position;
    public float VolumeScale;
    public float LastGain;
    public float LastGainRight;
    public bool Active;
    public bool Fresh;
    public long StartOrder;

    public void Start(AudioClip clip, float volumeScale, long order)
    {
        Clip = clip;
        Position = 0;
        VolumeScale = volumeScale;
        Active = true;
        Fresh = true;
        StartOrder = order;
    }

    public void Clear()
    {
        Clip = null;
        Active = false;
        Position = 0;
    }

    /// <summary>Advances without mixing (the part of a long hitch that no one will hear); false once a one-time clip ended.</summary>
    public bool Skip(int outputFrames, double step, bool loop)
    {
        var frames = Clip!.Frames;
        Position += step * outputFrames;
        if (Position < frames)
        {
            return true;
        }

        if (loop && frames > 0)
        {
            Position %= frames;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Adds <paramref name="count"/> output frames into <paramref name="dest"/> (interleaved stereo).
    /// <paramref name="blockOffset"/> is where this chunk sits in the frame's block; the gain ramps from
    /// <paramref name="g0"/> to <paramref name="g1"/> over the block's first <paramref name="ramp"/> frames.
    /// Returns false when a one-time clip ran out.
    /// </summary>
    public bool Mix(Span<float> dest, int blockOffset, int count, double step, bool loop, float g0, float g1, int ramp) =>
        Mix(dest, blockOffset, count, step, loop, g0, g1, g0, g1, ramp);

    /// <summary>As <see cref="Mix(Span{float}, int, int, double, bool, float, float, int)"/> with a gain of its own for each side (panning).</summary>
    public bool Mix(Span<float> dest, int blockOffset, int count, double step, bool loop, float g0, float g1, float g0Right, float g1Right, int ramp)
    {
        var clip = Clip!;
        var samples = clip.Samples;
        var frames = clip.Frames;
        if (frames == 0)
        {
            return false;
        }

        var stereo = clip.Channels == 2;
        var pos = Position;
        if (pos >= frames)
        {
            // Seeked to (or past) the end.
            if (!loop)
            {
                return false;
            }

            pos %= frames;
        }
        var rampStep = ramp > 0 ? (g1 - g0) / ramp : 0f;
        var rampStepRight = ramp > 0 ? (g1Right - g0Right) / ramp : 0f;
        for (var i = 0; i < count; i++)
        {
            var k = blockOffset + i;
            var g = k < ramp ? g0 + (rampStep * (k + 1)) : g1;
            var gr = k < ramp ? g0Right + (rampStepRight * (k + 1)) : g1Right;
            var i0 = (int)pos;
            var f = (float)(pos - i0);
            var i1 = i0 + 1;
            if (i1 >= frames)
            {
                i1 = loop ? 0 : frames - 1;
            }

            float l;
            float r;
            if (stereo)
            {
                var a = samples[2 * i0];
                var b = samples[2 * i1];
                l = a + ((b - a) * f);
                a = samples[(2 * i0) + 1];
                b = samples[(2 * i1) + 1];
                r = a + ((b - a) * f);
            }
            else
            {
                var a = samples[i0];
                l = a + ((samples[i1] - a) * f);
                r = l;
            }

            dest[2 * i] += l * g;
            dest[(2 * i) + 1] += r * gr;

            pos += step;
            if (pos >= frames)
            {
                if (!loop)
                {
                    Position = pos;
                    return false;
                }

                pos %= frames;
            }
        }

        Position = pos;
        return true;
    }
}
