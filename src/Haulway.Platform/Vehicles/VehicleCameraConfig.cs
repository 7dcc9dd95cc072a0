using Haulway.Platform.Physics;

namespace Haulway.Platform.Vehicles;

/// <summary>How far behind and how high a chase camera follows this vehicle.</summary>
public sealed class VehicleCameraConfig : Component
{
    public float Distance { get; set; } = 6f;

    public float Height { get; set; } = 2f;

    /// <summary>When set, <see cref="FitToVehicle"/> runs when the vehicle's scene starts.</summary>
    public bool AutoFit { get; set; }

    /// <summary>Sizes the view to the vehicle's colliders: a long, tall truck gets a farther, higher camera.</summary>
    public void FitToVehicle()
    {
        var colliders = new List<Collider>();
        SceneObject.GetComponentsInChildren(colliders);
        var any = false;
        Bounds total = default;
        foreach (var c in colliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            var b = c.WorldBounds;
            total = any ? total.Encapsulate(b) : b;
            any = true;
        }

        if (!any)
        {
            return;
        }

        var size = total.Size;
        var length = MathF.Max(size.X, size.Z);
        Distance = MathF.Max(6f, (length * 0.9f) + 2.5f);
        Height = MathF.Max(2f, (size.Y * 0.75f) + 0.5f);
    }

    protected internal override void OnSceneStart()
    {
        if (AutoFit)
        {
            FitToVehicle();
        }
    }
}
