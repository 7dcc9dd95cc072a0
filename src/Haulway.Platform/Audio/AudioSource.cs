namespace Haulway.Platform.Audio;

/// <summary>
/// Plays a clip (and one-shot effects) into the engine's mixer. It is in the mix while its object is
/// active in the hierarchy; leaving it stops the source, as does reaching the end of a clip that does
/// not loop.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots that can sound at once on one source; a further shot replaces the oldest.</summary>
    public const int OneShotVoices = 8;

    private readonly AudioVoice[] _oneShots = new AudioVoice[OneShotVoices];
    private AudioVoice _main;
    private AudioClip? _clip;
    private AudioMixer? _mixer;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _mainTarget;
    private float _mainTargetRight;
    private float _pan;
    private float _gainLeft = 1f;
    private float _gainRight = 1f;
    private bool _wasDeactivated;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            // A new clip starts from its beginning; whatever was playing stops.
            _clip = value;
            IsPlaying = false;
            _main.Clear();
        }
    }

    /// <summary>Linear volume, 0..1; it also scales the one-shots.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsFinite(value))
            {
                _volume = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>Playback speed, 0..8 (1 is the clip as made); the truck's engine hum follows the revs with it.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (float.IsFinite(value))
            {
                _pitch = Math.Clamp(value, 0f, 8f);
            }
        }
    }

    /// <summary>-1 (left) .. 1 (right), equal power; 0 plays both sides as before.</summary>
    public float Pan
    {
        get => _pan;
        set
        {
            if (float.IsFinite(value))
            {
                _pan = Math.Clamp(value, -1f, 1f);
            }
        }
    }

    /// <summary>The player's volume level this source follows.</summary>
    public AudioBus Bus { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnCreate { get; set; }

    /// <summary>True while the main clip plays; one-shots do not count.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playback position of the clip in seconds; setting it seeks (wrapping when looping).</summary>
    public float Time
    {
        get => _clip is null || !IsPlaying ? 0f : (float)(_main.Position / _clip.SampleRate);
        set
        {
            if (_clip is null || !IsPlaying || !float.IsFinite(value))
            {
                return;
            }

            var frames = _clip.Frames;
            var pos = (double)value * _clip.SampleRate;
            if (Loop && frames > 0)
            {
                pos %= frames;
                if (pos < 0)
                {
                    pos += frames;
                }
            }
            else
            {
                pos = Math.Clamp(pos, 0, frames);
            }

            _main.Position = pos;
        }
    }

    /// <summary>One-shots still sounding on this source.</summary>
    public int OneShotsPlaying
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _oneShots.Length; i++)
            {
                n += _oneShots[i].Active ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            Log.Warning($"AudioSource on {SceneObject?.Name} has no clip to play.", this);
            IsPlaying = false;
            return;
        }

        _main.Start(_clip, 1f, 0);
        IsPlaying = true;
    }

    /// <summary>Stops the clip and rewinds it; one-shots play on.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _main.Clear();
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever else this source plays, at the source's volume
    /// times <paramref name="volumeScale"/>, whether or not the main clip plays.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null || clip.Frames == 0 || !float.IsFinite(volumeScale))
        {
            return;
        }

        if (_mixer is null)
        {
            Log.Warning($"AudioSource on {SceneObject?.Name} is not active; one-shot {clip.Name} not played.", this);
            return;
        }

        var slot = 0;
        for (var i = 0; i < _oneShots.Length; i++)
        {
            if (!_oneShots[i].Active)
            {
                slot = i;
                break;
            }

            if (_oneShots[i].StartOrder < _oneShots[slot].StartOrder)
            {
                slot = i;
            }
        }

        _oneShots[slot].Start(clip, Math.Max(0f, volumeScale), _mixer.NextVoiceOrder());
    }

    protected internal override void OnCreated()
    {
        if (PlayOnCreate)
        {
            Play();
        }
    }

    protected internal override void OnActivated()
    {
        _mixer = Engine.Audio;
        _mixer.Register(this);
        if (_wasDeactivated)
        {
            _wasDeactivated = false;
            if (PlayOnCreate && _clip is not null)
            {
                Play();
            }
        }
    }

    protected internal override void OnDeactivated()
    {
        _wasDeactivated = true;
        LeaveMix();
    }

    protected internal override void OnDestroyed() => LeaveMix();

    /// <summary>Fixes this block's target gains; true when anything on the source will sound.</summary>
    internal bool BeginBlock()
    {
        var any = false;
        SideGains();
        if (IsPlaying && _main.Active)
        {
            _mainTarget = _volume * _gainLeft;
            _mainTargetRight = _volume * _gainRight;
            if (_main.Fresh)
            {
                _main.LastGain = _mainTarget;
                _main.LastGainRight = _mainTargetRight;
                _main.Fresh = false;
            }

            any = true;
        }

        for (var i = 0; i < _oneShots.Length; i++)
        {
            ref var v = ref _oneShots[i];
            if (v.Active && v.Fresh)
            {
                v.LastGain = _volume * v.VolumeScale * _gainLeft;
                v.LastGainRight = _volume * v.VolumeScale * _gainRight;
                v.Fresh = false;
            }

            any |= v.Active;
        }

        return any;
    }

    internal void MixInto(Span<float> chunk, int blockOffset, int count, int ramp)
    {
        if (IsPlaying && _main.Active)
        {
            if (!_main.Mix(chunk, blockOffset, count, Step(_main.Clip!), Loop, _main.LastGain, _mainTarget, _main.LastGainRight, _mainTargetRight, ramp))
            {
                Stop();
            }
        }

        for (var i = 0; i < _oneShots.Length; i++)
        {
            ref var v = ref _oneShots[i];
            if (v.Active && !v.Mix(chunk, blockOffset, count, Step(v.Clip!), false, v.LastGain, _volume * v.VolumeScale * _gainLeft, v.LastGainRight, _volume * v.VolumeScale * _gainRight, ramp))
            {
                v.Clear();
            }
        }
    }

    internal void EndBlock()
    {
        _main.LastGain = _mainTarget;
        _main.LastGainRight = _mainTargetRight;
        for (var i = 0; i < _oneShots.Length; i++)
        {
            ref var v = ref _oneShots[i];
            v.LastGain = _volume * v.VolumeScale * _gainLeft;
            v.LastGainRight = _volume * v.VolumeScale * _gainRight;
        }
    }

    internal void Skip(int outputFrames)
    {
        if (IsPlaying && _main.Active && !_main.Skip(outputFrames, Step(_main.Clip!), Loop))
        {
            Stop();
        }

        for (var i = 0; i < _oneShots.Length; i++)
        {
            ref var v = ref _oneShots[i];
            if (v.Active && !v.Skip(outputFrames, Step(v.Clip!), false))
            {
                v.Clear();
            }
        }
    }

    // Equal-power pan (centre keeps both sides at full, as before panning existed) times the bus level.
    private void SideGains()
    {
        var bus = _mixer?.BusVolume(Bus) ?? 1f;
        if (_pan == 0f)
        {
            _gainLeft = bus;
            _gainRight = bus;
            return;
        }

        var a = (_pan + 1f) * (MathF.PI / 4f);
        _gainLeft = bus * MathF.Cos(a) * MathF.Sqrt(2f);
        _gainRight = bus * MathF.Sin(a) * MathF.Sqrt(2f);
        _gainLeft = MathF.Min(_gainLeft, bus);
        _gainRight = MathF.Min(_gainRight, bus);
    }

    // Clip frames per output frame: resampling and pitch in one.
    private double Step(AudioClip clip) => clip.SampleRate * (double)_pitch / AudioMixer.SampleRate;

    private void LeaveMix()
    {
        _mixer?.Unregister(this);
        _mixer = null;
        Stop();
        for (var i = 0; i < _oneShots.Length; i++)
        {
            _oneShots[i].Clear();
        }
    }
}
