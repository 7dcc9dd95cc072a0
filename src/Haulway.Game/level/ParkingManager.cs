using System.Numerics;
using Haulway.Game.audio;
using Haulway.Platform;
using Haulway.Platform.UI;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>
/// A parking mission: three cars driven one after the other up the transporter's ramps onto their
/// places. Hands the controls and the camera from car to car, swaps the ramp pieces and the place
/// markers, and finishes the level two seconds after the third car is in place.
/// </summary>
public sealed class ParkingManager : Component
{
    public const string StartText = "PARK THIS CARS ON TRUCK";
    public const string NextCarText = "PARK THIS CAR ON TRUCK";
    public const string ParkedText = "GREAT JOB!";
    public const float TextSeconds = 4f;
    public const float NextCarDelay = 2f;

    private static InstanceSlot<ParkingManager> _instance;

    public static ParkingManager? instance => _instance.Value;

    public SceneObject? car1;
    public SceneObject? car2;
    public SceneObject? car3;
    public FollowCamera? camera;
    public SceneObject? planks1;
    public SceneObject? planks2;
    public SceneObject? parkPosition1;
    public SceneObject? parkPosition2;
    public SceneObject? parkPosition3;
    public Text? infoText;

    /// <summary>The car the player drives now: the one whose controls are on (car 1 until the hand-over).</summary>
    public SceneObject? CurrentCar { get; private set; }

    /// <summary>
    /// Where the car being driven should go: the shown place marker's position, or null when none is shown
    /// (all cars parked). For the HUD's way-finding.
    /// </summary>
    public Vector3? CurrentMarkerPosition =>
        Shown(parkPosition1) ?? Shown(parkPosition2) ?? Shown(parkPosition3);

    public void ParkedCar1() => Parked(parkPosition1, ParkedCarEnum1());

    public void ParkedCar2() => Parked(parkPosition2, ParkedCarEnum2());

    public void ParkedCar3() => Parked(parkPosition3, ParkedCarEnum3());

    public void ActivateCar2()
    {
        planks1?.SetActive(false);
        planks2?.SetActive(true);
        parkPosition1?.SetActive(false);
        parkPosition2?.SetActive(true);
        Control(car1, false);
        Control(car2, true);
        Follow(car2);
        SetText(NextCarText, show: false);
        StartSequence(hideStatusText());
    }

    public void ActivateCar3()
    {
        parkPosition2?.SetActive(false);
        parkPosition3?.SetActive(true);
        Control(car2, false);
        Control(car3, true);
        Follow(car3);
        SetText(NextCarText, show: false);
        StartSequence(hideStatusText());
    }

    protected override void OnCreated()
    {
        _instance.Set(this);
        Follow(car1);
        Control(car2, false);
        Control(car3, false);
        planks1?.SetActive(true);
        planks2?.SetActive(false);
        parkPosition1?.SetActive(true);
        parkPosition2?.SetActive(false);
        parkPosition3?.SetActive(false);
        SetText(StartText, show: true);
        StartSequence(hideStatusText());
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    private void Parked(SceneObject? marker, IEnumerator<Wait> next)
    {
        SoundManager.instance?.PickupSound();
        marker?.SetActive(false);
        StartSequence(next);
    }

    private IEnumerator<Wait> ParkedCarEnum1()
    {
        SetText(ParkedText, show: true);
        yield return Wait.Seconds(NextCarDelay);
        ActivateCar2();
    }

    private IEnumerator<Wait> ParkedCarEnum2()
    {
        SetText(ParkedText, show: true);
        yield return Wait.Seconds(NextCarDelay);
        ActivateCar3();
    }

    private IEnumerator<Wait> ParkedCarEnum3()
    {
        SetText(ParkedText, show: true);
        yield return Wait.Seconds(NextCarDelay);

        // The checkpoint first, so the finish pays and shows the finish menu, not the shortcut menu.
        GameManager.instance?.setCheckpoint1();
        GameManager.instance?.Finish();
    }

    /// <summary>Each start hides the line 4 s later, whatever it shows then; a later start cancels nothing.</summary>
    private IEnumerator<Wait> hideStatusText()
    {
        yield return Wait.Seconds(TextSeconds);
        infoText?.SceneObject.SetActive(false);
    }

    private void Follow(SceneObject? car)
    {
        if (car is null)
        {
            return;
        }

        CurrentCar = car;
        FindFollowCamera()?.SetPlayerCar(car);
        if (camera is not null)
        {
            camera.cameraMode = CameraMode.TPS;
            camera.SetCameraBehindVehicle();
        }
    }

    private void SetText(string value, bool show)
    {
        if (infoText is null)
        {
            return;
        }

        infoText.Value = value;
        if (show)
        {
            infoText.SceneObject.SetActive(true);
        }
    }

    private static void Control(SceneObject? car, bool on)
    {
        if (car?.GetComponent<Vehicle>() is { } v)
        {
            v.CanControl = on;
        }
    }

    private static Vector3? Shown(SceneObject? marker) =>
        marker is { IsDestroyed: false, ActiveSelf: true } ? marker.Transform.Position : null;

    private FollowCamera? FindFollowCamera() => SceneObject.Find("CameraRig")?.GetComponent<FollowCamera>() ?? camera;
}
