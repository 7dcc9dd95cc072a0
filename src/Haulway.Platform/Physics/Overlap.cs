namespace Haulway.Platform.Physics;

/// <summary>One body inside a trigger: its key (its rigidbody, or its static collider) and the collider reported.</summary>
internal readonly record struct Overlap(object Key, Collider Collider);
