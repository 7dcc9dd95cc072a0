/*
 * Counts crashes against the hearts on screen and keeps one saved pose for the truck and its cargo
 * pair. collisionDetected spends a heart and opens the crash menu when the last one goes;
 * resetLifes refills the hearts and returns the truck and cargo through moveToPastLocation. The
 * poses come from setPastLocation, which OnCreated sets repeating, and live in the transforms of
 * marker objects, so a new save overwrites the one before.
 */
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.UI;

namespace Haulway.Game.level;

/// <summary>
/// Lives and the truck's saved spot. A level starts with one life; a continuation gives three and puts
/// the truck and its cargo back where they were at the last five-second save.
/// </summary>
public sealed class LifeManager : Component
{
    public const float SaveInterval = 5f;

    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private static InstanceSlot<LifeManager> _instance;

    public static LifeManager? instance => _instance.Value;

    public SceneObject? truck;
    public SceneObject? truckPastLocation;
    public SceneObject?[] cargo = new SceneObject?[10];
    public SceneObject? cargo0PastLocation;
    public SceneObject? cargo1PastLocation;
    /// <summary>
    /// Picks a pair of cargo slots: 3 means cargo[6] and cargo[7]. Outside 0 to 4 only the truck is
    /// saved and put back. Save and restore both read it, so it has to hold the same value for
    /// both.
    /// </summary>
    public int pickedCargo;
    public bool locationSaved;
    public Image? hearth0;
    public Image? hearth1;
    public Image? hearth2;
    /// <summary>
    /// Crashes since the last resetLifes, not counting the very first one, which firstPlay handles.
    /// </summary>
    public int i;
    public bool firstPlay;

    public void collisionDetected()
    {
        // The first crash ends the run at once, with only hearth0 on show, and leaves i untouched
        // so that a continuation starts its count from 0.
        if (!firstPlay)
        {
            firstPlay = true;
            SetColor(hearth0, White);
            InGameCanvasManager.instance?.CrashMenu();
            return;
        }

        var n = i;
        i++;
        // Hearts go out from hearth2 down to hearth0, and the third crash opens the menu. From i =
        // 3 on, further hits do nothing until resetLifes sets it back to 0.
        switch (n)
        {
            case 0:
                SetColor(hearth2, White);
                break;
            case 1:
                SetColor(hearth1, White);
                break;
            case 2:
                SetColor(hearth0, White);
                InGameCanvasManager.instance?.CrashMenu();
                break;
        }
    }

    public void resetLifes()
    {
        i = 0;
        SetColor(hearth0, Red);
        SetColor(hearth1, Red);
        SetColor(hearth2, Red);
        hearth0?.SceneObject.SetActive(true);
        hearth1?.SceneObject.SetActive(true);
        hearth2?.SceneObject.SetActive(true);
        moveToPastLocation();
        if (truck is not null)
        {
            RespawnClearance.For(SceneObject).ClearAround(truck.Transform.Position);
        }
    }

    public void setPastLocation()
    {
        locationSaved = true;
        CopyPose(truck, truckPastLocation);
        if (pickedCargo is >= 0 and <= 4)
        {
            var a = Cargo(2 * pickedCargo);
            var b = Cargo((2 * pickedCargo) + 1);
            CopyPose(a, cargo0PastLocation);
            CopyPose(b, cargo1PastLocation);
        }
    }

    public void moveToPastLocation()
    {
        // Before the first save the markers hold no recorded pose, so everything stays where it
        // is.
        if (!locationSaved)
        {
            return;
        }

        PutBack(truck, truckPastLocation);
        if (pickedCargo is >= 0 and <= 4)
        {
            PutBack(Cargo(2 * pickedCargo), cargo0PastLocation);
            PutBack(Cargo((2 * pickedCargo) + 1), cargo1PastLocation);
        }
    }

    protected override void OnCreated()
    {
        _instance.Set(this);
        i = 0;
        Repeat(setPastLocation, SaveInterval, SaveInterval);
        hearth0?.SceneObject.SetActive(true);
        hearth1?.SceneObject.SetActive(false);
        hearth2?.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    private SceneObject? Cargo(int index) => index >= 0 && index < cargo.Length ? cargo[index] : null;

    private static void SetColor(Image? heart, Color c)
    {
        if (heart is not null)
        {
            heart.Color = c;
        }
    }

    private static void CopyPose(SceneObject? from, SceneObject? to)
    {
        if (from is null || to is null)
        {
            return;
        }

        // Where there is a rigidbody its own pose is read instead of the transform's, matching
        // PutBack, which writes to the body.
        var rb = from.GetComponent<Rigidbody>();
        to.Transform.Position = rb is not null ? rb.Position : from.Transform.Position;
        to.Transform.Rotation = rb is not null ? rb.Rotation : from.Transform.Rotation;
    }

    private static void PutBack(SceneObject? target, SceneObject? spot)
    {
        if (target is null || spot is null)
        {
            return;
        }

        var rb = target.GetComponent<Rigidbody>();
        if (rb is null)
        {
            target.Transform.Position = spot.Transform.Position;
            target.Transform.Rotation = spot.Transform.Rotation;
            return;
        }

        rb.Position = spot.Transform.Position;
        rb.Rotation = spot.Transform.Rotation;
        // Without this the body would carry its speed from the crash into the restored spot.
        rb.Velocity = System.Numerics.Vector3.Zero;
    }
}
