using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Controls;
using Haulway.Platform.Physics;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.audio;

/// <summary>
/// What a vehicle sounds like, from its own state each frame: the engine in two layers whose pitch
/// follows the rpm and whose loudness and brightness follow the gas and the load, a clunk at each gear
/// change, the boost's whine, the reverse beeper, tyre squeal as the tyres slide, the rumble of the
/// ground under them, impacts as loud as the contact's impulse, cargo knocking on rough ground, and the
/// horn. A traffic vehicle has only its engine, placed in 3D: panned and fading with distance from the
/// camera, with a doppler shift.
/// </summary>
public sealed class VehicleSound : Component
{
    private const float SpeedOfSound = 343f;

    // Impulse (N·s) of a hit that plays at full loudness, and the least that is heard at all.
    private const float FullImpulse = 30000f;
    private const float LeastImpulse = 400f;

    private Vehicle? _vehicle;
    private Rigidbody? _body;
    private AudioSource? _low;
    private AudioSource? _high;
    private AudioSource? _whine;
    private AudioSource? _beeper;
    private AudioSource? _squeal;
    private AudioSource? _rumble;
    private AudioSource? _horn;
    private AudioSource? _shots;
    private Action<Vehicle, Collision>? _onCollided;
    private ControlBindings _bindings = new();
    private VehicleSurfaceKind _surface;
    private float _load;
    private int _lastGear;
    private float _knockCooldown;
    private float _lastCompression;
    private Vector3 _lastListener;
    private bool _hasListener;

    /// <summary>Traffic: engine only, positioned in 3D.</summary>
    public bool Traffic { get; set; }

    /// <summary>Carries cargo that knocks on rough ground.</summary>
    public bool HasCargo { get; set; }

    /// <summary>Beeps while in reverse (the delivery truck).</summary>
    public bool ReverseBeeper { get; set; }

    /// <summary>The engine's loudness at full gas, before the player's engine level.</summary>
    public float EngineLoudness { get; set; } = 0.55f;

    /// <summary>Metres within which a traffic engine plays at full loudness; it fades beyond.</summary>
    public float NearDistance { get; set; } = 8f;

    /// <summary>Beyond this a traffic engine stops mixing.</summary>
    public float FarDistance { get; set; } = 160f;

    public AudioSource? EngineLow => _low;

    public AudioSource? EngineHigh => _high;

    /// <summary>Plays an impact as loud as an impulse (N·s) deserves; cargo knocks are softer and woodier.</summary>
    public void PlayImpact(float impulse, bool cargo)
    {
        if (_shots is null || impulse < LeastImpulse)
        {
            return;
        }

        var loud = Math.Clamp(impulse / FullImpulse, 0f, 1f);
        _shots.PlayOneShot(cargo ? VehicleClips.CargoKnock() : VehicleClips.Impact(), cargo ? 0.3f + (0.5f * loud) : loud);
    }

    /// <summary>The impulse of a contact that stops its closing speed dead (the game's bodies do not bounce).</summary>
    public static float ImpulseOf(Collision c, float ownMass)
    {
        var closing = MathF.Abs(Vector3.Dot(c.RelativeVelocity, c.Normal));
        if (closing == 0f)
        {
            closing = c.RelativeVelocity.Length();
        }

        var other = c.Rigidbody;
        var m = other is { IsKinematic: false } && other.Mass > 0f ? ownMass * other.Mass / (ownMass + other.Mass) : ownMass;
        return m * closing;
    }

