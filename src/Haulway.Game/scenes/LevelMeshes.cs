/*
 * Builds the geometry the driving level shows, plus the raw triangles its ground collider needs,
 * from one shared DrivingMap and a set of fixed shapes. The constructor only picks up the map;
 * Build then fills the properties and reports progress, and before it has run they hold nothing
 * usable. Ground, road, trees and pond are sampled from the map and come out in world coordinates,
 * so the scene places them at zero. The gate, fence, rock, egg and cargo are modelled about a
 * local origin and positioned by the scene. Each build step reads only the map and its own
 * MeshBuilder, so no step depends on another's result.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes;

/// <summary>Every mesh of the driving level, made once per load off the frame loop.</summary>
internal sealed class LevelMeshes
{
    /// <summary>
    /// One map serves the whole process. This mode lets a single thread run the constructor while
    /// others wait for its result; if the constructor throws, Lazy keeps the exception and rethrows
    /// it on later reads.
    /// </summary>
    private static readonly Lazy<DrivingMap> SharedMap = new(static () => new DrivingMap(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Reading the value here means the first LevelMeshes constructed pays for making the map,
    /// before Build reports any progress. Later instances hold the same object, so a change to the
    /// map would reach them too.
    /// </summary>
    public DrivingMap Map { get; } = SharedMap.Value;

    public Mesh Ground { get; private set; } = null!;

    /// <summary>
    /// Kept beside the Ground mesh because the scene feeds them to the ground's MeshCollider. They
    /// are world positions stored row by row along z: cell corner (x, z) sits at z * (CellsX + 1) +
    /// x.
    /// </summary>
    public Vector3[] GroundVertices { get; private set; } = [];

    public int[] GroundIndices { get; private set; } = [];

    public Mesh Road { get; private set; } = null!;

    public Mesh Trees { get; private set; } = null!;

    public Mesh Water { get; private set; } = null!;

    public Mesh House { get; private set; } = null!;

    public Mesh Gate { get; private set; } = null!;

    public Mesh EndArch { get; private set; } = null!;

    public Mesh Fence { get; private set; } = null!;

    public Mesh Rock { get; private set; } = null!;

    public Mesh Egg { get; private set; } = null!;

    public Mesh FinishMarker { get; private set; } = null!;

    public Mesh TruckBody { get; private set; } = null!;

    public Mesh TruckCabin { get; private set; } = null!;

    public Mesh TruckWheel { get; private set; } = null!;

    public Mesh RaceBody { get; private set; } = null!;

    public Mesh RaceWheel { get; private set; } = null!;

    public Mesh[] Vans { get; private set; } = [];

    public Mesh VanWheel { get; private set; } = null!;

    public Mesh HeadGlow { get; private set; } = null!;

    public Mesh TailGlow { get; private set; } = null!;

    public Mesh ReverseGlow { get; private set; } = null!;

    public (Mesh Body, Mesh Leg, Mesh Arm) Driver { get; private set; }

    /// <summary>Loose cargo of vehicles 0..4 (one mesh per vehicle, both pieces alike) and the fixed parts.</summary>
    public Mesh[] CargoPiece { get; } = new Mesh[5];

    /// <summary>
    /// Uses the same vehicle index as CargoPiece. One mesh holds both the rack floor and the block
    /// on it, and the scene parents it to the truck.
    /// </summary>
    public Mesh[] CargoFixed { get; } = new Mesh[5];

    /// <summary>
    /// Runs the steps in sequence and passes progress a rising fraction that ends at exactly 1.
    /// Steps may be reordered freely as long as the reported fractions still rise.
    /// </summary>
    public void Build(Action<float> progress)
    {
        BuildGround();
        progress(0.35f);
        Road = BuildRoad();
        Trees = BuildTrees();
        progress(0.6f);
        Water = BuildWater();
        House = Models.House(new Color(0.93f, 0.88f, 0.76f), new Color(0.62f, 0.2f, 0.15f));
        Gate = BuildGate(new Color(0.98f, 0.78f, 0.1f), new Color(0.15f, 0.35f, 0.85f));
        EndArch = BuildGate(new Color(0.2f, 0.75f, 0.3f), new Color(0.95f, 0.95f, 0.95f));
        Fence = BuildFence();
        Rock = BuildRock();
        Egg = BuildEgg();
        // The box is 0.06 thick and centred at 0.03, so its underside lies at local height 0. Its
        // 4 by 3 footprint is repeated by the scene's Finish trigger; change both together.
        FinishMarker = new MeshBuilder().Box(new Vector3(0, 0.03f, 0), new Vector3(4f, 0.06f, 3f), new Color(0.2f, 0.85f, 0.35f)).ToMesh("FinishMat");
        TruckBody = VehicleModels.TruckBody(Models.CabRed);
        TruckCabin = VehicleModels.TruckCabin(Models.CabRed);
        TruckWheel = VehicleModels.Wheel(0.55f, 0.42f);
        RaceBody = VehicleModels.RaceTruckBody(new Color(0.12f, 0.35f, 0.85f), new Color(1f, 0.8f, 0.1f));
        RaceWheel = VehicleModels.Wheel(0.45f, 0.36f);
        Vans =
        [
            VehicleModels.Van(new Color(0.95f, 0.95f, 0.92f)),
            VehicleModels.Van(new Color(0.2f, 0.55f, 0.3f)),
            VehicleModels.Van(new Color(0.95f, 0.75f, 0.15f)),
            VehicleModels.Van(new Color(0.3f, 0.3f, 0.35f)),
            VehicleModels.Van(new Color(0.5f, 0.7f, 0.9f)),
        ];
        VanWheel = VehicleModels.Wheel(0.38f, 0.28f);
        HeadGlow = VehicleModels.Glow(new Vector3(0.4f, 0.24f, 0.05f), VehicleModels.Headlamp);
        TailGlow = VehicleModels.Glow(new Vector3(0.32f, 0.2f, 0.05f), VehicleModels.TailLamp);
        ReverseGlow = VehicleModels.Glow(new Vector3(0.18f, 0.14f, 0.05f), VehicleModels.ReverseLamp);
        Driver = CharacterFigure.Meshes(new Color(0.2f, 0.45f, 0.85f), new Color(0.22f, 0.22f, 0.3f), new Color(0.93f, 0.74f, 0.58f));
        BuildCargo();
        progress(1f);
    }

    /// <summary>
    /// Fills a grid of corner heights, then walks the cells once to write the collider indices and
    /// the coloured render triangles from the same corners, so the visible ground and the collision
    /// surface coincide.
    /// </summary>
    private void BuildGround()
    {
        var map = Map;
        const int nx = DrivingMap.CellsX + 1;
        // A row of CellsX cells has CellsX + 1 corners, and likewise along z, hence the inclusive
        // loop bounds below.
        var vertices = new Vector3[nx * (DrivingMap.CellsZ + 1)];
        for (var z = 0; z <= DrivingMap.CellsZ; z++)
        {
            for (var x = 0; x <= DrivingMap.CellsX; x++)
            {
                vertices[(z * nx) + x] = new Vector3(DrivingMap.MinX + (x * DrivingMap.Cell), map.H(x, z), DrivingMap.MinZ + (z * DrivingMap.Cell));
            }
        }

        var indices = new int[DrivingMap.CellsX * DrivingMap.CellsZ * 6];
        var b = new MeshBuilder();
        // The fixed seed repeats the same shading on every load. One number is drawn per cell, in
        // loop order.
        var rng = new Random(7);
        var k = 0;
        for (var z = 0; z < DrivingMap.CellsZ; z++)
        {
            for (var x = 0; x < DrivingMap.CellsX; x++)
            {
                var v00 = (z * nx) + x;
                var v10 = v00 + 1;
                var v01 = v00 + nx;
                var v11 = v01 + 1;
                // Two triangles per cell share the diagonal v01 to v10. Both wind so that their
                // cross product points up; swapping two indices would turn that face downwards.
                indices[k++] = v00;
                indices[k++] = v01;
                indices[k++] = v10;
                indices[k++] = v10;
                indices[k++] = v01;
                indices[k++] = v11;

                // Fields in patches: mostly grass, some wheat, shaded by slope for the low-poly look.
                var cx = vertices[v00].X;
                var cz = vertices[v00].Z;
                // The sum lies between -2.5 and 2.5. Above 1.3 gives wheat, below -1.5 dark green,
                // anything between plain grass; the unequal wavelengths keep the patches from
                // lining up in a grid.
                var patch = MathF.Sin(cx / 37f) + MathF.Cos(cz / 29f) + (MathF.Sin((cx + cz) / 17f) * 0.5f);
                var field = patch > 1.3f ? new Color(0.74f, 0.66f, 0.32f) : patch < -1.5f ? new Color(0.3f, 0.5f, 0.22f) : new Color(0.38f, 0.62f, 0.27f);
                var shade = 0.94f + ((float)rng.NextDouble() * 0.1f);
                b.Triangle(vertices[v00], vertices[v01], vertices[v10], Slope(field * shade, vertices[v00], vertices[v01], vertices[v10]));
                // The second triangle is 3% darker than the first, which makes the facets visible
                // even on level ground.
                b.Triangle(vertices[v10], vertices[v01], vertices[v11], Slope(field * (shade * 0.97f), vertices[v10], vertices[v01], vertices[v11]));
            }
        }

        GroundVertices = vertices;
        GroundIndices = indices;
        Ground = b.ToMesh("Ground");
    }

    /// <summary>
    /// Blends a colour towards earth brown by the tilt of triangle a, b, d. Taking the absolute
    /// value of the normal's height makes the winding irrelevant here.
    /// </summary>
    private static Color Slope(Color c, Vector3 a, Vector3 b, Vector3 d)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        var steep = 1f - MathF.Abs(n.Y);
        // Ground flatter than about 28 degrees keeps its colour. At 45 degrees steep is 0.293, so
        // the blend is (0.293 - 0.12) * 4 = 0.69, just under the cap of 0.7.
        return steep > 0.12f ? Color.Lerp(c, new Color(0.45f, 0.4f, 0.3f), Math.Clamp((steep - 0.12f) * 4f, 0f, 0.7f)) : c;
    }

    private Mesh BuildRoad()
    {
        var map = Map;
        var b = new MeshBuilder();
        var asphalt = new Color(0.25f, 0.26f, 0.28f);
        var verge = new Color(0.55f, 0.5f, 0.42f);
        var line = new Color(0.95f, 0.95f, 0.92f);
        // Seven lateral offsets from the centre line bound six strips: a 1.2 wide verge on each
        // side and four of asphalt between -5 and 5.
        var edges = new[] { -6.2f, -5f, -2.5f, 0f, 2.5f, 5f, 6.2f };
        const float step = 4f;
        var count = (int)MathF.Ceiling(map.Length / step);
        for (var i = 0; i < count; i++)
        {
            var s0 = i * step;
            // The last slice is cut at the end of the road. With a length of 10 there are 3
            // slices, and the third runs from 8 to 10 instead of 12.
            var s1 = MathF.Min((i + 1) * step, map.Length);
            for (var e = 0; e < edges.Length - 1; e++)
            {
                var outer = e == 0 || e == edges.Length - 2;
                Strip(b, s0, s1, edges[e], edges[e + 1], 0.06f, outer ? verge : asphalt);
            }

            // Dashed centre line and solid edge lines.
            if (i % 3 == 0)
            {
                // Every third slice of 4 starts a dash, so 2.5 of each 12 units are painted. Lines
                // are lifted 0.08 against 0.06 for the asphalt, or the two surfaces would flicker
                // through each other.
                Strip(b, s0, s0 + 2.5f, -0.12f, 0.12f, 0.08f, line);
            }

            Strip(b, s0, s1, -4.8f, -4.6f, 0.08f, line);
            Strip(b, s0, s1, 4.6f, 4.8f, 0.08f, line);
        }

        return b.ToMesh("Road");
    }

    /// <summary>
    /// Lays one flat-coloured quad between distances s0 and s1 along the road and lateral offsets
    /// l0 and l1. Pass s0 below s1 and l0 below l1; reversing one pair flips the winding.
    /// </summary>
    private void Strip(MeshBuilder b, float s0, float s1, float l0, float l1, float lift, Color c)
    {
        var up = new Vector3(0, lift, 0);
        var a = Map.Point(s0, l0) + up;
        var d = Map.Point(s0, l1) + up;
        var e = Map.Point(s1, l1) + up;
        var f = Map.Point(s1, l0) + up;

        // Counter-clockwise seen from above: left edge back, left edge ahead, right ahead, right back.
        b.Quad(a, f, e, d, c);
    }

    private Mesh BuildTrees()
    {
        var map = Map;
        var b = new MeshBuilder();
        // Seeded, so the wood is the same on every load. A rejected spot uses two draws and an
        // accepted one four, so changing an exclusion radius also moves the trees that come after
        // it.
        var rng = new Random(11);
        var crash = map.Flat(DrivingMap.CrashS) + (map.Right(DrivingMap.CrashS) * DrivingMap.CrashLateral);
        var house = map.Flat(DrivingMap.ParkingS) + (map.Right(DrivingMap.ParkingS) * DrivingMap.HouseLateral);
        var placed = 0;
        // Stops at 420 trees or 3000 attempts, whichever comes first, so the loop ends even if the
        // exclusions reject nearly every spot.
        for (var tries = 0; tries < 3000 && placed < 420; tries++)
        {
            var x = DrivingMap.MinX + 20f + ((float)rng.NextDouble() * ((DrivingMap.CellsX * DrivingMap.Cell) - 40f));
            var z = DrivingMap.MinZ + 20f + ((float)rng.NextDouble() * ((DrivingMap.CellsZ * DrivingMap.Cell) - 40f));
            var p = new Vector2(x, z);
            map.Nearest(p, out var d, out _);
            // The pond's radius is 11.5, so a limit of 20 leaves at least 8.5 between a trunk and
            // the water's edge.
            if (d < 16f || Vector2.Distance(p, crash) < 20f || Vector2.Distance(p, house) < 22f)
            {
                continue;
            }

            var leaves = new Color(0.16f, 0.4f + ((float)rng.NextDouble() * 0.14f), 0.2f);
            // Sinking the tree by 0.2 hides the base of the trunk where the ground slopes away.
            Models.Tree(b, new Vector3(x, map.Height(x, z) - 0.2f, z), 6f + ((float)rng.NextDouble() * 7f), leaves);
            placed++;
        }

        return b.ToMesh("Trees");
    }

    private Mesh BuildWater()
    {
        var map = Map;
        var c = map.Flat(DrivingMap.CrashS) + (map.Right(DrivingMap.CrashS) * DrivingMap.CrashLateral);
        // The scene repeats this level, 1.1 below the road, for the centre of the Crash trigger;
        // move both together.
        var y = map.RoadHeightAt(DrivingMap.CrashS) - 1.1f;
        var b = new MeshBuilder();
        const int sides = 12;
        var water = new Color(0.18f, 0.42f, 0.62f);
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(c.X + (MathF.Cos(a0) * 11.5f), y, c.Y + (MathF.Sin(a0) * 11.5f));
            var p1 = new Vector3(c.X + (MathF.Cos(a1) * 11.5f), y, c.Y + (MathF.Sin(a1) * 11.5f));
            // The fan runs centre, p1, p0 so that it faces up; c is a plan-view vector whose Y is
            // world z. The tint cycles through 1.0, 0.95, 0.9 and 0.95 over successive 30 degree
            // slices.
            b.Triangle(new Vector3(c.X, y, c.Y), p1, p0, water * (0.95f + (0.05f * MathF.Cos(a0 * 3f))));
        }

        return b.ToMesh("Pond");
    }

    private static Mesh BuildGate(Color posts, Color banner)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-6.8f, 3f, 0), new Vector3(0.5f, 6f, 0.5f), posts);
        b.Box(new Vector3(6.8f, 3f, 0), new Vector3(0.5f, 6f, 0.5f), posts);
        // The banner's width of 14.1 is the post spacing of 13.6 plus one post thickness, so its
        // ends are flush with the outer faces.
        b.Box(new Vector3(0, 6.2f, 0), new Vector3(14.1f, 1.3f, 0.3f), banner);
        for (var i = 0; i < 7; i++)
        {
            // The plates are centred 0.17 out and 0.04 thick, so each rests on the banner's face
            // at 0.15. Drawing both sides makes the pattern readable from either direction.
            b.Box(new Vector3(-5.6f + (i * 1.87f), 6.2f, -0.17f), new Vector3(0.9f, 0.6f, 0.04f), i % 2 == 0 ? posts : Color.White);
            b.Box(new Vector3(-5.6f + (i * 1.87f), 6.2f, 0.17f), new Vector3(0.9f, 0.6f, 0.04f), i % 2 == 0 ? posts : Color.White);
        }

        return b.ToMesh("Gate");
    }

    /// <summary>
    /// The panel is 4 long on local x and 1.1 high; the scene's fence collider repeats these sizes.
    /// </summary>
    private static Mesh BuildFence()
    {
        var b = new MeshBuilder();
        var wood = new Color(0.55f, 0.38f, 0.22f);
        b.Box(new Vector3(-1.9f, 0.55f, 0), new Vector3(0.16f, 1.1f, 0.16f), wood * 0.85f);
        b.Box(new Vector3(1.9f, 0.55f, 0), new Vector3(0.16f, 1.1f, 0.16f), wood * 0.85f);
        b.Box(new Vector3(0, 0.45f, 0), new Vector3(4f, 0.14f, 0.08f), wood);
        b.Box(new Vector3(0, 0.85f, 0), new Vector3(4f, 0.14f, 0.08f), wood);
        return b.ToMesh("Fence");
    }

    private static Mesh BuildRock()
    {
        var b = new MeshBuilder();
        var stone = new Color(0.55f, 0.55f, 0.52f);
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1f, 1.3f), stone, Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0.05f));
        b.Box(new Vector3(0.5f, 0.35f, 0.4f), new Vector3(0.9f, 0.7f, 0.8f), stone * 0.9f, Quaternion.CreateFromYawPitchRoll(-0.3f, 0.2f, 0f));
        return b.ToMesh("Rock");
    }

    /// <summary>
    /// Modelled around its own centre rather than its foot, so whoever places it must add the
    /// height above the ground.
    /// </summary>
    private static Mesh BuildEgg()
    {
        var b = new MeshBuilder();
        var shell = new Color(1f, 0.55f, 0.75f);
        b.Box(Vector3.Zero, new Vector3(0.7f, 0.95f, 0.7f), shell, Quaternion.CreateFromYawPitchRoll(0.785f, 0f, 0f));
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.75f, 0.16f, 0.75f), new Color(0.3f, 0.8f, 1f), Quaternion.CreateFromYawPitchRoll(0.785f, 0f, 0f));
        b.Box(new Vector3(0, 0.58f, 0), new Vector3(0.1f, 0.25f, 0.1f), new Color(1f, 0.85f, 0.2f));
        return b.ToMesh("Egg");
    }

    /// <summary>
    /// The piece dimensions are repeated as collider sizes in LevelScene.BuildCargo. The barrel's
    /// radius of 0.45 and height of 1.0 become a box of 0.9 by 1.0 by 0.9 there.
    /// </summary>
    private void BuildCargo()
    {
        // 0: crates, 1: barrels, 2: a log pair, 3: hay bales, 4: a machine crate and a pallet of blocks.
        CargoPiece[0] = VehicleModels.Crate(new Vector3(1.1f, 0.9f, 1.1f), new Color(0.72f, 0.52f, 0.3f));
        CargoPiece[1] = VehicleModels.Barrel(0.45f, 1.0f, new Color(0.2f, 0.45f, 0.75f));
        CargoPiece[2] = VehicleModels.Box(new Vector3(1.0f, 0.55f, 1.7f), new Color(0.5f, 0.34f, 0.2f), "Logs");
        CargoPiece[3] = VehicleModels.Box(new Vector3(1.1f, 0.8f, 1.2f), new Color(0.85f, 0.75f, 0.35f), "Bale");
        CargoPiece[4] = VehicleModels.Crate(new Vector3(1.2f, 1.0f, 1.2f), new Color(0.3f, 0.55f, 0.35f));
        var rack = new Color(0.35f, 0.28f, 0.2f);
        for (var k = 0; k < 5; k++)
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, 0.05f, 1.9f), new Vector3(2.3f, 0.1f, 0.9f), rack);
            // The rack floor ends at 0.1 and the block spans 0.1 to 0.8, which fits the 0.8 high
            // rack collider. Only the logs get the wider 2.2 block.
            b.Box(new Vector3(0, 0.45f, 1.9f), k == 2 ? new Vector3(2.2f, 0.7f, 0.8f) : new Vector3(2.0f, 0.7f, 0.8f), k switch
            {
                0 => new Color(0.62f, 0.45f, 0.26f),
                1 => new Color(0.65f, 0.2f, 0.15f),
                2 => new Color(0.45f, 0.3f, 0.18f),
                3 => new Color(0.8f, 0.7f, 0.3f),
                _ => new Color(0.3f, 0.3f, 0.32f),
            });
            CargoFixed[k] = b.ToMesh("CargoFixed" + k.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
