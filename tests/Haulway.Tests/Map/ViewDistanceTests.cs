using System.Numerics;
using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Map;

/// <summary>The level camera stops drawing where the fog is complete, and sees its full distance with the fog off.</summary>
public sealed class ViewDistanceTests
{
    [Theory]
    // fog on, fog end, longest far plane, expected far plane, is the box at 900 m drawn
    [InlineData(true, 780f, 1000f, 800f, false)]
    [InlineData(false, 780f, 1000f, 1000f, true)]
    [InlineData(true, 2000f, 1000f, 1000f, true)]
    public void The_far_plane_follows_the_fog(bool fog, float fogEnd, float longest, float expectedFar, bool farBoxDrawn)
    {
        using var s = new MapScene();
        Camera? camera = null;
        s.Load(() =>
        {
            var o = new SceneObject("Cam");
            camera = o.AddComponent<Camera>();
            camera.FarClip = longest;
            var view = o.AddComponent<ViewDistance>();
            view.Camera = camera;
            view.Longest = longest;
            var box = new SceneObject("FarBox");
            box.Transform.LocalPosition = new Vector3(0, 0, 900);
            box.AddComponent<MeshFilter>().Mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One * 4f, Color.White).ToMesh("FarBox");
            box.AddComponent<MeshRenderer>();
        });
        s.Engine.Render.Settings.Fog = fog;
        s.Engine.Render.Settings.FogEnd = fogEnd;
        s.Run(1);
        Assert.Equal(expectedFar, camera!.FarClip);
        Assert.Equal(farBoxDrawn, s.Engine.Render.Visible.Any(r => r.SceneObject.Name == "FarBox"));

        // Switching the fog off in the settings gives the full distance back on the next frame.
        s.Engine.Render.Settings.Fog = false;
        s.Run(1);
        Assert.Equal(longest, camera.FarClip);
    }
}
