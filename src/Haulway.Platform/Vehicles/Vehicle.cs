using System.Numerics;
using Haulway.Platform.Physics;

namespace Haulway.Platform.Vehicles;

/// <summary>
/// A ray-cast-wheel vehicle on the <see cref="Rigidbody"/> of its object: suspension, tyres whose grip
/// falls off as they slide, an engine with a torque curve, an automatic or semi-automatic gearbox with
/// reverse, steering that narrows with speed, brakes, handbrake and boost. Driving runs just before
/// each physics step; the frame's work (switches, lights, wheel models, the game's rule) runs each frame.
/// </summary>
public sealed class Vehicle : Component
{
    private const float MsToKmh = 3.6f;

    private readonly List<VehicleWheel> _wheels = [];
    private readonly List<VehicleLight> _lights = [];
    private Action<float>? _stepHandler;
    private PhysicsWorld? _world;
    private Rigidbody? _body;
    private VehicleInput _input;
    private bool _gearUpHeld;
    private bool _gearDownHeld;
    private int _requestedShift;
    private float _shiftTimer;
    private float _sinceShift;
    private float _reverseHold;
    private float _steerAngle;
    private bool _braking;
    private float _tunedMass;

    /// <summary>The player (or a traffic driver) may drive it; otherwise it holds still on its brakes.</summary>
    public bool CanControl { get; set; } = true;

    /// <summary>Without a running engine there is no drive, only brakes.</summary>
    public bool EngineRunning { get; set; } = true;

    /// <summary>The low-beam switch: headlights and tail lights.</summary>
    public bool LowBeams { get; set; }

    /// <summary>Driven by an AI (a traffic driver or an autopilot): player controls leave it alone, and it shifts automatically.</summary>
    public bool AIDriven { get; set; }

    /// <summary>This frame's driver input; read by every physics step until it is set again.</summary>
    public VehicleInput Input
    {
        get => _input;
        set => _input = value;
    }

    // Engine and gearbox.
    public EngineTorqueCurve TorqueCurve { get; set; } = EngineTorqueCurve.Truck;

    public float IdleRpm { get; set; } = 800f;

    /// <summary>Rev limit: no torque above it.</summary>
    public float MaxRpm { get; set; } = 4000f;

    public float ShiftUpRpm { get; set; } = 3300f;

    public float ShiftDownRpm { get; set; } = 1500f;

    /// <summary>Clutch time of one shift, seconds, without drive.</summary>
    public float ShiftTime { get; set; } = 0.25f;

    /// <summary>Forward ratios, first gear first (at least five).</summary>
    public float[] GearRatios { get; set; } = [4.2f, 3.2f, 2.4f, 1.8f, 1.4f, 1.05f];

    public float ReverseRatio { get; set; } = 4.0f;

    public float FinalDrive { get; set; } = 3.7f;

    public float DrivetrainEfficiency { get; set; } = 0.85f;

    /// <summary>Speed limiter, km/h; boost raises it by <see cref="BoostSpeedBonusKmh"/>.</summary>
    public float MaxSpeedKmh { get; set; } = 150f;

    public float MaxReverseSpeedKmh { get; set; } = 25f;

    public float BoostSpeedBonusKmh { get; set; } = 25f;

    // Steering.
    /// <summary>Full lock at a standstill, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 35f;

    /// <summary>Full lock at <see cref="HighSpeedSteerKmh"/> and above, degrees.</summary>
    public float HighSpeedSteerAngle { get; set; } = 7f;

    public float HighSpeedSteerKmh { get; set; } = 110f;

    /// <summary>How fast the wheels turn towards the asked angle, degrees per second.</summary>
    public float SteerSpeed { get; set; } = 160f;

    // Brakes, tyres, body.
    /// <summary>Brake torque per wheel at full pedal, N·m.</summary>
    public float BrakeTorque { get; set; } = 5000f;

    /// <summary>Tyre friction while gripping.</summary>
    public float TyreGrip { get; set; } = 1.05f;

    /// <summary>Tyre friction once fully sliding (a locked wheel, a spin).</summary>
    public float SlideGrip { get; set; } = 0.7f;

    /// <summary>Slide speeds (m/s) where grip starts to fall and where it has reached <see cref="SlideGrip"/>.</summary>
    public float SlipStart { get; set; } = 0.6f;

    public float SlipFull { get; set; } = 4f;

