/*
 * Keeps a recording open from construction to disposal and counts the frames that reach the file.
 * Samples come in either through Write, when the caller has already read them from the mixer, or
 * through Drain, which reads the mixer itself and passes each batch to Write. The file field
 * doubles as the open flag: Close sets it to null, after which both paths do nothing. Reading from
 * the mixer uses its output up, so one block of sound should take only one of the two paths.
 */
using System.Buffers.Binary;
using Haulway.Platform.Audio;

namespace Haulway.Desktop.Audio;

/// <summary>
/// Writes the mixer's output to a 16-bit stereo PCM WAV file as it is made; the header's sizes are
/// filled in when it is disposed. A failing disk stops the recording with one log line, never the game.
/// </summary>
internal sealed class WavRecorder : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly short[] _buffer = new short[4096 * AudioMixer.Channels];
    private readonly byte[] _bytes = new byte[4096 * AudioMixer.Channels * 2];
    private FileStream? _file;
    private long _frames;

    public WavRecorder(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        // Reserves the 44 header bytes so samples start at their final offset; Close overwrites
        // them once the frame count is known.
        _file.Write(Header(0));
    }

    public string Path { get; }

    public long Frames => _frames;

    /// <summary>Takes everything the mixer has made so far (the headless host, which has no device).</summary>
    public void Drain(AudioMixer mixer)
    {
        // The file is checked on each pass because a failed Write closes it, which ends the loop.
        while (_file is not null && mixer.Available > 0)
        {
            var n = mixer.Read(_buffer);
            if (n <= 0)
            {
                break;
            }

            // Read counts frames while the span counts samples, hence the multiplication by the
            // channel count.
            Write(_buffer.AsSpan(0, n * AudioMixer.Channels));
        }
    }

    /// <summary>Appends interleaved stereo samples.</summary>
    public void Write(ReadOnlySpan<short> interleaved)
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            while (interleaved.Length > 0)
            {
                var n = Math.Min(interleaved.Length, _bytes.Length / 2);
                for (var i = 0; i < n; i++)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), interleaved[i]);
                }

                _file.Write(_bytes, 0, n * 2);
                // Counted only after the write returns, so a batch that throws is not included in
                // the header's sizes.
                _frames += n / AudioMixer.Channels;
                interleaved = interleaved[n..];
            }
        }
        catch (IOException e)
        {
            Haulway.Platform.Log.Warning($"Sound recording stopped: {e.Message}");
            Close();
        }
    }

    public void Dispose() => Close();

    private void Close()
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            // The header has a fixed length, so rewriting it from the start leaves the samples
            // untouched.
            _file.Position = 0;
            _file.Write(Header(_frames));
            _file.Dispose();
            Haulway.Platform.Log.Info($"Sound recorded: {_frames / (double)AudioMixer.SampleRate:0.0} s to {Path}.");
        }
        catch (IOException e)
        {
            Haulway.Platform.Log.Warning($"Closing the sound recording failed: {e.Message}");
        }

        _file = null;
    }

    private static byte[] Header(long frames)
    {
        // The cap keeps the RIFF size below, data plus 36, from wrapping past 32 bits. With two
        // channels, 1000 frames give 4000 data bytes and a RIFF size of 4036.
        var dataBytes = (uint)Math.Min(uint.MaxValue - HeaderBytes, frames * AudioMixer.Channels * 2);
        var h = new byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), dataBytes + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), AudioMixer.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), AudioMixer.SampleRate * AudioMixer.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), AudioMixer.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), dataBytes);
        return h;
    }
}