    protected override void OnCreated()
    {
        _vehicle = SceneObject.GetComponent<Vehicle>();
        _body = SceneObject.GetComponent<Rigidbody>();
        _low = Loop("EngineLow", VehicleClips.EngineLow(), AudioBus.Engine);
        if (!Traffic)
        {
            _high = Loop("EngineHigh", VehicleClips.EngineHigh(), AudioBus.Engine);
            _whine = Loop("BoostWhine", VehicleClips.Whine(), AudioBus.Engine);
            _beeper = Loop("ReverseBeeper", VehicleClips.ReverseBeeper(), AudioBus.Effects);
            _squeal = Loop("TyreSqueal", VehicleClips.TyreSqueal(), AudioBus.Effects);
            _rumble = Loop("Rumble", VehicleClips.Rumble(VehicleSurfaceKind.Asphalt), AudioBus.Effects);
            _horn = Loop("Horn", VehicleClips.Horn(), AudioBus.Effects);
            var shots = new SceneObject("Knocks", SceneObject);
            _shots = shots.AddComponent<AudioSource>();
            _shots.Bus = AudioBus.Effects;
        }
        else
        {
            _low!.Clip = VehicleClips.VanEngine();
        }

        if (Platform.Engine.Current?.Prefs is { } prefs)
        {
            _bindings = ControlBindings.Load(prefs);
        }
    }

    protected override void OnActivated()
    {
        if (_vehicle is not null && !Traffic)
        {
            _onCollided ??= OnCollided;
            _vehicle.Collided -= _onCollided;
            _vehicle.Collided += _onCollided;
        }

        _lastGear = _vehicle?.Gear ?? 0;
    }

    protected override void OnDeactivated()
    {
        if (_vehicle is not null && _onCollided is not null)
        {
            _vehicle.Collided -= _onCollided;
        }
    }

    protected override void OnFrame()
    {
        var v = _vehicle;
        if (v is null || _low is null)
        {
            return;
        }

        var dt = Platform.Time.Delta;
        if (Traffic)
        {
            TrafficFrame(v, dt);
            return;
        }

        // The gas as the engine feels it: eased, so a stab at the pedal swells rather than clicks.
        var running = v.EngineRunning;
        var gas = running && v.CanControl ? Math.Clamp(v.Input.Throttle, 0f, 1f) : 0f;
        if (v.Gear < 0 && VehicleSettings.Instance.AutoReverse)
        {
            gas = running && v.CanControl ? Math.Clamp(v.Input.Brake, 0f, 1f) : 0f;
        }

        _load += (gas - _load) * (1f - MathF.Exp(-dt * 8f));
        EngineLayers(v, running);

        if (running && v.Gear != _lastGear && _lastGear != 0 && v.Gear != 0)
        {
            _shots?.PlayOneShot(VehicleClips.GearClunk(), 0.45f);
        }

        _lastGear = v.Gear;

        var boosting = running && v.CanControl && v.Input.Boost > 1.01f && gas > 0.1f;
        Set(_whine, boosting ? 0.35f * _load : 0f, 0.7f + (v.EngineRpm / v.MaxRpm * 0.6f));
        Set(_beeper, ReverseBeeper && running && v.Gear < 0 ? 0.4f : 0f, 1f);

        // Tyres: squeal with the worst slide, rumble with the speed over the ground most wheels are on.
        var slip = 0f;
        var grass = 0;
        var gravel = 0;
        var grounded = 0;
        var compression = 0f;
        var wheels = v.Wheels;
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            compression += w.Compression;
            if (!w.IsGrounded)
            {
                continue;
            }

            grounded++;
            slip = MathF.Max(slip, w.Slip);
            grass += w.SurfaceKind == VehicleSurfaceKind.Grass ? 1 : 0;
            gravel += w.SurfaceKind == VehicleSurfaceKind.Gravel ? 1 : 0;
        }

        var squeal = Math.Clamp((slip - 1f) / 5f, 0f, 1f);
        Set(_squeal, 0.6f * squeal, 0.9f + (0.25f * squeal));
        var surface = grass * 2 > grounded ? VehicleSurfaceKind.Grass : gravel * 2 > grounded ? VehicleSurfaceKind.Gravel : VehicleSurfaceKind.Asphalt;
        if (surface != _surface && _rumble is not null)
        {
            _surface = surface;
            _rumble.Clip = VehicleClips.Rumble(surface);
        }

        var speed = Math.Clamp(v.SpeedKmh / 80f, 0f, 1.3f);
        var rumble = grounded == 0 ? 0f : speed * (surface == VehicleSurfaceKind.Asphalt ? 0.22f : 0.45f);
        Set(_rumble, rumble, 0.7f + (0.5f * speed));