    /// <summary>0 applies tyre forces at the ground, 1 at the centre of mass' height (no body roll from cornering).</summary>
    public float TyreForceHeight { get; set; } = 0.6f;

    /// <summary>Anti-roll bar between the two wheels of an axle, N per metre of compression difference.</summary>
    public float AntiRollStiffness { get; set; } = 40000f;

    /// <summary>Air drag: force = this × speed², newtons.</summary>
    public float AirDrag { get; set; } = 3f;

    public float RollingResistance { get; set; } = 0.015f;

    /// <summary>Drag of the engine off the gas in gear, N·m at the crankshaft (0: it freewheels).</summary>
    public float EngineBrakeTorque { get; set; }

    /// <summary>Current gear: -1 reverse, 0 neutral, 1.. forward.</summary>
    public int Gear { get; private set; } = 1;

    public int ForwardGearCount => GearRatios.Length;

    public bool IsShifting => _shiftTimer > 0f;

    public float EngineRpm { get; private set; }

    /// <summary>Speed, km/h, never negative.</summary>
    public float SpeedKmh { get; private set; }

    /// <summary>Speed along the vehicle's heading, km/h, negative when reversing.</summary>
    public float ForwardSpeedKmh { get; private set; }

    /// <summary>Rotation about its own forward axis, 0 up to 360.</summary>
    public float RollDegrees { get; private set; }

    /// <summary>Seconds the game's rollover rule has counted; kept for the game, never reset by the kit.</summary>
    public float RolloverTime { get; set; }

    /// <summary>The effective steering lock now (it narrows with speed), degrees.</summary>
    public float CurrentMaxSteerAngle => MaxSteerAngleAt(SpeedKmh);

    public bool IsBraking => _braking;

