/*
 * Works in two steps a frame: OnFrame eases the field of view towards targetFieldOfView and runs
 * index down, then OnLateFrame places the rig for the current mode. The views fixed to the car or
 * to a fixed rig hang the rig on a mount, while the chase and on-foot views move it freely in the
 * world. GetPlayerCar binds the rig to a vehicle, its mounts and its collision event, and has to
 * run again when the vehicle changes, which SetPlayerCar does. Collision turns hard knocks into
 * collisionPos, index and a narrower view, and Chase plays the first two out.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>
/// The level's one camera rig: chases the driven vehicle in one of five views or the driver on foot in
/// a sixth, and shakes and narrows its view after hard knocks.
/// </summary>
public sealed class FollowCamera : Component
{
    private const float Deg = MathF.PI / 180f;

    public Transform? playerCar;
    public Rigidbody? playerRigid;
    public Camera? cam;
    public SceneObject? pivot;
    public CameraMode cameraMode;
    public float distance = 6f;
    public float height = 2f;
    public float heightDamping = 5f;
    public float rotationDamping = 3f;
    public float targetFieldOfView = 60f;
    public float minimumFOV = 55f;
    public float maximumFOV = 70f;
    public float hoodCameraFOV = 50f;
    public float wheelCameraFOV = 60f;
    public float chasisCamFOV = 70f;
    public float maximumTilt = 15f;
    public float tiltAngle;
    /// <summary>
    /// Place in ChangeCamera's cycle, 0 to 5. It is not the CameraMode number: 5 is a second chase
    /// view, not CHARACTER.
    /// </summary>
    public int cameraSwitchCount;
    public HoodCameraMount? hoodCam;
    public WheelCameraMount? wheelCam;
    public FixedCameraRig? fixedCam;
    public ChasisCamera? chasisCam;
    /// <summary>
    /// Zero means the chase view has not placed the rig yet.
    /// </summary>
    public Vector3 targetPosition;
    public float speed;
    public Vector3 localVector;
    public Vector3 collisionPos;
    /// <summary>
    /// Set by a knock and run down by 5 per second; Chase takes its cosine, so the field of view
    /// swings while it falls.
    /// </summary>
    public float index;
    public Transform? targetCharacter;
    public float distanceCharacter = 10f;
    public float heightCharacter = 5f;
    public float rotationDampingCharacter = 3f;
    public float heightDampingCharacter = 4f;
    public float characterFOV = 50f;

    /// <summary>
    /// The vehicle whose Collided event is subscribed, kept so the handler can be taken off again.
    /// </summary>
    private Vehicle? _knockSource;
    private Action<Vehicle, Collision>? _knockHandler;

    public void SetPlayerCar(SceneObject player)
    {
        playerCar = player.Transform;
        GetPlayerCar();
    }

    public void GetPlayerCar()
    {
        if (playerCar is null)
        {
            return;
        }

        // Binding a car puts the rig in the on-foot mode, so code that wants a vehicle view must
        // set the mode after this call.
        cameraMode = CameraMode.CHARACTER;
        var car = playerCar.SceneObject;
        playerRigid = car.GetComponent<Rigidbody>();
        hoodCam = car.GetComponentInChildren<HoodCameraMount>();
        wheelCam = car.GetComponentInChildren<WheelCameraMount>();
        chasisCam = car.GetComponentInChildren<ChasisCamera>();
        fixedCam = FixedCameraRig.FindActive();
        ApplyCameraConfig(car);

        // The kit reports every knock of the followed vehicle here.
        var vehicle = car.GetComponent<Vehicle>();
        // Binding the same vehicle again must not add the handler twice, or one knock would be
        // handled twice.
        if (!ReferenceEquals(vehicle, _knockSource))
        {
            _knockHandler ??= OnVehicleCollided;
            if (_knockSource is not null)
            {
                _knockSource.Collided -= _knockHandler;
            }

            _knockSource = vehicle;
            if (vehicle is not null)
            {
                vehicle.Collided += _knockHandler;
            }
        }
    }

    public void SetCameraBehindVehicle()
    {
        // Only the count goes back, not cameraMode; the next ChangeCamera goes to FPS.
        cameraSwitchCount = 0;
        if (playerCar is null)
        {
            return;
        }

        Detach();
        Transform.Position = playerCar.Position;
        Transform.Rotation = playerCar.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10f * Deg);
    }

    public void ChangeCamera()
    {
        cameraSwitchCount++;
        if (cameraSwitchCount == 6)
        {
            cameraSwitchCount = 0;
        }

        if (fixedCam is not null)
        {
            // Every change stops the tracking; Fixed starts it again when it hangs the rig on the
            // fixed camera.
            fixedCam.CanTrack = false;
        }

        switch (cameraSwitchCount)
        {
            case 0:
                cameraMode = CameraMode.TPS;
                if (playerCar is not null)
                {
                    // Takes distance and height from the car's config again, because the last view
                    // of the cycle overwrote them with 9 and 8.
                    ApplyCameraConfig(playerCar.SceneObject);
                }

                break;
            case 1:
                cameraMode = CameraMode.FPS;
                ModelSwitcher.instance?.CabinView();
                break;
            case 2:
                cameraMode = CameraMode.CHS;
                ModelSwitcher.instance?.TruckView();
                break;
            case 3:
                cameraMode = CameraMode.WHEEL;
                break;
            case 4:
                cameraMode = CameraMode.FIXED;
                break;
            default:
                cameraMode = CameraMode.TPS;
                distance = 9f;
                height = 8f;
                break;
        }
    }

    /// <summary>A knock of the followed vehicle: hard ones push the view and narrow it for a moment.</summary>
    public void Collision(Collision collision)
    {
        if (!Enabled || cameraMode != CameraMode.TPS)
        {
            return;
        }

        var n = collision.Normal;
        // Weakens knocks along the rig's up axis: a normal parallel to it gives a factor of 0, one
        // at right angles to it gives 1. Bumps against the ground therefore count for little.
        var v = collision.RelativeVelocity * (1f - MathF.Abs(Vector3.Dot(Transform.Up, n)));
        var length = v.Length();
        // The product is the speed into the surface. A v of 8 at 60 degrees to the normal gives 4
        // and is ignored; head on it gives 8 and passes. The length test comes first so that v is
        // not divided by zero.
        if (length <= 1e-5f || length * MathF.Abs(Vector3.Dot(n, v / length)) < 5f)
        {
            return;
        }

        // Turned into the rig's own axes because the result moves the pivot's local position. A
        // component of 15 becomes 0.5 here and shifts collisionPos by 1.5.
        localVector = Vector3.Transform(v, Quaternion.Inverse(Transform.Rotation)) / 30f;
        collisionPos -= localVector * 3f;
        var hit = collision.RelativeVelocity.Length();
        // A hit of 10 asks for 10 degrees less than the present view, and sets index to 2, which
        // runs out in 0.4 s. The narrowing stops at 15 degrees.
        targetFieldOfView = (cam?.FieldOfView ?? targetFieldOfView) - Math.Clamp(hit, 0f, 15f);
        index = Math.Clamp(hit / 5f, 0f, 10f);
    }

    protected override void OnCreated()
    {
        cam ??= SceneObject.GetComponentInChildren<Camera>();

        // A vehicle given by the scene is set up at once: the level begins following the driver.
        GetPlayerCar();
    }

    protected override void OnDestroyed()
    {
        // Without this a vehicle that outlives the rig would go on calling it.
        if (_knockSource is not null && _knockHandler is not null)
        {
            _knockSource.Collided -= _knockHandler;
        }
    }

    protected override void OnFrame()
    {
        if (playerCar is not null && playerRigid is not null)
        {
            var dt = Platform.Time.Delta;
            // The factor 3.6 turns m/s into km/h. In the chase view Chase replaces this value with
            // the signed forward speed.
            speed = Lerp(speed, playerRigid.Velocity.Length() * 3.6f, 0.5f * dt);
            if (index > 0f)
            {
                index -= 5f * dt;
            }

            if (cam is not null)
            {
                cam.FieldOfView = Lerp(cam.FieldOfView, targetFieldOfView, 3f * dt);
            }
        }
        else
        {
            // Tries again each frame until the car and its rigidbody are both there.
            GetPlayerCar();
        }
    }

    protected override void OnLateFrame()
    {
        // This holds on foot too: without an active car the rig stays where it is in every mode.
        if (playerCar is null || playerRigid is null || !playerCar.SceneObject.ActiveSelf)
        {
            return;
        }

        // On foot the camera button is hidden; the key only steps through the vehicle views.
        if (cameraMode != CameraMode.CHARACTER && Engine.Input.WasPressed(VehicleSettings.Instance.ChangeCameraKey))
        {
            ChangeCamera();
        }

        switch (cameraMode)
        {
            case CameraMode.TPS:
                Chase();
                break;
            case CameraMode.FPS:
                Mount(hoodCam, hoodCameraFOV, shakeFix: true);
                break;
            case CameraMode.CHS:
                Mount(chasisCam, chasisCamFOV, shakeFix: true);
                break;
            case CameraMode.WHEEL:
                Mount(wheelCam, wheelCameraFOV, shakeFix: false);
                break;
            case CameraMode.FIXED:
                Fixed();
                break;
            case CameraMode.CHARACTER:
                FollowCharacter();
                break;
        }
    }

    private void Chase()
    {
        var car = playerCar!;
        var dt = Platform.Time.Delta;
        Detach();
        if (targetPosition == Vector3.Zero)
        {
            // The first chase frame puts the rig at its distance at once, along its present view
            // direction, instead of easing in from afar.
            targetPosition = car.Position - (Transform.Forward * distance);
            Transform.Position = targetPosition;
        }

        var velocity = playerRigid!.Velocity;
        // In the car's axes Z is forward and X sideways, so speed is negative in reverse.
        var local = Vector3.Transform(velocity, Quaternion.Inverse(car.Rotation));
        speed = local.Z * 3.6f;
        // At 75 km/h with the default limits this is 62.5, plus 5 while index is 0, so 67.5
        // degrees.
        targetFieldOfView = Lerp(minimumFOV, maximumFOV, speed / 150f) + (MathF.Cos(index) * 5f);
        // Truncating leaves -1, 0 or 1, so sideways speeds under 1 m/s give no tilt. At a local X
        // of 10, t is -1 and the tilt is -15 * 10 / 50 = -3 degrees.
        var t = MathF.Truncate(Math.Clamp(-local.X, -1f, 1f));
        tiltAngle = Lerp(0f, maximumTilt * t, MathF.Abs(local.X) / 50f);

        var wantedYaw = YawOf(car.Forward);
        var wantedHeight = car.Position.Y + height;
        // Recomputed each frame, so a value set from outside does not last. It is 0 at rest, which
        // keeps the camera from swinging round a standing car, and reaches 3 at about 13.3 m/s.
        rotationDamping = Lerp(0f, 3f, velocity.Length() * 3f / 40f);
        // Reversing faster than 10 km/h brings the camera round to the front, so it looks the way
        // the car moves. LerpAngle copes with a yaw past 180.
        if (speed < -10f)
        {
            wantedYaw += 180f;
        }

        var currentYaw = LerpAngle(YawOf(Transform.Forward), wantedYaw, rotationDamping * dt);
        // The camera sits up to 0.5 lower at a standstill and loses that drop by 20 km/h.
        var currentHeight = Lerp(Transform.Position.Y, wantedHeight + Lerp(-0.5f, 0f, speed / 20f), heightDamping * dt);
        var pos = car.Position - (Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, currentYaw * Deg)) * distance);
        pos.Y = currentHeight;
        Transform.Position = pos;
        LookAt(car.Position + Vector3.UnitY, Math.Clamp(tiltAngle, -10f, 10f));

        // The knock offset fades while the pivot eases after it, so the view is pushed out and
        // comes back. Only the pivot moves, which leaves the rig's own path alone.
        collisionPos = Vector3.Lerp(collisionPos, Vector3.Zero, Math.Clamp(5f * dt, 0f, 1f));
        if (pivot is not null)
        {
            pivot.Transform.LocalPosition = Vector3.Lerp(pivot.Transform.LocalPosition, collisionPos, Math.Clamp(5f * dt, 0f, 1f));
        }
    }

    private void Mount(Component? mount, float fov, bool shakeFix)
    {
        // Being on the mount already means the set-up is done, so the shake fix and field of view
        // are applied once per entry. A car without this mount leaves the rig where it was.
        if (mount is null || Transform.Parent == mount.Transform)
        {
            return;
        }

        Transform.SetParent(mount.Transform);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        targetFieldOfView = fov;
        if (shakeFix)
        {
            switch (mount)
            {
                case HoodCameraMount hood:
                    hood.FixShakeDelayed();
                    break;
                case ChasisCamera chassis:
                    chassis.FixShakeDelayed();
                    break;
            }
        }
    }

    private void Fixed()
    {
        if (fixedCam is null)
        {
            return;
        }

        if (Transform.Parent != fixedCam.Transform)
        {
            Transform.SetParent(fixedCam.Transform);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
            targetFieldOfView = 60f;
            fixedCam.Target = playerCar;
            fixedCam.CanTrack = true;
        }

        // The fixed camera must not be carried along by a parent, so it is released, and its world
        // place is written back to keep it from jumping.
        if (fixedCam.Transform.Parent is not null)
        {
            var p = fixedCam.Transform.Position;
            var r = fixedCam.Transform.Rotation;
            fixedCam.Transform.SetParent(null);
            fixedCam.Transform.Position = p;
            fixedCam.Transform.Rotation = r;
        }
    }

    private void FollowCharacter()
    {
        Detach();
        // While the driver is inactive the rig waits, already detached, at its last place.
        if (targetCharacter is null || !targetCharacter.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var dt = Platform.Time.Delta;
        var driver = targetCharacter.Position;
        var wantedYaw = YawOf(targetCharacter.Forward);
        var wantedHeight = driver.Y + heightCharacter;
        var currentYaw = LerpAngle(YawOf(Transform.Forward), wantedYaw, rotationDampingCharacter * dt);
        var currentHeight = Lerp(Transform.Position.Y, wantedHeight, heightDampingCharacter * dt);
        var pos = driver - (Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, currentYaw * Deg)) * distanceCharacter);
        pos.Y = currentHeight;
        Transform.Position = pos;
        LookAt(driver, 0f);
        targetFieldOfView = characterFOV;
    }

    private void OnVehicleCollided(Vehicle vehicle, Collision collision) => Collision(collision);

    private void ApplyCameraConfig(SceneObject car)
    {
        var config = car.GetComponent<VehicleCameraConfig>();
        if (config is not null)
        {
            distance = config.Distance;
            height = config.Height;
        }
    }

    private void Detach()
    {
        if (Transform.Parent is null)
        {
            return;
        }

        // The world place is read before the parent goes and written back after, so the view does
        // not jump when it leaves a mount.
        var p = Transform.Position;
        var r = Transform.Rotation;
        Transform.SetParent(null);
        Transform.Position = p;
        Transform.Rotation = r;
    }

    private void LookAt(Vector3 point, float rollDegrees)
    {
        var d = point - Transform.Position;
        if (d.LengthSquared() < 1e-6f)
        {
            return;
        }

        d = Vector3.Normalize(d);
        var yaw = MathF.Atan2(d.X, d.Z);
        // A positive turn about X looks down, hence the minus. The clamp keeps rounding just past
        // 1 from making Asin return NaN.
        var pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        // The rightmost factor acts first: roll about the view axis, then pitch, then yaw about
        // the world's vertical.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * Deg);
    }

    /// <summary>Yaw in degrees of a direction, 0 along +Z, growing towards +X.</summary>
    public static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) / Deg;

    /// <summary>
    /// With t held to 0 to 1, a long frame lands on b and cannot overshoot.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    private static float LerpAngle(float a, float b, float t)
    {
        // Takes the shorter way round: from 170 to -170 the difference is -340, which becomes 20,
        // so the turn passes through 180. The result may lie beyond 180, which does not matter to
        // a rotation built from it.
        var d = (b - a) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return a + (d * Math.Clamp(t, 0f, 1f));
    }
}