        // Rough ground shakes the load: the springs working fast knock the cargo on the bed.
        var work = dt > 0f ? MathF.Abs(compression - _lastCompression) / dt : 0f;
        _lastCompression = compression;
        _knockCooldown -= dt;
        if (HasCargo && grounded > 0 && v.SpeedKmh > 5f && work > 1.2f && _knockCooldown <= 0f)
        {
            _shots?.PlayOneShot(VehicleClips.CargoKnock(), Math.Clamp(work / 4f, 0.15f, 0.7f));
            _knockCooldown = 0.18f;
        }

        var horn = v.CanControl && running && _bindings.IsDown(Engine.Input, ControlAction.Horn);
        Set(_horn, horn ? 0.6f : 0f, 1f);
    }

    protected override void OnDestroyed() => OnDeactivated();

    private void EngineLayers(Vehicle v, bool running)
    {
        var rpm = v.EngineRpm;
        var pitch = MathF.Max(0.3f, rpm / VehicleClips.EngineBaseRpm);

        // Low revs are the idle layer; higher up and under load the bright layer takes over.
        var rev = Math.Clamp((rpm - 1100f) / 2200f, 0f, 1f);
        var bright = Math.Clamp((0.6f * rev) + (0.5f * _load), 0f, 1f);
        var loud = running && rpm > 100f ? EngineLoudness * (0.35f + (0.65f * _load)) * (0.8f + (0.2f * rev)) : 0f;
        Set(_low, loud * (1f - (0.7f * bright)), pitch);
        Set(_high, loud * bright, pitch);
    }

    private void TrafficFrame(Vehicle v, float dt)
    {
        var cam = Engine.Render.MainCamera;
        if (cam is null || !v.EngineRunning)
        {
            Set(_low, 0f, 1f);
            return;
        }

        var listener = cam.Transform.Position;
        var listenerVelocity = _hasListener && dt > 0f ? (listener - _lastListener) / dt : Vector3.Zero;
        _lastListener = listener;
        _hasListener = true;
        var to = Transform.Position - listener;
        var distance = to.Length();
        if (distance > FarDistance)
        {
            Set(_low, 0f, 1f);
            return;
        }

        var dir = distance > 1e-3f ? to / distance : Vector3.UnitZ;
        var fall = NearDistance / MathF.Max(distance, NearDistance);
        var edge = Math.Clamp((FarDistance - distance) / 20f, 0f, 1f);
        var gain = EngineLoudness * 0.8f * fall * edge;

        // Doppler: closing on each other raises the pitch, parting lowers it.
        var source = _body?.Velocity ?? Vector3.Zero;
        var towardListener = -Vector3.Dot(source, dir);
        var towardSource = Vector3.Dot(listenerVelocity, dir);
        var doppler = Math.Clamp((SpeedOfSound + towardSource) / MathF.Max(1f, SpeedOfSound - towardListener), 0.7f, 1.4f);
        var pitch = MathF.Max(0.3f, v.EngineRpm / VehicleClips.VanBaseRpm) * doppler;
        _low!.Pan = Math.Clamp(Vector3.Dot(dir, cam.Transform.Right), -1f, 1f) * 0.85f;
        Set(_low, gain, pitch);
    }

    private void OnCollided(Vehicle v, Collision c)
    {
        var cargo = c.Tag == "Cargo";
        PlayImpact(ImpulseOf(c, _body?.Mass ?? 1000f), cargo);
    }

    private AudioSource Loop(string name, AudioClip clip, AudioBus bus)
    {
        var o = new SceneObject(name, SceneObject);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Volume = 0f;
        s.Bus = bus;
        return s;
    }

    // A loop plays only while it is heard, so silent layers cost the mixer nothing.
    private static void Set(AudioSource? s, float volume, float pitch)
    {
        if (s is null)
        {
            return;
        }

        s.Volume = volume;
        s.Pitch = pitch;
        if (volume > 0.001f && !s.IsPlaying)
        {
            s.Play();
        }
        else if (volume <= 0.001f && s.IsPlaying)
        {
            s.Stop();
        }
    }
}
