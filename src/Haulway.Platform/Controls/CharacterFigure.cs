using System.Numerics;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;

namespace Haulway.Platform.Controls;

/// <summary>
/// A low-poly person, 1.8 m tall, facing +Z: torso and head on the root, legs and arms on pivots at the
/// hips and shoulders so they can swing. Builds the capsule body and the walker as well.
/// </summary>
public static class CharacterFigure
{
    public const float Height = 1.8f;
    public const float Radius = 0.32f;

    /// <summary>The meshes of one figure: body (torso, head), one leg and one arm, each hanging from its pivot.</summary>
    public static (Mesh Body, Mesh Leg, Mesh Arm) Meshes(Color shirt, Color trousers, Color skin)
    {
        var body = new MeshBuilder();
        body.Box(new Vector3(0, 1.22f, 0), new Vector3(0.5f, 0.62f, 0.28f), shirt);
        body.Box(new Vector3(0, 0.92f, 0), new Vector3(0.46f, 0.14f, 0.26f), trousers);
        body.Box(new Vector3(0, 1.6f, 0), new Vector3(0.12f, 0.1f, 0.12f), skin);
        body.Box(new Vector3(0, 1.7f, 0.01f), new Vector3(0.24f, 0.26f, 0.24f), skin);
        body.Box(new Vector3(0, 1.85f, -0.01f), new Vector3(0.26f, 0.07f, 0.26f), trousers * 0.6f);
        body.Box(new Vector3(0, 1.73f, 0.125f), new Vector3(0.16f, 0.04f, 0.01f), new Color(0.1f, 0.1f, 0.12f));
        var leg = new MeshBuilder();
        leg.Box(new Vector3(0, -0.42f, 0), new Vector3(0.18f, 0.84f, 0.2f), trousers);
        leg.Box(new Vector3(0, -0.87f, 0.05f), new Vector3(0.2f, 0.08f, 0.3f), new Color(0.15f, 0.12f, 0.1f));
        var arm = new MeshBuilder();
        arm.Box(new Vector3(0, -0.28f, 0), new Vector3(0.13f, 0.56f, 0.14f), shirt * 0.92f);
        arm.Box(new Vector3(0, -0.62f, 0), new Vector3(0.11f, 0.12f, 0.12f), skin);
        return (body.ToMesh("PersonBody"), leg.ToMesh("PersonLeg"), arm.ToMesh("PersonArm"));
    }

    /// <summary>Builds the figure on <paramref name="root"/>: meshes, capsule body and the walker with its limbs.</summary>
    public static WalkingCharacter Build(SceneObject root, (Mesh Body, Mesh Leg, Mesh Arm) meshes)
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = false;
        rb.Mass = 80f;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = Radius;
        capsule.Height = Height;
        capsule.Center = new Vector3(0, Height * 0.5f, 0);
        capsule.Friction = 0f;

        var visual = new SceneObject("Figure", root);
        Draw(visual, meshes.Body);
        var walker = root.AddComponent<WalkingCharacter>();
        walker.LeftLeg = Limb(visual, "LeftLeg", new Vector3(-0.12f, 0.9f, 0), meshes.Leg);
        walker.RightLeg = Limb(visual, "RightLeg", new Vector3(0.12f, 0.9f, 0), meshes.Leg);
        walker.LeftArm = Limb(visual, "LeftArm", new Vector3(-0.32f, 1.5f, 0), meshes.Arm);
        walker.RightArm = Limb(visual, "RightArm", new Vector3(0.32f, 1.5f, 0), meshes.Arm);
        return walker;
    }

    private static Transform Limb(SceneObject parent, string name, Vector3 pivot, Mesh mesh)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pivot;
        Draw(o, mesh);
        return o.Transform;
    }

    private static void Draw(SceneObject o, Mesh mesh)
    {
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>();
    }
}