    public bool IsGrounded
    {
        get
        {
            foreach (var w in _wheels)
            {
                if (w.IsGrounded)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public Rigidbody? Body => _body;

    /// <summary>The hood view's mount among the vehicle's children, if it has one.</summary>
    public HoodCameraMount? HoodMount => SceneObject.GetComponentInChildren<HoodCameraMount>();

    public WheelCameraMount? WheelMount => SceneObject.GetComponentInChildren<WheelCameraMount>();

    public ChassisCameraMount? ChassisMount => SceneObject.GetComponentInChildren<ChassisCameraMount>();

    /// <summary>The vehicle's camera configuration, if it carries one.</summary>
    public VehicleCameraConfig? CameraConfig => SceneObject.GetComponent<VehicleCameraConfig>();

    public IReadOnlyList<VehicleWheel> Wheels => _wheels;

    public IReadOnlyList<VehicleLight> Lights => _lights;

    /// <summary>Overrides the settings' rule for this vehicle.</summary>
    public VehicleFrameRule? FrameRule { get; set; }

    /// <summary>Every new contact of this vehicle (a follow camera shakes on it).</summary>
    public event Action<Vehicle, Collision>? Collided;

    /// <summary>Adds every active vehicle of the running engine to <paramref name="into"/>, in the order they became active.</summary>
    public static void GetActive(List<Vehicle> into) => into.AddRange(VehicleSettings.Instance.ActiveVehicles);

    public VehicleWheel AddWheel(Vector3 localPosition, float radius, bool steers, bool driven, bool handbraked = false)
    {
        var w = new VehicleWheel(localPosition, radius) { Steers = steers, Driven = driven, Handbraked = handbraked };
        _wheels.Add(w);
        _tunedMass = 0f;
        return w;
    }

    public VehicleLight AddLight(VehicleLightKind kind, Vector3 localPosition)
    {
        var light = new VehicleLight(kind, localPosition)
        {
            LocalDirection = kind == VehicleLightKind.LowBeam ? Vector3.UnitZ : -Vector3.UnitZ,
        };
        _lights.Add(light);
        return light;
    }

    /// <summary>One gear up (semi-automatic); from reverse to first.</summary>
    public void ShiftUp() => _requestedShift = 1;

    /// <summary>One gear down (semi-automatic); from first to reverse at walking pace.</summary>
    public void ShiftDown() => _requestedShift = -1;

    /// <summary>The steering lock at a speed: full at a standstill, narrowing to the high-speed lock.</summary>
    public float MaxSteerAngleAt(float speedKmh)
    {
        var t = HighSpeedSteerKmh > 0f ? Math.Clamp(speedKmh / HighSpeedSteerKmh, 0f, 1f) : 1f;
        return MaxSteerAngle + ((HighSpeedSteerAngle - MaxSteerAngle) * t);
    }

    protected internal override void OnCreated()
    {
        _body = SceneObject.GetComponent<Rigidbody>();
        if (_body is null)
        {
            Log.Warning($"Vehicle on {SceneObject.Name} has no Rigidbody on its object; it will not drive.", this);
        }

        EngineRpm = IdleRpm;
    }

    protected internal override void OnActivated()
    {
        _world = Engine.Physics;
        _stepHandler ??= Simulate;
        _world.BeforeStep -= _stepHandler;
        _world.BeforeStep += _stepHandler;
        var active = VehicleSettings.Instance.ActiveVehicles;
        if (!active.Contains(this))
        {
            active.Add(this);
        }
    }

    protected internal override void OnDeactivated() => Detach();

    protected internal override void OnDestroyed() => Detach();

    protected internal override void OnCollisionEnter(Collision collision) => Collided?.Invoke(this, collision);

    protected internal override void OnFrame()
    {
        var input = _input;
        if (input.GearUp && !_gearUpHeld)
        {
            _requestedShift = 1;
        }

        if (input.GearDown && !_gearDownHeld)
        {
            _requestedShift = -1;
        }

        _gearUpHeld = input.GearUp;
        _gearDownHeld = input.GearDown;

        var rotation = WorldRotation();
        var velocity = _body?.Velocity ?? Vector3.Zero;
        SpeedKmh = velocity.Length() * MsToKmh;
        ForwardSpeedKmh = Vector3.Dot(velocity, Vector3.Transform(Vector3.UnitZ, rotation)) * MsToKmh;
        RollDegrees = RollOf(rotation);

        foreach (var light in _lights)
        {
            light.IsOn = light.Kind switch
            {
                VehicleLightKind.LowBeam or VehicleLightKind.Tail => LowBeams,
                VehicleLightKind.Brake => _braking,
                VehicleLightKind.Reverse => Gear < 0,
                _ => false,
            };
        }

        foreach (var w in _wheels)
        {
            if (w.Visual is { } visual)
            {
                visual.LocalPosition = w.CenterLocal;
                visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * (MathF.PI / 180f))
                    * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle);
            }
        }

        var rule = FrameRule ?? VehicleSettings.Instance.FrameRule;
        if (rule is not null)
        {
            var info = new VehicleFrameInfo(SpeedKmh, _body?.IsKinematic ?? false, RollDegrees, Time.Delta);
            rule(this, in info);
        }
    }

    /// <summary>Roll about the body's own forward axis, 0 up to 360 (the up vector's turn in the body's side plane).</summary>
    internal static float RollOf(Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var degrees = MathF.Atan2(right.Y, up.Y) * (180f / MathF.PI);
        return degrees < 0f ? degrees + 360f : degrees;
    }

    private static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal) => v - (normal * Vector3.Dot(v, normal));

    private Quaternion WorldRotation()
    {
        var q = Transform.LocalRotation;
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            q = p.LocalRotation * q;
        }

