using System.Numerics;

namespace Haulway.Platform.Animation;

/// <summary>A named pose of the animated object: its local position and rotation while the state plays.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, Vector3 position, Quaternion rotation)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
    }

    public string Name { get; }

    /// <summary>The state's id, <see cref="Animator.StringToHash"/> of its name.</summary>
    public int NameHash { get; }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; }
}
