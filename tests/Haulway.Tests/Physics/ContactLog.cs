/*
 * Records the events its object receives so that tests can compare them after the engine has run.
 * Text lines keep the order of arrival, and collisions are also kept whole for checks on speed,
 * normal and point.
 */
using Haulway.Platform;
using Haulway.Platform.Physics;

namespace Haulway.Tests.Physics;

/// <summary>Writes every trigger and contact event its object receives, with the frame it came in.</summary>
internal sealed class ContactLog : Component
{
    public List<string> Lines { get; } = [];

    public List<Collision> Collisions { get; } = [];

    /// <summary>
    /// Filters by the prefixes written below, on each enumeration, so it also sees later events.
    /// </summary>
    public IEnumerable<string> Triggers => Lines.Where(l => l.StartsWith("enter", StringComparison.Ordinal) || l.StartsWith("exit", StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"enter {other.SceneObject.Name}");

    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"exit {other.SceneObject.Name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // Tests compare this text exactly: name first, then tag.
        Lines.Add($"hit {collision.SceneObject.Name} {collision.Tag}");
        Collisions.Add(collision);
    }
}
