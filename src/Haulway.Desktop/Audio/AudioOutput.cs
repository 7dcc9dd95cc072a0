using Haulway.Platform;
using Haulway.Platform.Audio;
using Raylib_cs;

namespace Haulway.Desktop.Audio;

/// <summary>
/// Feeds the engine's stereo mix to one raylib stream. Without a sound device the game runs silent;
/// any fault in here turns sound off with one log line and never stops the game.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Frames per stream buffer: ~46 ms, small enough for prompt effects, large enough not to starve.</summary>
    public const int BufferFrames = 2048;

    private readonly short[] _buffer = new short[BufferFrames * 2];
    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _ready;

    /// <summary>Gets a copy of everything sent to the device (or, without one, everything mixed).</summary>
    public WavRecorder? Recorder { get; set; }

    public void Start(Engine engine)
    {
        try
        {
            Native.AlsaQuiet.Install();
            Raylib.InitAudioDevice();
            _deviceOpen = true;
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No sound device; the game runs silent.");
                return;
            }

            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 16, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Log.Warning("The sound stream could not be opened; the game runs silent.");
                return;
            }

            Raylib.PlayAudioStream(_stream);
            _ready = true;

            // What the mixer made before the device opened would only arrive late.
            engine.Audio.ClearOutput();
            Log.Info($"Sound: {AudioMixer.SampleRate} Hz stereo stream, {BufferFrames}-frame buffers.");
        }
        catch (Exception e)
        {
            Log.Warning($"Sound is off: {e.Message}");
            _ready = false;
        }
    }

    /// <summary>Refills whichever stream buffers the device has finished with.</summary>
    public void Pump(Engine engine)
    {
        if (!_ready)
        {
            Recorder?.Drain(engine.Audio);
            return;
        }

        try
        {
            // The mixer makes audio at the pace of real time; a buffer goes out once it is full, and the
            // other one still playing covers the wait. At most both buffers are free at once.
            for (var guard = 0; guard < 2 && engine.Audio.Available >= BufferFrames && Raylib.IsAudioStreamProcessed(_stream); guard++)
            {
                var frames = engine.Audio.Read(_buffer);
                Recorder?.Write(_buffer.AsSpan(0, Math.Max(0, frames) * 2));
                if (frames < BufferFrames)
                {
                    Array.Clear(_buffer, Math.Max(0, frames) * 2, (BufferFrames - Math.Max(0, frames)) * 2);
                }

                fixed (short* p = _buffer)
                {
                    Raylib.UpdateAudioStream(_stream, p, BufferFrames);
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Sound stopped: {e.Message}");
            _ready = false;
        }
    }

    public void Dispose()
    {
        try
        {
            if (_ready)
            {
                Raylib.UnloadAudioStream(_stream);
            }

            if (_deviceOpen && Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Closing the sound device failed: {e.Message}");
        }

        _ready = false;
        _deviceOpen = false;
    }
}
