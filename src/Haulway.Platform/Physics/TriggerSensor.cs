using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Haulway.Platform.Physics;

/// <summary>
/// The shape of a trigger, kept out of the physics world so it pushes nothing; each step it is
/// tested against the bodies whose bounds it touches and the result compared with the last step.
/// </summary>
internal sealed class TriggerSensor
{
    public TriggerSensor(Collider collider)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    public RigidBodyShape? Shape { get; set; }

    /// <summary>Pose of the trigger's object in its rigidbody's frame (unused when static).</summary>
    public Vector3 RelativePosition { get; set; }

    public Quaternion RelativeRotation { get; set; } = Quaternion.Identity;

    /// <summary>What overlaps now, one entry per other body (a rigidbody, or one static collider).</summary>
    // Sized for a crowd up front: growing while the game runs would allocate mid-drive.
    public List<Overlap> Current { get; set; } = new(16);

    public List<Overlap> Previous { get; set; } = new(16);

    public int IndexOf(List<Overlap> list, object key)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Key, key))
            {
                return i;
            }
        }

        return -1;
    }
}
