/*
 * Runs one test over a list of named changes, each with an action that hides the target and one
 * that shows it again. The target starts 50 m ahead of the camera under a parent and a
 * grandparent, so a change can come from any level above it, from its mesh, its filter, its draw
 * distance or the camera. After two frames have settled the scene, the test hides the target, runs
 * two frames, shows it and runs one more.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Map;

/// <summary>
/// Culling keeps each renderer's world bounds between frames; every way a renderer's place or shape can
/// change must reach the very next frame's visibility.
/// </summary>
public sealed class KeptBoundsCullingTests
{
    private static readonly Vector3 Ahead = new(0, 0, 50);
    private static readonly Vector3 Behind = new(0, 0, -50);

    private static MeshRenderer Box(string name, Vector3 at, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent);
        }

        // Set after parenting, so the position is relative to the parent.
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshFilter>().Mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh(name);
        return o.AddComponent<MeshRenderer>();
    }

    private static Mesh BoxMesh(Vector3 centre) => new MeshBuilder().Box(centre, Vector3.One, Color.White).ToMesh();

    /// <summary>
    /// Each name must match a case of the switch in the test; an unknown one throws.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "root moves", "parent moves", "grandparent turns", "reparented", "mesh set in place", "mesh swapped",
        "mesh bounds set", "filter destroyed", "cull distance", "camera turns",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_the_next_frame_and_undoing_it_in_the_one_after(string change)
    {
        using var s = new MapScene();
        MeshRenderer? target = null;
        Transform? parent = null, grandparent = null, elsewhere = null, cam = null;
        MeshRenderer? bystander = null;
        s.Load(() =>
        {
            var c = new SceneObject("Cam").AddComponent<Camera>();
            c.FarClip = 2000f;
            cam = c.Transform;
            grandparent = new SceneObject("Grandparent").Transform;
            parent = new SceneObject("Parent").Transform;
            parent.SetParent(grandparent);
            elsewhere = new SceneObject("Elsewhere").Transform;
            // Under this parent the target's local z of 50 becomes -50 in the world, behind the
            // camera.
            elsewhere.LocalPosition = new Vector3(0, 0, -100);
            target = Box("Target", Ahead, parent);

            // Never changes: must stay visible through every frame of the test.
            bystander = Box("Bystander", new Vector3(5, 0, 80));
        });
        // Lets bounds be worked out and kept before the change, or there would be nothing stale to
        // catch.
        s.Run(2);
        Assert.Contains(target!, s.Engine.Render.Visible);

        var filter = target!.SceneObject.GetComponent<MeshFilter>()!;
        var original = filter.Mesh!;
        // Centred at z = -100 in the mesh's own space, which lands at -50 in the world for a
        // target standing at 50.
        var behindMesh = BoxMesh(Behind - Ahead);
        Action hide, show;
        switch (change)
        {
            case "root moves":
                hide = () => grandparent!.LocalPosition = new Vector3(0, 0, -100);
                show = () => grandparent!.LocalPosition = Vector3.Zero;
                break;
            case "parent moves":
                hide = () => parent!.LocalPosition = new Vector3(0, 0, -100);
                show = () => parent!.LocalPosition = Vector3.Zero;
                break;
            case "grandparent turns":
                // Half a turn about Y carries the target from z = 50 to -50 without moving the
                // grandparent itself.
                hide = () => grandparent!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                show = () => grandparent!.LocalRotation = Quaternion.Identity;
                break;
            case "reparented":
                // The case relies on SetParent keeping the local position; with the world position
                // kept, the target would stay in view.
                hide = () => target.Transform.SetParent(elsewhere);
                show = () => target.Transform.SetParent(parent);
                break;
            case "mesh set in place":
                // The filter still refers to the same mesh object, so comparing references would
                // miss this change.
                hide = () => original.Set(behindMesh.Positions, behindMesh.Normals, behindMesh.Indices);
                show = () =>
                {
                    var back = BoxMesh(Vector3.Zero);
                    original.Set(back.Positions, back.Normals, back.Indices);
                };
                break;
            case "mesh swapped":
                hide = () => filter.Mesh = behindMesh;
                show = () => filter.Mesh = original;
                break;
            case "mesh bounds set":
                // The vertices stay ahead of the camera; only the stated bounds move, and culling
                // goes by those.
                hide = () => original.Bounds = new Bounds(Behind - Ahead, new Vector3(0.5f));
                show = () => original.Bounds = new Bounds(Vector3.Zero, new Vector3(0.5f));
                break;
            case "filter destroyed":
                hide = () => filter.DestroySelf();
                // The old filter is gone for good, so a new one is added with the original mesh.
                show = () => target.SceneObject.AddComponent<MeshFilter>().Mesh = original;
                break;
            case "cull distance":
                // The near face of the box is 49.5 m off, well beyond 10.
                hide = () => target.CullDistance = 10f;
                show = () => target.CullDistance = 0f;
                break;
            case "camera turns":
                hide = () => cam!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                show = () => cam!.LocalRotation = Quaternion.Identity;
                break;
            default:
                throw new ArgumentException(change);
        }

        hide();
        s.Run(1);

        // A destroyed component goes at the end of the frame, after that frame's culling.
        if (change != "filter destroyed")
        {
            Assert.DoesNotContain(target, s.Engine.Render.Visible);
        }

        // Nothing changes in this second frame: the target must stay hidden. For the destroyed
        // filter it is the first frame that can show the effect.
        s.Run(1);
        Assert.DoesNotContain(target, s.Engine.Render.Visible);
        show();
        s.Run(1);
        Assert.Contains(target, s.Engine.Render.Visible);
        if (change != "camera turns")
        {
            Assert.Contains(bystander!, s.Engine.Render.Visible);
        }
    }
}
