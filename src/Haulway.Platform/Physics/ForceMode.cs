namespace Haulway.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the next step.</summary>
    Force,

    /// <summary>Metres per second squared, whatever the mass.</summary>
    Acceleration,

    /// <summary>Newton seconds, all at once.</summary>
    Impulse,

    /// <summary>Metres per second, all at once, whatever the mass.</summary>
    VelocityChange,
}
