/*
 * Checks that a renderer's draw distance drops it from the engine's visible list and that it comes
 * back once the camera is close enough. The test loads four boxes ahead of a camera at the origin,
 * compares the visible names, then moves the camera and looks again.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Map;

/// <summary>Renderers with a draw distance are left out beyond it, measured to the nearest point of their bounds.</summary>
public sealed class CullDistanceTests
{
    private static MeshRenderer Box(string name, Vector3 at, Vector3 size, float cullDistance)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshFilter>().Mesh = new MeshBuilder().Box(Vector3.Zero, size, Color.White).ToMesh(name);
        var r = o.AddComponent<MeshRenderer>();
        r.CullDistance = cullDistance;
        return r;
    }

    [Fact]
    public void Things_past_their_draw_distance_are_not_drawn_until_the_camera_comes_near()
    {
        using var s = new MapScene();
        SceneObject? cam = null;
        s.Load(() =>
        {
            cam = new SceneObject("Cam");
            cam.AddComponent<Camera>().FarClip = 2000f;
            Box("Near", new Vector3(0, 0, 50), Vector3.One, 100f);
            Box("Far", new Vector3(0, 0, 200), Vector3.One, 100f);
            // A cull distance of 0 means no limit: at 900 m the box is still within the 2000 m far
            // clip.
            Box("Unlimited", new Vector3(0, 0, 900), Vector3.One, 0f);

            // Its centre is 170 m off, but it reaches to 80 m: near enough.
            Box("Long", new Vector3(3, 0, 170), new Vector3(1, 1, 180), 100f);
        });
        s.Run(1);
        static string[] Names(Engine e) => [.. e.Render.Visible.Select(r => r.SceneObject.Name).Order(StringComparer.Ordinal)];
        Assert.Equal(["Long", "Near", "Unlimited"], Names(s.Engine));

        // From z = 120 the box at z = 200 is about 80 m off, inside its limit of 100.
        cam!.Transform.LocalPosition = new Vector3(0, 0, 120);
        s.Run(1);
        Assert.Contains("Far", Names(s.Engine));
    }
}
