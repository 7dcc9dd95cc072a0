using System.Numerics;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Rendering;

/// <summary>
/// A billboard mesh may be drawn with one side culled only when its triangles all wind one way and the view
/// sees every billboard from one side: then no triangle of the culled side can show. Checked against the
/// billboards' corners projected as the driver does, for cameras all round, looking up and down, rolled over.
/// </summary>
public sealed class BillboardSidesTests
{
    private static readonly Vector3[] Corners = [new(-1, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(-0.5f, 0.5f, 0)];

    /// <summary>Triangles over <see cref="Corners"/>: 0,1,2 and 0,3,1 wind counter-clockwise in XY, 0,2,1 clockwise.</summary>
    public static TheoryData<string, int[], int> Windings => new()
    {
        { "one counter-clockwise", [0, 1, 2], 1 },
        { "two counter-clockwise", [0, 1, 2, 0, 3, 1], 1 },
        { "clockwise", [0, 2, 1], -1 },
        { "both ways", [0, 1, 2, 0, 2, 1], 0 },
        { "a triangle without area in XY counts for neither way", [0, 1, 2, 0, 4, 2], 1 },
        { "only triangles without area", [0, 4, 2], 0 },
        { "a corner out of range is not drawn and does not count", [0, 1, 2, 0, 9, 1], 1 },
        { "a negative index neither", [0, 2, 1, -1, 1, 2], -1 },
    };

    [Theory]
    [MemberData(nameof(Windings))]
    public void A_mesh_winds_one_way_only_when_every_drawn_triangle_does(string name, int[] indices, int expected)
    {
        var mesh = new Mesh(name);
        mesh.Set(Corners, new Vector3[Corners.Length], indices);
        Assert.Equal(expected, BillboardSides.Winding(mesh));
    }

    [Fact]
    public void A_mesh_without_indices_winds_as_its_corners_come()
    {
        var mesh = new Mesh("pair");
        mesh.Set([new(-1, 0, 0), new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(0, -1, 0), new(1, 0, 0)], new Vector3[6], []);
        Assert.Equal(1, BillboardSides.Winding(mesh));
        mesh.Set([new(-1, 0, 0), new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(1, 0, 0), new(0, -1, 0)], new Vector3[6], []);
        Assert.Equal(0, BillboardSides.Winding(mesh));
        mesh.Set([], [], []);
        Assert.Equal(0, BillboardSides.Winding(mesh));
    }

    [Fact]
    public void Upright_billboards_in_view_wind_on_screen_as_the_facing_says()
    {
        var rand = new Random(17);
        var reference = ScreenWinding(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, new Vector3(0, 0, 10), 0f, 0f) ?? 0;
        Assert.NotEqual(0, reference);
        var decided = 0;
        var mixedSeen = 0;
        for (var camera = 0; camera < 3000; camera++)
        {
            // Pitches right up to the vertical both ways, any heading; now and then a camera rolled a little or over.
            var pitch = (float)((rand.NextDouble() * 178) - 89) * MathF.PI / 180f;
            var yaw = (float)(rand.NextDouble() * MathF.Tau);
            var roll = (camera % 5) switch { 0 => MathF.PI, 1 => (float)((rand.NextDouble() - 0.5) * 0.6), _ => 0f };
            var turn = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
            var forward = Vector3.Transform(Vector3.UnitZ, turn);
            var up = Vector3.Transform(Vector3.UnitY, turn);
            var fov = 30f + (float)(rand.NextDouble() * 70);
            var aspect = 0.5f + (float)(rand.NextDouble() * 2);
            var eye = new Vector3((float)rand.NextDouble() * 100, (float)rand.NextDouble() * 20, (float)rand.NextDouble() * 100);
            var facing = BillboardSides.UprightFacing(forward, up, fov, aspect);
            decided += facing != 0 ? 1 : 0;
            var signs = 0;
            for (var b = 0; b < 40; b++)
            {
                // A billboard somewhere in view, near or far, with a corner pair of a counter-clockwise triangle.
                var right = Vector3.Normalize(Vector3.Cross(forward, up));
                var u = Vector3.Cross(right, forward);
                var tan = MathF.Tan(fov * MathF.PI / 360f);
                var dir = forward + (right * (float)((rand.NextDouble() * 2) - 1) * tan * aspect) + (u * (float)((rand.NextDouble() * 2) - 1) * tan);
                var centre = eye + (Vector3.Normalize(dir) * (2f + ((float)rand.NextDouble() * 200)));
                var seen = ScreenWinding(eye, forward, up, fov, aspect, centre, (float)rand.NextDouble() * 0.5f, (float)rand.NextDouble() * 0.5f);
                if (seen is not { } s || s == 0)
                {
                    continue;
                }

                signs |= s == reference ? 1 : 2;
                if (facing != 0)
                {
                    Assert.True(s == facing * reference, $"camera {camera}: pitch {pitch * 180 / MathF.PI:0.0}, roll {roll:0.00}, fov {fov:0}, aspect {aspect:0.00}: facing {facing}, seen {s * reference}");
                }
            }

            mixedSeen += signs == 3 ? 1 : 0;
        }

        // Most views decide, and the views left two-sided include ones that really show both sides.
        Assert.True(decided > 1500, $"{decided} of 3000 views decided");
        Assert.True(mixedSeen > 20, $"{mixedSeen} views showed both sides");
    }

    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(-50f, 0f, 1)]
    [InlineData(55f, 0f, 1)]
    [InlineData(0f, 180f, -1)]
    [InlineData(89.9f, 0f, 0)]
    [InlineData(-75f, 0f, 0)]
    [InlineData(90f, 0f, 0)]
    public void Views_steeply_up_or_down_draw_both_sides(float pitchDegrees, float rollDegrees, int expected)
    {
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, pitchDegrees * MathF.PI / 180f, rollDegrees * MathF.PI / 180f);
        var facing = BillboardSides.UprightFacing(Vector3.Transform(Vector3.UnitZ, turn), Vector3.Transform(Vector3.UnitY, turn), 60f, 16f / 9f);
        Assert.Equal(expected, facing);
    }

    /// <summary>
    /// The sign of the screen area of a triangle of an upright billboard at <paramref name="centre"/>, its corners
    /// laid out as the billboard program does, through the 3D pass's view and X-mirrored projection; null when
    /// a corner lies behind the camera or none on screen.
    /// </summary>
    private static int? ScreenWinding(Vector3 eye, Vector3 forward, Vector3 up, float fov, float aspect, Vector3 centre, float dx, float dy)
    {
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, 0.1f, 5000f);
        projection.M11 = -projection.M11;
        var cameraRight = new Vector3(view.M11, view.M21, view.M31);
        var right = Vector3.Normalize(new Vector3(cameraRight.X, 0f, cameraRight.Z) + new Vector3(1e-5f, 0f, 0f));
        Vector2[] corners = [new(-1 + dx, -1), new(1, -1 + dy), new(dx, 1)];
        Span<Vector2> screen = stackalloc Vector2[3];
        var onScreen = false;
        for (var i = 0; i < 3; i++)
        {
            var world = centre + (right * corners[i].X) + (Vector3.UnitY * corners[i].Y);
            var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
            if (clip.W <= 0.2f)
            {
                return null;
            }

            screen[i] = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            onScreen |= MathF.Abs(screen[i].X) <= 1 && MathF.Abs(screen[i].Y) <= 1;
        }

        if (!onScreen)
        {
            return null;
        }

        var area = ((screen[1].X - screen[0].X) * (screen[2].Y - screen[0].Y)) - ((screen[1].Y - screen[0].Y) * (screen[2].X - screen[0].X));
        return MathF.Abs(area) < 1e-7f ? 0 : MathF.Sign(area);
    }
}
