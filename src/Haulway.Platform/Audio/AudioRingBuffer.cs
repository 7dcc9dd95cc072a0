/*
 * Write appends at the tail of a circular array, and both Read overloads take from its head,
 * copying in up to two pieces where the data wraps past the array's end. Positions and counts are
 * in frames, and are doubled only to index the float array. Public calls that touch the shared
 * state hold the lock throughout, so start and count change together.
 */
namespace Haulway.Platform.Audio;

/// <summary>
/// The mixed output waiting for the sound device: interleaved stereo floats. When no one reads, the
/// oldest audio goes, so a host that stalls comes back to the present rather than a second behind.
/// Locked so a host may also pull from its device thread.
/// </summary>
internal sealed class AudioRingBuffer
{
    private readonly float[] _data;
    private readonly Lock _gate = new();
    /// <summary>
    /// Frame index of the oldest unread frame, below CapacityFrames; the write position is derived
    /// from it and _count.
    /// </summary>
    private int _start;
    private int _count;

    public AudioRingBuffer(int capacityFrames)
    {
        CapacityFrames = capacityFrames;
        _data = new float[capacityFrames * 2];
    }

    public int CapacityFrames { get; }

    public int Available
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / 2;
        if (frames > CapacityFrames)
        {
            // A block larger than the whole buffer keeps only its newest frames, so the copy below
            // wraps at most once.
            interleaved = interleaved[((frames - CapacityFrames) * 2)..];
            frames = CapacityFrames;
        }

        lock (_gate)
        {
            // With capacity 4, start 0 and count 3, writing 2 frames overflows by 1: start becomes
            // 1, count 2, end 3, and one frame lands at index 3, the other at 0.
            var overflow = _count + frames - CapacityFrames;
            if (overflow > 0)
            {
                _start = (_start + overflow) % CapacityFrames;
                _count -= overflow;
            }

            var end = (_start + _count) % CapacityFrames;
            var first = Math.Min(frames, CapacityFrames - end);
            interleaved[..(first * 2)].CopyTo(_data.AsSpan(end * 2));
            interleaved[(first * 2)..(frames * 2)].CopyTo(_data);
            _count += frames;
        }
    }

    public int Read(Span<float> dest)
    {
        lock (_gate)
        {
            // A short buffer gives a short read; the rest of dest is left untouched, so callers
            // must use the returned count.
            var frames = Math.Min(dest.Length / 2, _count);
            var first = Math.Min(frames, CapacityFrames - _start);
            _data.AsSpan(_start * 2, first * 2).CopyTo(dest);
            _data.AsSpan(0, (frames - first) * 2).CopyTo(dest[(first * 2)..]);
            Consume(frames);
            return frames;
        }
    }

    public int Read(Span<short> dest)
    {
        lock (_gate)
        {
            var frames = Math.Min(dest.Length / 2, _count);
            var first = Math.Min(frames, CapacityFrames - _start);
            Convert(_data.AsSpan(_start * 2, first * 2), dest);
            Convert(_data.AsSpan(0, (frames - first) * 2), dest[(first * 2)..]);
            Consume(frames);
            return frames;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _start = 0;
            _count = 0;
        }
    }

    private static void Convert(ReadOnlySpan<float> from, Span<short> to)
    {
        for (var i = 0; i < from.Length; i++)
        {
            // Clamping first keeps louder mixes from overflowing the cast; -1 becomes -32767.
            to[i] = (short)MathF.Round(Math.Clamp(from[i], -1f, 1f) * short.MaxValue);
        }
    }

    /// <summary>
    /// Call with the lock held, after copying.
    /// </summary>
    private void Consume(int frames)
    {
        _count -= frames;
        _start = _count == 0 ? 0 : (_start + frames) % CapacityFrames;
    }
}