        return q;
    }

    private void Detach()
    {
        if (_world is not null && _stepHandler is not null)
        {
            _world.BeforeStep -= _stepHandler;
        }

        _world = null;
        VehicleSettings.Instance.ActiveVehicles.Remove(this);
    }

    private void TuneSuspension(float mass, float gravity)
    {
        _tunedMass = mass;
        var count = Math.Max(1, _wheels.Count);
        var share = mass / count;
        for (var i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            var travel = MathF.Max(0.05f, w.SuspensionTravel);
            w.Stiffness = w.SpringStiffness > 0f ? w.SpringStiffness : share * gravity / (0.42f * travel);
            w.Damping = w.Damper > 0f ? w.Damper : 0.5f * 2f * MathF.Sqrt(w.Stiffness * share);

            // The two wheels of an axle share an anti-roll bar.
            w.Partner = -1;
            for (var j = 0; j < _wheels.Count; j++)
            {
                var o = _wheels[j];
                if (j != i && MathF.Abs(o.LocalPosition.Z - w.LocalPosition.Z) < 0.05f && MathF.Sign(o.LocalPosition.X) == -MathF.Sign(w.LocalPosition.X))
                {
                    w.Partner = j;
                    break;
                }
            }
        }
    }

    private void Simulate(float dt)
    {
        var rb = _body;
        if (rb is null || rb.Body is null || !IsActiveAndEnabled || _wheels.Count == 0)
        {
            return;
        }

        var s = default(VehicleStepState);
        s.Dt = dt;
        ReadDriver(ref s);

        if (rb.IsKinematic)
        {
            foreach (var w in _wheels)
            {
                w.IsGrounded = false;
            }

            return;
        }

        s.WantsToMove = CanControl && (s.Throttle > 0.01f || s.Brake > 0.01f || MathF.Abs(s.Steer) > 0.01f || _requestedShift != 0);
        if (rb.IsSleeping)
        {
            if (!s.WantsToMove)
            {
                return;
            }

            rb.WakeUp();
        }

        s.Mass = rb.Mass;
        var gravity = MathF.Max(0.1f, -_world!.Gravity.Y);
        if (s.Mass != _tunedMass)
        {
            TuneSuspension(s.Mass, gravity);
        }

        s.Position = rb.Position;
        s.Rotation = rb.Rotation;
        s.Up = Vector3.Transform(Vector3.UnitY, s.Rotation);
        s.Forward = Vector3.Transform(Vector3.UnitZ, s.Rotation);
        s.CenterOfMass = rb.WorldCenterOfMass;
        s.Velocity = rb.Velocity;
        s.Angular = rb.AngularVelocity;
        s.ForwardSpeed = Vector3.Dot(s.Velocity, s.Forward);
        s.SpeedKmh = MathF.Abs(s.ForwardSpeed) * MsToKmh;

        StepSteering(ref s);
        StepSuspension(ref s, rb);
        StepAntiRoll(ref s, rb);
        StepDrivetrain(ref s);
        StepTyres(ref s, rb);
        StepAirDrag(ref s, rb);
        rb.RefreshBroadphase();
    }

    /// <summary>The pedals and wheel this step, clamped; nobody at the wheel stands on the brakes.</summary>
    private void ReadDriver(ref VehicleStepState s)
    {
        var settings = VehicleSettings.Instance;
        s.Automatic = AIDriven || settings.Gearbox == GearboxMode.Automatic;
        // Nobody at the wheel stands on the brakes; they must not back it up with the engine running.
        s.AutoReverse = CanControl && s.Automatic && (AIDriven || settings.AutoReverse);
        var input = _input;
        if (CanControl)
        {
            s.Throttle = Math.Clamp(input.Throttle, 0f, 1f);
            s.Brake = Math.Clamp(input.Brake, 0f, 1f);
            s.Steer = Math.Clamp(input.Steer, -1f, 1f);
            s.Handbrake = Math.Clamp(input.Handbrake, 0f, 1f);
            s.Boost = Math.Clamp(input.Boost, 1f, 2.5f);
        }
        else
        {
            s.Throttle = 0f;
            s.Brake = 1f;
            s.Steer = 0f;
            s.Handbrake = 1f;
            s.Boost = 1f;
        }
    }

    /// <summary>The asked lock narrows with speed; the wheels turn towards it at a finite rate.</summary>
    private void StepSteering(ref VehicleStepState s)
    {
        var target = s.Steer * MaxSteerAngleAt(s.SpeedKmh);
        var maxTurn = SteerSpeed * s.Dt;
        _steerAngle += Math.Clamp(target - _steerAngle, -maxTurn, maxTurn);
    }

    /// <summary>Springs: one ray per wheel along the body's down axis, giving each wheel's spring force and contact.</summary>
    private void StepSuspension(ref VehicleStepState s, Rigidbody rb)
    {
        var pos = s.Position;
        var rot = s.Rotation;
        var up = s.Up;
        for (var i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            w.SteerAngle = w.Steers ? _steerAngle : 0f;
            var travel = MathF.Max(0.05f, w.SuspensionTravel);
            var anchor = pos + Vector3.Transform(w.LocalPosition + (Vector3.UnitY * travel), rot);
            var reach = travel + w.Radius;
            if (_world!.Raycast(anchor, -up, reach, out var hit, Physics.Physics.AllLayers, rb))
            {
                var compression = reach - hit.Distance;
                var contactVelocity = rb.GetPointVelocity(hit.Point);
                var other = hit.Rigidbody;
                if (other is not null && !other.IsKinematic)
                {
                    contactVelocity -= other.GetPointVelocity(hit.Point);
                }

                var closing = -Vector3.Dot(contactVelocity, up);
                var force = (w.Stiffness * MathF.Min(compression, travel)) + (w.Damping * closing);
                if (compression > travel)
                {
                    // Bump stop: far stiffer, so the body does not sink onto the ground.
                    force += w.Stiffness * 12f * (compression - travel);
                }

                w.IsGrounded = true;
                w.Compression = Math.Clamp(compression, 0f, travel);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
                w.ContactCollider = hit.Collider;
                w.ContactBody = other;
                w.SpringForce = MathF.Max(0f, force);
                if (!ReferenceEquals(hit.Collider, w.SurfaceCollider))
                {
                    // Looked up only when the tyre reaches other ground.
                    w.SurfaceCollider = hit.Collider;
                    w.Surface = hit.Collider?.SceneObject.GetComponent<VehicleSurface>();
                }
            }
            else
            {
                w.IsGrounded = false;
                w.Compression = 0f;
                w.ContactPoint = anchor - (up * reach);
                w.ContactNormal = up;
                w.ContactCollider = null;
                w.ContactBody = null;
                w.SpringForce = 0f;
            }
        }
    }

    /// <summary>Anti-roll bars move load from the lighter to the heavier side of an axle; each wheel's load then pushes the body up.</summary>
    private void StepAntiRoll(ref VehicleStepState s, Rigidbody rb)
    {
        var totalLoad = 0f;
        for (var i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            var load = w.SpringForce;
            if (w.Partner >= 0 && w.IsGrounded)
            {
                load += (w.Compression - _wheels[w.Partner].Compression) * AntiRollStiffness;
            }

            w.Load = w.IsGrounded ? MathF.Max(0f, load) : 0f;
            totalLoad += w.Load;
        }

        s.TotalLoad = totalLoad;
        for (var i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            if (w.Load <= 0f)
            {
                continue;
            }

            var j = s.Up * (w.Load * s.Dt);
            rb.ApplyImpulseBatched(j, w.ContactPoint, s.WantsToMove);
            PushBack(w, -j);
        }
    }

    /// <summary>Engine and gearbox: the gear, the pedals' roles, the engine's rpm and the torque at the driven wheels.</summary>
    private void StepDrivetrain(ref VehicleStepState s)
    {
        var drivenCount = 0;
        var drivenGrounded = 0;
        var wheelSpeed = 0f;
        foreach (var w in _wheels)
        {
            if (!w.Driven)
            {
                continue;
            }

            drivenCount++;
            if (w.IsGrounded)
            {
                drivenGrounded++;
            }

            wheelSpeed += MathF.Abs(w.AngularVelocity);
        }

        s.DrivenGrounded = drivenGrounded;
        wheelSpeed = drivenCount > 0 ? wheelSpeed / drivenCount : 0f;
        var dt = s.Dt;
        UpdateGearbox(dt, s.Automatic, s.AutoReverse, s.ForwardSpeed, s.Throttle, s.Brake);

        // In reverse by auto reverse, the pedals swap: the brake drives, the gas brakes.
        var reversingByBrake = Gear < 0 && s.AutoReverse;
        var drivePedal = reversingByBrake ? s.Brake : s.Throttle;
        var brakePedal = reversingByBrake ? s.Throttle : s.Brake;
        s.DrivePedal = drivePedal;
        s.BrakePedal = brakePedal;
        _braking = brakePedal > 0.05f || (s.Handbrake > 0.5f && s.SpeedKmh > 1f);

        var ratio = Gear > 0 ? GearRatios[Math.Min(Gear, GearRatios.Length) - 1] : Gear < 0 ? ReverseRatio : 0f;
        var fromWheels = wheelSpeed * (60f / (2f * MathF.PI)) * ratio * FinalDrive;
        var clutchRpm = IdleRpm + (drivePedal * (0.45f * (MaxRpm - IdleRpm)));
        var targetRpm = !EngineRunning ? 0f : IsShifting || Gear == 0 ? IdleRpm + (drivePedal * (MaxRpm - IdleRpm)) : MathF.Max(fromWheels, clutchRpm);
        targetRpm = MathF.Min(targetRpm, MaxRpm * 1.02f);
        EngineRpm += (targetRpm - EngineRpm) * (1f - MathF.Exp(-dt * 12f));

        var limit = Gear < 0 ? MaxReverseSpeedKmh : MaxSpeedKmh + (s.Boost > 1.01f ? BoostSpeedBonusKmh : 0f);
        var wheelTorque = 0f;
        if (EngineRunning && Gear != 0 && !IsShifting && drivePedal > 0f && s.SpeedKmh < limit && EngineRpm < MaxRpm)
        {
            var engineTorque = TorqueCurve.Evaluate(MathF.Max(EngineRpm, IdleRpm)) * drivePedal * s.Boost;
            wheelTorque = engineTorque * ratio * FinalDrive * DrivetrainEfficiency * (Gear < 0 ? -1f : 1f);
        }

        s.WheelTorque = wheelTorque;

        // Off the gas in gear the engine holds the truck back, more the higher it revs.
        s.EngineBrakeWheelTorque = 0f;
        if (EngineBrakeTorque > 0f && EngineRunning && Gear != 0 && !IsShifting && drivePedal <= 0.01f && s.DrivenGrounded > 0)
        {
            var revs = Math.Clamp((EngineRpm - IdleRpm) / MathF.Max(1f, MaxRpm - IdleRpm), 0f, 1f);
            s.EngineBrakeWheelTorque = EngineBrakeTorque * (0.3f + (0.7f * revs)) * ratio * FinalDrive;
        }
    }

    /// <summary>Tyres: what each would need to grip, limited by a friction that falls as it slides.</summary>
    private void StepTyres(ref VehicleStepState s, Rigidbody rb)
    {
        var dt = s.Dt;
        var up = s.Up;
        var forward = s.Forward;
        var com = s.CenterOfMass;
        var velocity = s.Velocity;
        var angular = s.Angular;
        var totalLoad = s.TotalLoad;
        var drivePedal = s.DrivePedal;
        var brakePedal = s.BrakePedal;
        var handbrake = s.Handbrake;
        var wheelTorque = s.WheelTorque;
        for (var i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            if (!w.IsGrounded || w.Load <= 0f || totalLoad <= 0f)
            {
                w.Slip = 0f;
                if (!w.IsGrounded)
                {
                    // In the air a driven wheel spins up with the gas and the others run down.
                    var spinTarget = w.Driven && drivePedal > 0f ? MathF.Sign(wheelTorque) * 60f * drivePedal : 0f;
                    w.AngularVelocity += (spinTarget - w.AngularVelocity) * (1f - MathF.Exp(-dt * 2f));
                    if (brakePedal > 0.1f || (w.Handbraked && handbrake > 0.5f))
                    {
                        w.AngularVelocity = 0f;
                    }
                }

                w.SpinAngle = WrapAngle(w.SpinAngle + (w.AngularVelocity * dt));
                continue;
            }

            var n = w.ContactNormal;
            var heading = w.Steers ? Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, w.SteerAngle * (MathF.PI / 180f))) : forward;
            var wheelForward = ProjectOnPlane(heading, n);
            if (wheelForward.LengthSquared() < 1e-6f)
            {
                continue;
            }

            wheelForward = Vector3.Normalize(wheelForward);
            var side = Vector3.Cross(n, wheelForward);
            var vp = velocity + Vector3.Cross(angular, w.ContactPoint - com);
            if (w.ContactBody is { IsKinematic: false } ground)
            {
                vp -= ground.GetPointVelocity(w.ContactPoint);
            }

            var vx = Vector3.Dot(vp, wheelForward);
            var vy = Vector3.Dot(vp, side);
            var share = s.Mass * (w.Load / totalLoad);
            var locked = w.Handbraked && handbrake > 0.5f;

            var jy = -vy * share;
            float jx;
            if (locked)
            {
                jx = -vx * share;
            }
            else
            {
                var drive = s.DrivenGrounded > 0 && w.Driven ? wheelTorque / s.DrivenGrounded / w.Radius * dt : 0f;
                var after = vx + (drive / share);
                var brakeImpulse = brakePedal * BrakeTorque / w.Radius * dt;
                brakeImpulse += (RollingResistance + (w.Surface?.ExtraRollingResistance ?? 0f)) * w.Load * dt;
                if (w.Driven && s.EngineBrakeWheelTorque > 0f)
                {
                    brakeImpulse += s.EngineBrakeWheelTorque / s.DrivenGrounded / w.Radius * dt;
                }
                var stop = MathF.Min(brakeImpulse, MathF.Abs(after) * share);
                jx = drive - (MathF.Sign(after) * stop);
            }

            // The grip curve: full grip until the tyre slides at SlipStart, sliding grip from SlipFull.
            var slideT = Math.Clamp((w.Slip - SlipStart) / MathF.Max(0.01f, SlipFull - SlipStart), 0f, 1f);
            var mu = (TyreGrip + ((SlideGrip - TyreGrip) * slideT)) * w.GripFactor * (w.Surface?.Grip ?? 1f);
            var maxImpulse = mu * w.Load * dt;
            var asked = MathF.Sqrt((jx * jx) + (jy * jy));
            var scale = asked > maxImpulse && asked > 0f ? maxImpulse / asked : 1f;
            var impulse = (wheelForward * (jx * scale)) + (side * (jy * scale));

            // What grip could not deliver is the speed the tyre slides at.
            w.Slip = asked * (1f - scale) / share;

            var toCom = Vector3.Dot(com - w.ContactPoint, up);
            var at = w.ContactPoint + (up * (toCom * TyreForceHeight));
            rb.ApplyImpulseBatched(impulse, at, s.WantsToMove);
            PushBack(w, -impulse);

            var rolling = vx / w.Radius;
            w.AngularVelocity = locked ? 0f : rolling + (jx * (1f - scale) > 0f ? w.Slip / w.Radius : 0f);
            w.SpinAngle = WrapAngle(w.SpinAngle + (w.AngularVelocity * dt));
        }
    }

    /// <summary>Air drag at the centre of mass, against the velocity the step began with.</summary>
    private void StepAirDrag(ref VehicleStepState s, Rigidbody rb)
    {
        var velocity = s.Velocity;
        var speed = velocity.Length();
        if (speed > 0.01f && AirDrag > 0f)
        {
            rb.ApplyImpulseBatched(-velocity * (AirDrag * speed * s.Dt), s.CenterOfMass, false);
        }
    }

    private static float WrapAngle(float a) => a % (2f * MathF.PI);

    private static void PushBack(VehicleWheel w, Vector3 impulse)
    {
        if (w.ContactBody is { IsKinematic: false } other)
        {
            other.ApplyImpulseNow(impulse, w.ContactPoint, true);
        }
    }

    private void UpdateGearbox(float dt, bool automatic, bool autoReverse, float forwardSpeed, float throttle, float brake)
    {
        _sinceShift += dt;
        if (_shiftTimer > 0f)
        {
            _shiftTimer = MathF.Max(0f, _shiftTimer - dt);
        }

        var request = _requestedShift;
        _requestedShift = 0;
        var slow = MathF.Abs(forwardSpeed) * MsToKmh < 5f;
        if (request != 0)
        {
            if (request > 0)
            {
                if (Gear < 0)
                {
                    if (slow)
                    {
                        Shift(1);
                    }
                }
                else if (Gear < GearRatios.Length)
                {
                    Shift(Gear + 1);
                }
            }
            else
            {
                if (Gear > 1)
                {
                    Shift(Gear - 1);
                }
                else if (Gear >= 0 && slow)
                {
                    Shift(-1);
                }
            }
        }

        if (automatic && !IsShifting && Gear > 0 && _sinceShift > 0.6f)
        {
            if (EngineRpm > ShiftUpRpm && Gear < GearRatios.Length && forwardSpeed > 0f)
            {
                Shift(Gear + 1);
            }
            else if (EngineRpm < ShiftDownRpm && Gear > 1)
            {
                Shift(Gear - 1);
            }
        }

        if (automatic && Gear == 0)
        {
            Shift(1);
        }

        if (autoReverse)
        {
            var standing = MathF.Abs(forwardSpeed) < 0.5f;
            var wantsBack = Gear > 0 && standing && brake > 0.1f && throttle < 0.05f;
            var wantsForward = Gear < 0 && forwardSpeed > -0.5f && throttle > 0.1f && brake < 0.05f;
            _reverseHold = wantsBack || wantsForward ? _reverseHold + dt : 0f;
            if (_reverseHold > 0.2f)
            {
                _reverseHold = 0f;
                Shift(wantsBack ? -1 : 1);
            }
        }
    }

    private void Shift(int gear)
    {
        if (gear == Gear)
        {
            return;
        }

        // Into and out of reverse is a quick dog-clutch change; between forward gears the clutch opens.
        _shiftTimer = gear > 0 && Gear > 0 ? ShiftTime : 0.05f;
        _sinceShift = 0f;
        Gear = gear;
    }
}
