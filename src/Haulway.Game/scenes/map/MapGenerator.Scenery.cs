/*
 * Fills a MapData with what stands on the finished ground and roads: bridges, houses, trees,
 * grass, roadside objects, traffic lanes and prop poses, largely as meshes merged per road or per
 * square cell. BuildHouses makes the shared shapes, places houses and squares, and leaves plans in
 * _yards, _extraTrees and _hedges. BuildForests then reads the houses and _extraTrees, and
 * BuildSideObjects turns _yards and _hedges into boxes, so both have to run after it; MergeForests
 * and MergeHouses follow once their lists are filled. Most placing draws from the one _rand, so a
 * draw added, dropped or moved shifts what is placed later. Things that block register with Solid
 * beside their mesh, so the two sizes have to be edited together.
 */
using System.Numerics;
using Haulway.Game.scenes.models;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.map;

/// <summary>Bridges, houses, forests, grass, side objects, traffic lanes and the moving props.</summary>
internal sealed partial class MapGenerator
{
    /// <summary>
    /// Edge of the square cells that trees are grouped in. A cell that gets a tree becomes one
    /// MapForest; cells that get none leave no entry.
    /// </summary>
    private const float ForestCell = 110f;
    /// <summary>
    /// Edge of a grass patch. At a tuft spacing of 2.5 this gives 16 by 16 spots; another size
    /// should stay a multiple of the spacing, or the cast to int leaves a bare strip in each cell.
    /// </summary>
    private const float GrassCell = 40f;
    /// <summary>
    /// Edge of the tiles that roadside boxes are merged into, one mesh per tile that has any.
    /// </summary>
    private const float SideTile = 125f;
    /// <summary>
    /// Size of a square along the road, and below it its depth away from the road. Both are whole
    /// multiples of the 2 m slab in BuildSquare, so the paving ends exactly at the edge.
    /// </summary>
    private const float SquareLength = 32f;
    private const float SquareDepth = 16f;

    /// <summary>Garden edges in a house's own frame (its front, with the door, towards -Z).</summary>
    private const float YardFront = -6.5f;
    private const float YardBack = 9.5f;
    /// <summary>
    /// Hedges run along both sides at this distance, and the front fence ends here too, so fence
    /// and hedges meet at the corners.
    /// </summary>
    private const float YardHalfWidth = 7.5f;

    /// <summary>
    /// Poses of the row houses only, written by BuildHouses; farms and houses that were already in
    /// the data are not added and so get no garden.
    /// </summary>
    private readonly List<MapPose> _yards = [];
    /// <summary>
    /// Trees wished for by squares, gardens and hedges. Shape is an index into data.TreeShapes, and
    /// BuildForests may still drop an entry that stands too near water, a road or a house.
    /// </summary>
    private readonly List<(Vector2 At, int Shape, float Scale)> _extraTrees = [];
    /// <summary>
    /// Planned hedge pieces, each with its middle, its unit direction and its length on the ground;
    /// Vector2.Y is the world's Z here as elsewhere.
    /// </summary>
    private readonly List<(Vector2 Middle, Vector2 Along, float Length)> _hedges = [];

    /// <summary>
    /// Walks each road's points and sets one deck piece with parapets and rails per bridge point.
    /// Pieces are slightly longer than Step so that neighbours overlap and no gap opens on a bend
    /// or slope. A road without bridge points adds no mesh.
    /// </summary>
    private void BuildStructures(MapData data)
    {
        var concrete = new Color(0.62f, 0.61f, 0.58f);
        var rail = new Color(0.75f, 0.76f, 0.78f);
        foreach (var road in data.Roads)
        {
            var b = new MeshBuilder();
            for (var i = 0; i < road.Count; i++)
            {
                if (!road.Bridge[i])
                {
                    continue;
                }

                var p = road.Point(i);
                var dir = road.Direction(i);
                var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(dir));
                var right = MapRoad.RightOf(dir);
                var w = road.HalfWidth;
                // Flat under a sloping road: deep enough that neither end of a piece shows through the asphalt.
                b.Box(p - new Vector3(0, 0.65f, 0), new Vector3((w * 2f) + 1.6f, 1f, Step + 0.1f), concrete, yaw);
                foreach (var side in new[] { -1f, 1f })
                {
                    var edge = On(road.Points[i] + (right * side * (w + 0.55f)), p.Y);
                    b.Box(edge + new Vector3(0, 0.35f, 0), new Vector3(0.35f, 0.7f, Step + 0.05f), concrete * 0.92f, yaw);
                    b.Box(edge + new Vector3(0, 1.05f, 0), new Vector3(0.12f, 0.08f, Step + 0.05f), rail, yaw);
                    // Rail posts stand at every other point only. They span 0.6 to 1.1 above the
                    // road, which joins the parapet's top at 0.7 to the rail at about 1.05.
                    if (i % 2 == 0)
                    {
                        b.Box(edge + new Vector3(0, 0.85f, 0), new Vector3(0.1f, 0.5f, 0.1f), rail, yaw);
                    }
                }

                if (i % 5 == 0)
                {
                    // The pier's foot goes 1 m below the ground or the water level, whichever is
                    // lower, so it shows no lower end on land or in the lake.
                    var bed = MathF.Min(Ground(road.Points[i].X, road.Points[i].Y), WaterLevel) - 1f;
                    // The pier ends 1.05 below the road while the deck reaches down to 1.15, so it
                    // sticks 0.1 into the deck. Where the road lies close to the ground the height
                    // falls to 0.5 or less and the pier is left out.
                    var height = p.Y - 1.05f - bed;
                    if (height > 0.5f)
                    {
                        b.Box(new Vector3(p.X, bed + (height * 0.5f), p.Z), new Vector3(w * 1.4f, height, 1.4f), concrete * 0.85f, yaw);
                    }
                }
            }

            if (b.VertexCount > 0)
            {
                data.Structures.Add(b.ToMesh(road.Name + "Bridges"));
            }
        }
    }

    /// <summary>
    /// Fills the shape lists that others refer to by index, so order matters: four house looks for
    /// shapes 0 to 3, pines at tree shapes 0 and 1, leafy trees at 2 and 3. Code that wants a leafy
    /// tree picks 2 plus 0 or 1.
    /// </summary>
    private void BuildShapes(MapData data)
    {
        // Houses: four colourings on a plinth that reaches into sloping ground.
        (Color Walls, Color Roof)[] looks =
        [
            (new Color(0.93f, 0.88f, 0.76f), new Color(0.62f, 0.2f, 0.15f)),
            (new Color(0.85f, 0.82f, 0.78f), new Color(0.3f, 0.3f, 0.34f)),
            (new Color(0.9f, 0.78f, 0.58f), new Color(0.55f, 0.28f, 0.16f)),
            (new Color(0.78f, 0.84f, 0.86f), new Color(0.36f, 0.22f, 0.2f)),
        ];
        foreach (var (walls, roof) in looks)
        {
            // Centred at -1 with a height of 2, the plinth runs from 2 m below the house's origin
            // up to it, so a floor set at ground height in the middle still has a base on the
            // downhill side.
            var plinth = new MeshBuilder().Box(new Vector3(0, -1f, 0), new Vector3(9.2f, 2f, 7.2f), new Color(0.5f, 0.48f, 0.45f)).ToMesh("Plinth");
            data.HouseShapes.Add(Mesh.Merge([(Models.House(walls, roof), Matrix4x4.Identity), (plinth, Matrix4x4.Identity)], "House"));
        }

        data.TreeShapes.Add(Pine(new Color(0.16f, 0.33f, 0.16f)));
        data.TreeShapes.Add(Pine(new Color(0.2f, 0.38f, 0.17f)));
        data.TreeShapes.Add(Broadleaf(new Color(0.28f, 0.45f, 0.18f)));
        data.TreeShapes.Add(Broadleaf(new Color(0.36f, 0.5f, 0.2f)));

        var flag = new MeshBuilder();
        var red = new Color(0.85f, 0.15f, 0.12f);
        var white = new Color(0.95f, 0.95f, 0.95f);
        flag.Quad(new Vector3(0, -1.1f, 0), new Vector3(0, 0, 0), new Vector3(1.8f, 0, 0), new Vector3(1.8f, -1.1f, 0), red);
        // The same corners in reverse order give the back face, because a quad shows from one side
        // only. The white stripes sit 0.01 in front of each face so that they do not flicker
        // against the red.
        flag.Quad(new Vector3(1.8f, -1.1f, 0), new Vector3(1.8f, 0, 0), new Vector3(0, 0, 0), new Vector3(0, -1.1f, 0), red * 0.9f);
        flag.Quad(new Vector3(0, -0.75f, 0.01f), new Vector3(0, -0.35f, 0.01f), new Vector3(1.8f, -0.35f, 0.01f), new Vector3(1.8f, -0.75f, 0.01f), white);
        flag.Quad(new Vector3(1.8f, -0.75f, -0.01f), new Vector3(1.8f, -0.35f, -0.01f), new Vector3(0, -0.35f, -0.01f), new Vector3(0, -0.75f, -0.01f), white);
        data.FlagShape = flag.ToMesh("Flag");
        var sign = new MeshBuilder();
        sign.Box(Vector3.Zero, new Vector3(3.2f, 1.4f, 0.12f), new Color(0.98f, 0.78f, 0.1f));
        // The panel's faces lie at 0.06 from the middle, and these strips fill 0.06 to 0.08, so
        // they rest on the panel and can be read from both sides.
        sign.Box(new Vector3(0, 0, 0.07f), new Vector3(2.6f, 0.5f, 0.02f), new Color(0.12f, 0.2f, 0.5f));
        sign.Box(new Vector3(0, 0, -0.07f), new Vector3(2.6f, 0.5f, 0.02f), new Color(0.12f, 0.2f, 0.5f));
        data.SignShape = sign.ToMesh("TurningSign");
        data.PoleShape = new MeshBuilder().Box(new Vector3(0, 3.5f, 0), new Vector3(0.14f, 7f, 0.14f), new Color(0.8f, 0.8f, 0.82f)).ToMesh("Pole");
    }

    /// <summary>A pine in its own XY plane about its middle: trunk and three tiers.</summary>
    private static Mesh Pine(Color leaves)
    {
        // The drawing is one unit high, from -0.5 to 0.5, because the placing code lifts a tree's
        // middle by half its scale. A taller outline would sink into the ground or float.
        var b = new MeshBuilder();
        var trunk = new Color(0.36f, 0.25f, 0.15f);
        b.Quad(new Vector3(-0.2f, -0.5f, 0), new Vector3(-0.2f, -0.2f, 0), new Vector3(0.2f, -0.2f, 0), new Vector3(0.2f, -0.5f, 0), trunk);
        b.Triangle(new Vector3(-0.42f, -0.3f, 0), new Vector3(0, 0.12f, 0), new Vector3(0.42f, -0.3f, 0), leaves * 0.85f);
        b.Triangle(new Vector3(-0.34f, -0.05f, 0), new Vector3(0, 0.33f, 0), new Vector3(0.34f, -0.05f, 0), leaves);
        b.Triangle(new Vector3(-0.24f, 0.18f, 0), new Vector3(0, 0.5f, 0), new Vector3(0.24f, 0.18f, 0), leaves * 1.15f);
        return Billboardable(b.ToMesh("Pine"));
    }

    /// <summary>A leafy tree: trunk and a rounded crown of a few overlapping fans.</summary>
    private static Mesh Broadleaf(Color leaves)
    {
        var b = new MeshBuilder();
        var trunk = new Color(0.4f, 0.3f, 0.2f);
        b.Quad(new Vector3(-0.07f, -0.5f, 0), new Vector3(-0.06f, -0.05f, 0), new Vector3(0.06f, -0.05f, 0), new Vector3(0.07f, -0.5f, 0), trunk);
        (float X, float Y, float R, float K)[] blobs = [(0f, 0.12f, 0.34f, 0.85f), (-0.17f, 0.02f, 0.22f, 0.95f), (0.18f, 0.05f, 0.23f, 1f), (0.02f, 0.3f, 0.22f, 1.12f)];
        foreach (var (x, y, r, k) in blobs)
        {
            // Each blob is a fan of nine triangles. The outer corners go a1 before a0 to give the
            // same winding as the pine's triangles, and the sine term darkens the lower side: the
            // factor runs from 0.84 at the bottom to 1.0 at the top.
            const int sides = 9;
            var c = new Vector3(x, y, 0);
            for (var i = 0; i < sides; i++)
            {
                var a0 = i * MathF.Tau / sides;
                var a1 = (i + 1) * MathF.Tau / sides;
                b.Triangle(c, c + new Vector3(MathF.Cos(a1) * r, MathF.Sin(a1) * r, 0), c + new Vector3(MathF.Cos(a0) * r, MathF.Sin(a0) * r, 0), leaves * (k * (0.92f + (0.08f * MathF.Sin(a0)))));
            }
        }

        return Billboardable(b.ToMesh("Broadleaf"));
    }

    /// <summary>Billboards need a tangent and a texture coordinate per vertex.</summary>
    private static Mesh Billboardable(Mesh m)
    {
        // Shifting by half a unit maps the drawing's -0.5 to 0.5 onto texture coordinates 0 to 1.
        // The mesh passed in is changed and returned, not copied, and it is marked as changed only
        // after both arrays are in place.
        var uv = new Vector2[m.VertexCount];
        var tan = new Vector4[m.VertexCount];
        for (var i = 0; i < uv.Length; i++)
        {
            uv[i] = new Vector2(m.Positions[i].X + 0.5f, m.Positions[i].Y + 0.5f);
            tan[i] = new Vector4(0, 0, 0, 1);
        }

        m.TexCoords = uv;
        m.Tangents = tan;
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Tests a building spot against roads, water and the quarry. With a clearance of 12 a
    /// ring-wide road must be more than 12 m away, and one 3 m wider per side more than 15 m. The
    /// search reaches 10 m past the clearance, so a road whose half width exceeds the ring's by
    /// more than that could be missed. It reads _index and _data, which have to be set before.
    /// </summary>
    private bool FreeForBuilding(Vector2 p, float clearance)
    {
        // Clearance counts from a ring-wide road: the wider lay-bys keep houses further off.
        var clear = !_index!.Nearest(p, clearance + 10f, out var hit) || hit.Distance > clearance + _data!.Roads[hit.Road].HalfWidth - RingHalfWidth;
        return clear && WaterShore(p.X, p.Y) > 1.5f && Vector2.Distance(p, PitCentre) > PitRadius + 20f;
    }

    /// <summary>
    /// Places the four villages along the ring, taken as the first road, then plans gardens, hedges
    /// and egg spots. Houses already in the data are kept and count as obstacles.
    /// </summary>
    private void BuildHouses(MapData data)
    {
        BuildShapes(data);
        var ring = data.Roads[0];
        // Ground positions of all houses so far. Each accepted house is added at once, so later
        // candidates keep their distance from it; of two that clash, the one tried first wins.
        var placed = new List<Vector2>();
        foreach (var h in data.Houses)
        {
            placed.Add(new Vector2(h.Pose.Position.X, h.Pose.Position.Z));
        }

        var square = new MeshBuilder();
        for (var s = 1; s <= 4; s++)
        {
            var centre = RingIndex(ring, SectionAngle(s));
            var (plaza, along, across, at) = VillageSquare(ring, s);
            // The turning sign's spot across the road from the square. BuildProps works out the
            // same point, so a change to the 8 m there has to be made here as well, or a house may
            // stand in the sign.
            var sign = ring.Points[at] - (across * (ring.HalfWidth + 8f));
            BuildSquare(square, plaza, along, across);

            // Houses face the road in two rows on both sides: the front row behind the verge, a back row
            // behind the front row's gardens.
            foreach (var (reach, every, setback) in new[] { (42, 6, 17f), (39, 7, 41f) })
            {
                // The front row tries 15 points on each side of the road (-42 to 42 by 6), the
                // back row 12 (-39 to 38 by 7). These are road points, not metres, so the spacing
                // on the ground also depends on how densely the road is sampled.
                for (var k = -reach; k <= reach; k += every)
                {
                    // Adding Count before the remainder keeps the index from going negative: with
                    // 1000 points, centre 5 and k -42 this gives 963. It needs a ring of at least
                    // 42 points.
                    var i = (centre + k + ring.Count) % ring.Count;
                    var dir = ring.Direction(i);
                    foreach (var side in new[] { -1f, 1f })
                    {
                        var right = MapRoad.RightOf(dir) * side;
                        // The position is drawn before any test, so a rejected candidate uses up
                        // two values as well. Up to 4 m of extra setback and 2 m either way along
                        // the road keep the rows from looking ruled.
                        var p = ring.Points[i] + (right * (setback + (_rand.Next() * 4f))) + (dir * _rand.Range(-2f, 2f));
                        var local = p - plaza;
                        // Measures the spot in the square's own axes, with 9 m to spare for the
                        // house's size: it counts as on the square within 25 m of the middle along
                        // the road and 17 m across it.
                        var onSquare = MathF.Abs(Vector2.Dot(local, along)) < SquareLength * 0.5f + 9f && MathF.Abs(Vector2.Dot(local, across)) < SquareDepth * 0.5f + 9f;
                        if (onSquare || Vector2.Distance(p, sign) < 10f || VillageDistance(p) > VillageRadius || !FreeForBuilding(p, 12f) || placed.Exists(q => Vector2.Distance(q, p) < 14f))
                        {
                            continue;
                        }

                        placed.Add(p);
                        // The yaw comes from the direction away from the road, so the house's back
                        // (+Z) points that way and the door at -Z faces the road, give or take
                        // 0.06 radians.
                        var pose = new MapPose(On(p, Ground(p.X, p.Y)), YawOf(right) + _rand.Range(-0.06f, 0.06f));
                        // The remainder keeps the index within the four house shapes even if the
                        // draw came out as exactly 1.
                        data.Houses.Add(new MapHouse(pose, (int)(_rand.Next() * 4f) % 4, 0));
                        _yards.Add(pose);
                    }
                }
            }

            // A farm or two farther out on the cross roads' side of the village.
            for (var f = 0; f < 3; f++)
            {
                var angle = SectionAngle(s) + Degrees(_rand.Range(-30f, 30f));
                // Scaling the ring point to 0.72 to 0.85 pulls it towards the map's origin, so
                // farms lie inside the ring. A spot that fails is not tried again, so a village
                // gets none to three of them.
                var p = RingPoint(angle) * _rand.Range(0.72f, 0.85f);
                if (FreeForBuilding(p, 15f) && !placed.Exists(q => Vector2.Distance(q, p) < 20f))
                {
                    placed.Add(p);
                    data.Houses.Add(new MapHouse(new MapPose(On(p, Ground(p.X, p.Y)), _rand.Range(0f, MathF.Tau)), (int)(_rand.Next() * 4f) % 4, 0));
                }
            }
        }

        data.Structures.Add(square.ToMesh("VillageSquares"));
        // Runs after the village loop because it reads the finished _yards; both planning calls
        // also append to _extraTrees.
        PlanGardens();
        PlanHedges();

        // Five eggs, hidden behind houses across the sections and at the lake.
        for (var s = 1; s <= 4; s++)
        {
            // Relies on the data holding a house with finish code 11, 21, 31 and 41 for the four
            // sections before this method is called.
            var home = data.Houses.Find(h => h.FinishCode == (s * 10) + 1);
            // Goes 7 m along the pose's Forward to get behind the house, then 3 m along the
            // world's X. That second shift does not turn with the house.
            var back = home.Pose.Position + (home.Pose.Forward * 7f) + new Vector3(3f, 0, 0);
            data.EggSpots.Add(new Vector3(back.X, Ground(back.X, back.Z) + 0.3f, back.Z));
        }

        var shore = LakeCentre + new Vector2(LakeRadii.X + 14f, 10f);
        data.EggSpots.Add(On(shore, Ground(shore.X, shore.Y) + 0.3f));
    }

    /// <summary>The village square beside the ring where the flags stand: its middle, the road's direction and the side it lies on.</summary>
    private static (Vector2 Centre, Vector2 Along, Vector2 Across, int At) VillageSquare(MapRoad ring, int section)
    {
        // Nine degrees before the section's middle. The result depends only on the ring and the
        // section, so BuildHouses and BuildProps get the same place without sharing state.
        var at = RingIndex(ring, SectionAngle(section) - Degrees(9f));
        var dir = ring.Direction(at);
        var right = MapRoad.RightOf(dir);
        // The half depth is added to 2.5 so that the paving's near edge, not its middle, lies 2.5
        // m beyond the road's edge.
        return (ring.Points[at] + (right * (ring.HalfWidth + 2.5f + (SquareDepth * 0.5f))), dir, right, at);
    }

    /// <summary>Paving laid over the ground in slabs, a stone well in the middle and benches at the back.</summary>
    private void BuildSquare(MeshBuilder b, Vector2 centre, Vector2 along, Vector2 across)
    {
        const float slab = 2f;
        var stone = new Color(0.66f, 0.63f, 0.58f);
        // The small margin stops rounding from adding a further row of slabs. The loops give 16 by
        // 8 slabs.
        for (var u = -SquareLength * 0.5f; u < (SquareLength * 0.5f) - 0.01f; u += slab)
        {
            for (var v = -SquareDepth * 0.5f; v < (SquareDepth * 0.5f) - 0.01f; v += slab)
            {
                Vector3 Corner(float du, float dv)
                {
                    // Each corner takes its own ground height, so neighbouring slabs share their
                    // corner heights and the paving follows a slope without cracks. The 0.06 lifts
                    // it clear of the ground.
                    var q = centre + (along * (u + du)) + (across * (v + dv));
                    return On(q, Ground(q.X, q.Y) + 0.06f);
                }

                // The offset of 40 keeps both hash cells positive: they run from 32 to 47 and from
                // 36 to 43. The cells count from the square's own middle, so the shading pattern
                // is the same on each square.
                var shade = 0.93f + (0.07f * _noise.Hash01((int)MathF.Floor(u / slab) + 40, (int)MathF.Floor(v / slab) + 40));
                b.Quad(Corner(0, 0), Corner(slab, 0), Corner(slab, slab), Corner(0, slab), stone * shade);
            }
        }

        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(along));
        var g = Ground(centre.X, centre.Y);
        b.Box(On(centre, g + 0.35f), new Vector3(3.2f, 0.7f, 3.2f), new Color(0.58f, 0.56f, 0.52f), yaw);
        b.Box(On(centre, g + 0.72f), new Vector3(2.4f, 0.06f, 2.4f), new Color(0.25f, 0.45f, 0.55f), yaw);
        b.Box(On(centre, g + 1.4f), new Vector3(0.5f, 1.4f, 0.5f), new Color(0.62f, 0.6f, 0.56f), yaw);
        // The blocking box of the basin is 1 m high although the stone ends at 0.7, and the column
        // has a box of its own, so the space above the rim stays open round it.
        Solid(MapSolidKind.Wall, On(centre, g + 0.5f), new Vector3(3.2f, 1f, 3.2f), yaw);
        Solid(MapSolidKind.Wall, On(centre, g + 1.4f), new Vector3(0.5f, 1.4f, 0.5f), yaw);
        var wood = new Color(0.52f, 0.36f, 0.22f);
        foreach (var u in new[] { -9f, 9f })
        {
            // Benches stand 1.5 m in from the far edge. The backrest is shifted further across,
            // away from the road, so whoever sits there looks over the square to the road.
            var at = centre + (along * u) + (across * ((SquareDepth * 0.5f) - 1.5f));
            var gb = Ground(at.X, at.Y);
            b.Box(On(at, gb + 0.45f), new Vector3(0.5f, 0.08f, 2f), wood, yaw);
            b.Box(On(at + (across * 0.25f), gb + 0.75f), new Vector3(0.08f, 0.5f, 2f), wood, yaw);
            b.Box(On(at, gb + 0.2f), new Vector3(0.45f, 0.4f, 1.6f), wood * 0.7f, yaw);
            Solid(MapSolidKind.Wall, On(at + (across * 0.1f), gb + 0.5f), new Vector3(0.7f, 1f, 2f), yaw);
        }

        // Four trees round the square's back corners and sides.
        foreach (var (u, v) in new[] { (-14f, 6f), (14f, 6f), (-14f, -2f), (14f, -2f) })
        {
            _extraTrees.Add((centre + (along * u) + (across * v), 2 + (int)(_rand.Next() * 2f) % 2, _rand.Range(9f, 12f)));
        }
    }

    /// <summary>A tree in some of the gardens, at a back corner.</summary>
    private void PlanGardens()
    {
        foreach (var yard in _yards)
        {
            // Leaves about six gardens in ten with a tree. The draws for the corner, shape and
            // size happen only for those that go on.
            if (_rand.Next() > 0.6f)
            {
                continue;
            }

            // In the house's frame this is 5 m to one side and 7 m back, inside the hedges at 7.5
            // and 9.5. Turning it by the house's rotation gives the world position.
            var corner = new Vector3(_rand.Next() > 0.5f ? 5f : -5f, 0, YardBack - 2.5f);
            var w = yard.Position + Vector3.Transform(corner, yard.Rotation);
            var p = new Vector2(w.X, w.Z);
            if (RoadDistance(p.X, p.Y, 30f) > 9f)
            {
                _extraTrees.Add((p, 2 + (int)(_rand.Next() * 2f) % 2, _rand.Range(8f, 12f)));
            }
        }
    }

    /// <summary>Hedges along many of the fields' edges, with a tree standing in some.</summary>
    private void PlanHedges()
    {
        // Walks a grid of 85 m cells and looks at one edge along Z and one along X per cell, each
        // cut into seven pieces of about 12.1 m.
        const float cell = 85f;
        const int pieces = 7;
        for (var cx = -10; cx <= 9; cx++)
        {
            for (var cz = -10; cz <= 10; cz++)
            {
                var x0 = cx * cell;
                // Shifts odd columns by 30 m. In C# the remainder keeps the sign of cx, so column
                // 3 moves by -30 and column -3 by +30; making the remainder positive would move
                // the negative columns' edges.
                var z0 = (cz * cell) - (cx % 2 * 30f);
                foreach (var west in new[] { true, false })
                {
                    // About seven edges in ten get a hedge. The hash depends on the cell and the
                    // edge, not on _rand, so this choice stays the same when other draws change; 2
                    // * cx plus 0 or 1 gives each edge its own number.
                    if (_noise.Hash01((cx * 2) + (west ? 1 : 0) + 300, cz + 300) > 0.7f)
                    {
                        continue;
                    }

                    var start = new Vector2(x0, z0);
                    var along = west ? Vector2.UnitY : Vector2.UnitX;
                    var normal = new Vector2(along.Y, -along.X);
                    var fits = new bool[pieces];
                    for (var k = 0; k < pieces; k++)
                    {
                        var q = start + (along * ((k + 0.5f) * cell / pieces));
                        var reach = (cell / pieces * 0.5f) + 0.3f;
                        // Takes the nearer of the piece's two ends, each 0.3 m past its half
                        // length, because a piece whose middle is clear of a road could still
                        // reach one.
                        var ends = MathF.Min(RoadDistance(q.X - (along.X * reach), q.Y - (along.Y * reach), 60f), RoadDistance(q.X + (along.X * reach), q.Y + (along.Y * reach), 60f));
                        var a = q + (normal * 4f);
                        var b = q - (normal * 4f);
                        // A piece fits when it is clear of roads, water and villages and there is
                        // a field 4 m away on at least one side. The results go into an array
                        // first, since the next loop needs the neighbour on both sides.
                        fits[k] = ends > 10f && WaterShore(q.X, q.Y) > 1.5f && VillageDistance(q) > VillageRadius
                            && (FieldColor(a.X, a.Y, RoadDistance(a.X, a.Y, 60f)) is not null || FieldColor(b.X, b.Y, RoadDistance(b.X, b.Y, 60f)) is not null);
                    }

                    for (var k = 0; k < pieces; k++)
                    {
                        // A lone piece would stand like a block: hedges come in runs.
                        if (!fits[k] || !((k > 0 && fits[k - 1]) || (k + 1 < pieces && fits[k + 1])))
                        {
                            continue;
                        }

                        var q = start + (along * ((k + 0.5f) * cell / pieces));
                        var d = RoadDistance(q.X, q.Y, 60f);
                        _hedges.Add((q, along, cell / pieces));
                        if (_rand.Next() < 0.08f && d > 16f)
                        {
                            _extraTrees.Add((q, 2 + (int)(_rand.Next() * 2f) % 2, _rand.Range(10f, 15f)));
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Tries one tree per grid point over the whole map, adds the planned extra trees, and sorts
    /// all of them into cells by position. It needs data.Houses complete, or trees end up in houses
    /// placed later.
    /// </summary>
    private void BuildForests(MapData data)
    {
        var cells = (int)(MapSize / ForestCell);
        var forests = new MapForest?[cells * cells];
        // House positions hashed by 50 m cells, so that each tree checks nine cells and not the
        // whole list. The 50 has to match the one in NearHouse.
        var homes = new Dictionary<(int, int), List<Vector2>>();
        foreach (var h in data.Houses)
        {
            var key = ((int)MathF.Floor(h.Pose.Position.X / 50f), (int)MathF.Floor(h.Pose.Position.Z / 50f));
            if (!homes.TryGetValue(key, out var list))
            {
                homes[key] = list = [];
            }

            list.Add(new Vector2(h.Pose.Position.X, h.Pose.Position.Z));
        }
        const float spacing = 10.5f;
        var count = (int)(MapSize / spacing);
        for (var gz = 0; gz < count; gz++)
        {
            for (var gx = 0; gx < count; gx++)
            {
                // Up to 4 m of shift on a 10.5 m grid hides the rows and still leaves neighbours
                // at least 2.5 m apart.
                var x = -Half + ((gx + 0.5f) * spacing) + _rand.Range(-4f, 4f);
                var z = -Half + ((gz + 0.5f) * spacing) + _rand.Range(-4f, 4f);
                // Shape and scale are drawn before the spot is tested, so a grid point that is
                // turned down still uses them up.
                var shape = (int)(_rand.Next() * 4f) % 4;
                var scale = _rand.Range(9f, 15f);
                var dist = RoadDistance(x, z, 60f);
                if (!IsForest(x, z, dist))
                {
                    // A few lone trees in the meadows.
                    if (_rand.Next() > 0.012f || dist < 14f || WaterShore(x, z) < 1.5f || FieldColor(x, z, dist) is not null || NearVillage(new Vector2(x, z), 110f))
                    {
                        continue;
                    }
                }

                if (NearHouse(homes, new Vector2(x, z), 8f))
                {
                    continue;
                }

                // Points beyond the last whole cell, or pushed over the map's edge by the shift,
                // are clamped into the border cells and not lost.
                var cx = Math.Clamp((int)((x + Half) / ForestCell), 0, cells - 1);
                var cz = Math.Clamp((int)((z + Half) / ForestCell), 0, cells - 1);
                var forest = forests[(cz * cells) + cx];
                if (forest is null)
                {
                    var fx = -Half + ((cx + 0.5f) * ForestCell);
                    var fz = -Half + ((cz + 0.5f) * ForestCell);
                    forest = forests[(cz * cells) + cx] = new MapForest(new Vector3(fx, Ground(fx, fz), fz));
                }

                var ground = Ground(x, z);
                // The pivot is the tree's middle. A tree of scale 10 gets it 4.7 m above the
                // ground, so its foot is 0.3 m below and stays buried on a slight slope.
                var pivot = new Vector3(x, ground + (scale * 0.5f) - 0.3f, z);
                // Trees are stored relative to the cell's centre, while SolidTree below gets the
                // world position.
                forest.Trees.Add((pivot - forest.Centre, shape, scale));
                SolidTree(pivot, shape, scale, dist);
            }
        }

        foreach (var (at, shape, scale) in _extraTrees)
        {
            // Planned trees are checked again here, as the planning steps do not test all of this.
            // The limits are looser than for wild trees, so that garden and hedge trees survive
            // near houses and roads.
            if (WaterShore(at.X, at.Y) < 1.2f || RoadDistance(at.X, at.Y, 30f) < 7f || NearHouse(homes, at, 7f))
            {
                continue;
            }

            var cx = Math.Clamp((int)((at.X + Half) / ForestCell), 0, cells - 1);
            var cz = Math.Clamp((int)((at.Y + Half) / ForestCell), 0, cells - 1);
            var forest = forests[(cz * cells) + cx];
            if (forest is null)
            {
                var fx = -Half + ((cx + 0.5f) * ForestCell);
                var fz = -Half + ((cz + 0.5f) * ForestCell);
                forest = forests[(cz * cells) + cx] = new MapForest(new Vector3(fx, Ground(fx, fz), fz));
            }

            var pivot = new Vector3(at.X, Ground(at.X, at.Y) + (scale * 0.5f) - 0.3f, at.Y);
            forest.Trees.Add((pivot - forest.Centre, shape, scale));
            SolidTree(pivot, shape, scale, RoadDistance(at.X, at.Y, SolidTreeReach));
        }

        foreach (var f in forests)
        {
            if (f is not null)
            {
                data.Forests.Add(f);
            }
        }
    }

    /// <summary>Each forest's billboards merged as its region would merge them (and laid out for the upload), so building the level merges none.</summary>
    private static void MergeForests(MapData data)
    {
        var meshes = new Mesh[data.Forests.Count];
        // Each pass writes only its own slot, so no lock is needed, and the list is filled after
        // the loop has ended. That keeps ForestMeshes[f] paired with Forests[f].
        Parallel.For(0, meshes.Length, f =>
        {
            var forest = data.Forests[f];
            meshes[f] = rendering.BillboardRegion.Merge(forest.Billboards(data.TreeShapes), forest.Centre);
            MapMeshLayout.Billboard(meshes[f], forest.Centre);
        });
        data.ForestMeshes.AddRange(meshes);
    }

    /// <summary>The houses merged per village-sized tile, so building the level merges none.</summary>
    private static void MergeHouses(MapData data)
    {
        var groups = new Dictionary<(int, int), List<(Mesh, Matrix4x4)>>();
        foreach (var h in data.Houses)
        {
            var p = h.Pose.Position;
            // Floor, not a cast, because a cast rounds towards zero: a house at -100 belongs in
            // tile -1, but a cast would put it in tile 0 with the house at 100.
            var key = ((int)MathF.Floor(p.X / 400f), (int)MathF.Floor(p.Z / 400f));
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = [];
            }

            // Rotation comes first in the product, so the house turns about its own origin and is
            // then moved. Swapped, it would swing round the map's origin.
            list.Add((data.HouseShapes[h.Shape], Matrix4x4.CreateFromQuaternion(h.Pose.Rotation) * Matrix4x4.CreateTranslation(p)));
        }

        foreach (var (key, list) in groups)
        {
            data.HouseTiles.Add(Mesh.Merge(list, $"Houses{key.Item1}_{key.Item2}"));
        }
    }

    /// <summary>True when a house (hashed in 50 m cells) stands within <paramref name="radius"/> (at most 50 m) of p.</summary>
    private static bool NearHouse(Dictionary<(int, int), List<Vector2>> homes, Vector2 p, float radius)
    {
        var kx = (int)MathF.Floor(p.X / 50f);
        var kz = (int)MathF.Floor(p.Y / 50f);
        // The 3 by 3 block of cells is needed because a near house can lie over a cell border: a
        // point at X 49 is in cell 0, a house at X 52 in cell 1. It covers 50 m in each direction,
        // which is the limit on the radius.
        for (var x = kx - 1; x <= kx + 1; x++)
        {
            for (var z = kz - 1; z <= kz + 1; z++)
            {
                if (homes.TryGetValue((x, z), out var list) && list.Exists(h => Vector2.Distance(h, p) < radius))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Builds the grass patches near roads in parallel, one mesh per 40 m cell. Tufts stand 6 to 48
    /// m from a road and keep off water and fields.
    /// </summary>
    private void BuildGrass(MapData data)
    {
        var cells = (int)(MapSize / GrassCell);
        const float spacing = 2.5f;
        var perSide = (int)(GrassCell / spacing);
        var patches = new Mesh?[cells * cells];
        Parallel.For(0, cells * cells, c =>
        {
            var cx = c % cells;
            var cz = c / cells;
            var x0 = -Half + (cx * GrassCell);
            var z0 = -Half + (cz * GrassCell);
            // Judging the cell by its middle alone skips the 256 spot tests for most land far from
            // roads. Raising the 48 m limit for tufts means raising this 75 as well.
            if (RoadDistance(x0 + (GrassCell * 0.5f), z0 + (GrassCell * 0.5f), 200f) > 75f)
            {
                return;
            }

            // Each cell has its own generator, seeded from the map's seed and the cell's number.
            // Drawing from _rand here would race between threads and make the grass depend on
            // their timing.
            var rand = new MapNoise((Seed * 7919) + c);
            var pos = new List<Vector3>();
            var nrm = new List<Vector3>();
            var tan = new List<Vector4>();
            var uv = new List<Vector2>();
            var col = new List<Color>();
            var idx = new List<int>();
            for (var j = 0; j < perSide; j++)
            {
                for (var i = 0; i < perSide; i++)
                {
                    var x = x0 + ((i + rand.Next()) * spacing);
                    var z = z0 + ((j + rand.Next()) * spacing);
                    var d = RoadDistance(x, z, 60f);
                    // Village gardens are mown: fewer tufts there.
                    var thin = d < 60f && VillageDistance(new Vector2(x, z)) < VillageRadius && rand.Next() < 0.6f;
                    if (thin || d < 6f || d > 48f || WaterShore(x, z) < 0.7f || FieldColor(x, z, d) is not null)
                    {
                        continue;
                    }

                    var size = rand.Range(0.5f, 0.95f);
                    // The blades start 0.45 sizes below this centre, so lifting it by the same
                    // amount sets their feet exactly on the ground.
                    var centre = new Vector3(x, Ground(x, z) + (size * 0.45f), z);
                    // One random value per tuft, shared by its nine vertices and stored in the
                    // tangent's X. The lower bound keeps it from being zero.
                    var keep = MathF.Max(rand.Next(), 0.001f);
                    var tint = 0.8f + (rand.Next() * 0.35f);
                    var baseColor = new Color(0.3f, 0.48f, 0.16f) * tint;
                    var tip = new Color(0.55f, 0.7f, 0.3f) * tint;
                    var lean = rand.Range(-0.25f, 0.25f);
                    var first = pos.Count;
                    Vector3[] offsets =
                    [
                        new(-0.3f * size, -0.45f * size, 0), new(-0.05f * size, -0.45f * size, 0), new((-0.2f + lean) * size, 0.5f * size, 0),
                        new(0.05f * size, -0.45f * size, 0), new(0.3f * size, -0.45f * size, 0), new((0.22f + lean) * size, 0.45f * size, 0),
                        new(-0.12f * size, -0.45f * size, 0), new(0.12f * size, -0.45f * size, 0), new(lean * size, 0.6f * size, 0),
                    ];
                    // The vertex channels carry unusual data: the position is the offset within
                    // the tuft, the normal the tuft's place in the world, and the tangent's X the
                    // keep value. In each group of three the last vertex is the blade's tip, with
                    // its own colour and texture coordinate (0.5, 1).
                    for (var k = 0; k < offsets.Length; k++)
                    {
                        pos.Add(offsets[k]);
                        nrm.Add(centre);
                        tan.Add(new Vector4(keep, 0, 0, 1));
                        uv.Add(new Vector2(k % 3 == 2 ? 0.5f : k % 3, k % 3 == 2 ? 1f : 0f));
                        col.Add(k % 3 == 2 ? tip : baseColor);
                        idx.Add(first + k);
                    }
                }
            }

            if (pos.Count == 0)
            {
                return;
            }

            var mesh = new Mesh($"Grass{cx}_{cz}");
            mesh.Set([.. pos], [.. nrm], [.. idx], [.. col], [.. uv]);
            mesh.Tangents = [.. tan];

            // Culling needs the patch where it stands, not about the offsets.
            var min = nrm[0];
            var max = nrm[0];
            foreach (var n in nrm)
            {
                min = Vector3.Min(min, n);
                max = Vector3.Max(max, n);
            }

            // The box is built from the tuft centres in the normals. No blade reaches more than
            // about 0.64 m from its centre, whichever way it is turned, so 1 m on each side covers
            // it.
            mesh.Bounds = Platform.Physics.Bounds.FromMinMax(min - Vector3.One, max + Vector3.One);
            patches[c] = mesh;
        });
        // Collected after the parallel loop and in cell order, so the list comes out the same on
        // each run and is touched by one thread only.
        foreach (var p in patches)
        {
            if (p is not null)
            {
                data.GrassPatches.Add(p);
            }
        }
    }

    private void BuildSideObjects(MapData data)
    {
        var tiles = (int)(MapSize / SideTile);
        var builders = new MeshBuilder?[tiles * tiles];
        // Returns the builder of the tile that holds the point, making it on first use. An object
        // goes whole into the tile of its base point, even if part of it reaches over the border.
        MeshBuilder At(float x, float z)
        {
            var tx = Math.Clamp((int)((x + Half) / SideTile), 0, tiles - 1);
            var tz = Math.Clamp((int)((z + Half) / SideTile), 0, tiles - 1);
            return builders[(tz * tiles) + tx] ??= new MeshBuilder();
        }

        var wood = new Color(0.5f, 0.36f, 0.22f);
        var metal = new Color(0.55f, 0.57f, 0.6f);
        var lampGlow = new Color(1f, 0.95f, 0.75f);
        foreach (var road in data.Roads)
        {
            // Lay-bys are known by their name's prefix and get no lamps or fences of their own, so
            // the prefix has to match the one given where roads are made.
            if (road.Name.StartsWith("LayBy", StringComparison.Ordinal))
            {
                continue;
            }

            for (var i = 0; i < road.Count; i++)
            {
                var p = road.Points[i];
                var dir = road.Direction(i);
                var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(dir));
                var inVillage = NearVillage(p, 120f);
                foreach (var side in new[] { -1f, 1f })
                {
                    var right = MapRoad.RightOf(dir) * side;

                    // Lamps through the villages.
                    if (inVillage && i % 9 == 0 && !road.Bridge[i])
                    {
                        var at = p + (right * (road.HalfWidth + 2.4f));
                        // The search finds the lamp's own road too, but 2.4 m off its edge passes
                        // the 1.5 m limit. The test therefore fails mainly where another road or a
                        // lay-by runs close to the post.
                        if (!_index!.Nearest(at, 20f, out var near) || near.Distance > data.Roads[near.Road].HalfWidth + 1.5f)
                        {
                            var g = Ground(at.X, at.Y);
                            var b = At(at.X, at.Y);
                            b.Box(new Vector3(at.X, g + 3f, at.Y), new Vector3(0.16f, 6f, 0.16f), metal);
                            var arm = at - (right * 0.8f);
                            // This box is not rotated, so the sideways direction is turned into
                            // sizes along X and Z: for a right of (-1, 0) it is 1.62 by 0.12 by
                            // 0.12. Without the absolute value the left side would give negative
                            // sizes.
                            b.Box(new Vector3(arm.X, g + 5.95f, arm.Y), new Vector3(0.12f, 0.12f, 0.12f) + (Abs3(right) * 1.5f), metal);
                            var head = at - (right * 1.4f);
                            b.Box(new Vector3(head.X, g + 5.8f, head.Y), new Vector3(0.5f, 0.16f, 0.5f), lampGlow);
                            Solid(MapSolidKind.Lamp, new Vector3(at.X, g + 3f, at.Y), new Vector3(0.3f, 6f, 0.3f), Quaternion.Identity);
                        }
                    }

                    // Fences along the fields.
                    if (!inVillage && !road.Bridge[i] && i % 2 == 0)
                    {
                        var at = p + (right * (road.HalfWidth + 5.5f));
                        // The rails reach two steps on: both ends keep off any other road (a lay-by's end).
                        var ahead = at + (dir * (Step * 2f));
                        var d = MathF.Min(RoadDistance(at.X, at.Y, 60f), RoadDistance(ahead.X, ahead.Y, 60f));
                        // Asks for a field 14 m behind the fence. The road distance passed along
                        // is estimated by adding the same 14 m, which spares another search.
                        var field = FieldColor((at + (right * 14f)).X, (at + (right * 14f)).Y, d + 14f);
                        if (field is not null && d > road.HalfWidth + 4f && !NearJunction(at, 25f))
                        {
                            var g = Ground(at.X, at.Y);
                            var b = At(at.X, at.Y);
                            b.Box(new Vector3(at.X, g + 0.6f, at.Y), new Vector3(0.14f, 1.2f, 0.14f), wood);
                            // The factors come to half a Step. A rail two Steps long thus runs
                            // from half a Step behind its post to one and a half ahead, where the
                            // next post's rail takes over.
                            var mid = at + (dir * (Step * 0.5f * 2f * 0.5f));
                            var gm = Ground(mid.X, mid.Y);
                            b.Box(new Vector3(mid.X, gm + 0.95f, mid.Y), new Vector3(0.06f, 0.1f, Step * 2f), wood * 1.1f, yaw);
                            b.Box(new Vector3(mid.X, gm + 0.55f, mid.Y), new Vector3(0.06f, 0.1f, Step * 2f), wood * 1.1f, yaw);
                            Solid(MapSolidKind.Fence, new Vector3(mid.X, gm + 0.6f, mid.Y), new Vector3(0.2f, 1.3f, Step * 2f), yaw);
                        }
                    }
                }
            }
        }

        // Signs before every junction, on the right of the arriving traffic.
        foreach (var road in data.Roads.GetRange(0, 3))
        {
            for (var i = 0; i < road.Count; i++)
            {
                foreach (var j in _junctions)
                {
                    var d = Vector2.Distance(road.Points[i], j);
                    // A thin ring round the junction picks the road points that get a sign. Making
                    // it wider, or the road's points denser, would put several signs on one
                    // approach.
                    if (d is < 40f or > 43f)
                    {
                        continue;
                    }

                    foreach (var sense in new[] { 1f, -1f })
                    {
                        var dir = road.Direction(i) * sense;
                        // Keeps only the direction of travel that leads to the junction. With the
                        // junction 41 m ahead the product is positive for sense 1 and negative for
                        // -1, so the sign goes on the right of arriving traffic and not of leaving
                        // traffic.
                        if (Vector2.Dot(j - road.Points[i], dir) <= 0)
                        {
                            continue;
                        }

                        var at = road.Points[i] + (MapRoad.RightOf(dir) * (road.HalfWidth + 2.2f));
                        var g = Ground(at.X, at.Y);
                        var b = At(at.X, at.Y);
                        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(dir));
                        b.Box(new Vector3(at.X, g + 1.2f, at.Y), new Vector3(0.1f, 2.4f, 0.1f), metal);
                        b.Box(new Vector3(at.X, g + 2.5f, at.Y), new Vector3(1.1f, 0.9f, 0.06f), new Color(0.95f, 0.95f, 0.95f), face);
                        // Moved 0.04 towards the arriving driver, the red plate fills 0.03 to 0.05
                        // in front of the middle, which sets it right on the white plate's face.
                        b.Box(new Vector3(at.X, g + 2.5f, at.Y) - On(dir, 0) * 0.04f, new Vector3(0.8f, 0.6f, 0.02f), new Color(0.8f, 0.12f, 0.1f), face);
                        Solid(MapSolidKind.Sign, new Vector3(at.X, g + 1.5f, at.Y), new Vector3(0.25f, 3f, 0.25f), Quaternion.Identity);
                        Solid(MapSolidKind.Sign, new Vector3(at.X, g + 2.5f, at.Y), new Vector3(1.1f, 0.9f, 0.12f), face);
                    }
                }
            }
        }

        // The quarry's rim fence.
        for (var a = 0; a < 64; a++)
        {
            var t = a * MathF.Tau / 64f;
            var at = PitCentre + (new Vector2(MathF.Cos(t), MathF.Sin(t)) * (PitRadius + 12f));
            var g = Ground(at.X, at.Y);
            var b = At(at.X, at.Y);
            b.Box(new Vector3(at.X, g + 0.6f, at.Y), new Vector3(0.15f, 1.2f, 0.15f), new Color(0.85f, 0.85f, 0.2f));
            var tangent = new Vector2(-MathF.Sin(t), MathF.Cos(t));
            b.Box(new Vector3(at.X, g + 1f, at.Y), new Vector3(0.08f, 0.14f, (PitRadius + 12f) * MathF.Tau / 64f), new Color(0.8f, 0.15f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(tangent)));
            Solid(MapSolidKind.Fence, new Vector3(at.X, g + 0.6f, at.Y), new Vector3(0.2f, 1.3f, (PitRadius + 12f) * MathF.Tau / 64f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(tangent)));
        }

        // Rocks on the slopes and at the forest edges.
        for (var r = 0; r < 900; r++)
        {
            var x = _rand.Range(-Half + 20f, Half - 20f);
            var z = _rand.Range(-Half + 20f, Half - 20f);
            var d = RoadDistance(x, z, 60f);
            var size = _rand.Range(0.5f, 2.2f);
            // The road limit grows with the rock's size. A rejected rock is not tried again, so
            // 900 is the upper limit and not the number placed.
            if (d < 9f + size || WaterShore(x, z) < 1.2f || FieldColor(x, z, d) is not null || NearVillage(new Vector2(x, z), 110f))
            {
                continue;
            }

            var g = Ground(x, z);
            var rot = Quaternion.CreateFromYawPitchRoll(_rand.Range(0f, MathF.Tau), _rand.Range(-0.3f, 0.3f), _rand.Range(-0.3f, 0.3f));
            var grey = new Color(0.5f, 0.49f, 0.46f) * _rand.Range(0.8f, 1.1f);
            // Centred a quarter of its size up and 0.8 sizes high, an untilted rock is buried by
            // 0.15 sizes: at size 2 it goes 0.3 m down and stands 1.3 m high.
            At(x, z).Box(new Vector3(x, g + (size * 0.25f), z), new Vector3(size * 1.3f, size * 0.8f, size), grey, rot);
            Solid(MapSolidKind.Rock, new Vector3(x, g + (size * 0.25f), z), new Vector3(size * 1.3f, size * 0.8f, size), rot);
        }

        // Field hedges in pieces that follow the ground.
        foreach (var (mid, along, length) in _hedges)
        {
            var g = Ground(mid.X, mid.Y);
            var shade = 0.85f + (0.2f * _noise.Value(mid.X / 29f, mid.Y / 29f));
            // The box is 2.3 high but centred at 0.15, so it shows 1.3 m and reaches 1 m into the
            // ground, which hides its lower edge where the ground falls away along a 12 m piece.
            // The extra 0.3 of length closes the joints.
            At(mid.X, mid.Y).Box(On(mid, g + 0.15f), new Vector3(1.3f, 2.3f, length + 0.3f), new Color(0.36f, 0.54f, 0.22f) * shade, Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(along)));
            Solid(MapSolidKind.Hedge, On(mid, g + 0.15f), new Vector3(1.3f, 2.3f, length + 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(along)));
        }

        foreach (var yard in _yards)
        {
            Garden(At(yard.Position.X, yard.Position.Z), yard);
        }

        for (var i = 0; i < builders.Length; i++)
        {
            // Tiles that nothing was placed in have no builder and give no mesh. The name holds
            // the column first and then the row, matching the index order in At.
            if (builders[i] is { VertexCount: > 0 } b)
            {
                data.SideObjectTiles.Add(b.ToMesh($"SideObjects{i % tiles}_{i / tiles}"));
            }
        }
    }

    /// <summary>
    /// A house's garden: a white picket fence at the front with a gap at the path to the door, clipped
    /// hedges along the sides and the back. Pieces that would reach a road or the water are left out.
    /// </summary>
    private void Garden(MeshBuilder b, MapPose house)
    {
        // Turns a point in the house's frame into map coordinates and drops the height, which
        // callers look up from the ground themselves.
        Vector2 World(float x, float z)
        {
            var w = house.Position + Vector3.Transform(new Vector3(x, 0, z), house.Rotation);
            return new Vector2(w.X, w.Z);
        }

        // True when no road is found within 14 m, or the point is more than 2.2 m beyond the edge
        // of the nearest one.
        bool Clear(Vector2 p) => !_index!.Nearest(p, 14f, out var hit) || hit.Distance > _data!.Roads[hit.Road].HalfWidth + 2.2f;

        var hedge = new Color(0.36f, 0.56f, 0.23f);
        var yaw = house.Rotation;
        foreach (var (x0, z0, x1, z1) in new[] { (-YardHalfWidth, YardFront, -YardHalfWidth, YardBack), (YardHalfWidth, YardFront, YardHalfWidth, YardBack), (-YardHalfWidth, YardBack, YardHalfWidth, YardBack) })
        {
            {
                var a = World(x0, z0);
                var c = World(x1, z1);
                var mid = (a + c) * 0.5f;
                // A side is left out whole if either end or its middle fails, so a hedge is never
                // cut short at a road.
                if (!Clear(a) || !Clear(mid) || !Clear(c) || WaterShore(mid.X, mid.Y) < 1.2f)
                {
                    continue;
                }

                var len = Vector2.Distance(a, c);
                // Sizes are in the house's frame because the box takes the house's rotation: the
                // two sides run along Z and the back along X. The exact comparison works since
                // both values come from the same constant. The extra 0.4 closes the corners.
                var size = x0 == x1 ? new Vector3(0.8f, 1.3f, len + 0.4f) : new Vector3(len + 0.4f, 1.3f, 0.8f);
                b.Box(On(mid, Ground(mid.X, mid.Y) + 0.5f), size, hedge * (0.9f + (0.15f * _noise.Value(mid.X / 11f, mid.Y / 11f))), yaw);
                Solid(MapSolidKind.Hedge, On(mid, Ground(mid.X, mid.Y) + 0.5f), size, yaw);
            }
        }

        var white = new Color(0.93f, 0.92f, 0.88f);
        // Two stretches of 6.4 m leave a gap of 2.2 m in the middle for the path to the door. Each
        // is judged by itself, so one can stand without the other.
        foreach (var (from, to) in new[] { (-YardHalfWidth, -1.1f), (1.1f, YardHalfWidth) })
        {
            var a = World(from, YardFront);
            var c = World(to, YardFront);
            var mid = (a + c) * 0.5f;
            if (!Clear(a) || !Clear(c))
            {
                continue;
            }

            var g = Ground(mid.X, mid.Y);
            var len = to - from;
            b.Box(On(mid, g + 0.55f), new Vector3(len, 0.08f, 0.05f), white * 0.92f, yaw);
            Solid(MapSolidKind.Fence, On(mid, g + 0.45f), new Vector3(len, 1f, 0.15f), yaw);
            var face = Vector3.Transform(-Vector3.UnitZ, yaw);
            var side = Vector3.Transform(Vector3.UnitX, yaw);
            // Starting 0.2 in and going by 0.6 gives eleven pickets per stretch. Each one takes
            // its own ground height, while the rail stays level at the height of the stretch's
            // middle.
            for (var x = from + 0.2f; x < to - 0.1f; x += 0.6f)
            {
                var p = World(x, YardFront);
                var gp = Ground(p.X, p.Y);
                // Moved 0.03 towards the front, the pickets lie just ahead of the rail, whose face
                // is at 0.025.
                var bottom = On(p, gp - 0.05f) + (face * 0.03f);
                var l = bottom - (side * 0.06f);
                var r = bottom + (side * 0.06f);
                var top = new Vector3(0, 0.95f, 0);
                // Seen from the road only: one face each.
                b.Quad(l, l + top, r + top, r, white);
            }
        }
    }

    private static Vector3 Abs3(Vector2 v) => new(MathF.Abs(v.X), 0, MathF.Abs(v.Y));

    /// <summary>
    /// Adds two lanes for each of the first three roads, the one with rising point index first, so
    /// the lanes of road r are at 2r and 2r + 1 if the list was empty.
    /// </summary>
    private void BuildLanes(MapData data)
    {
        foreach (var road in data.Roads.GetRange(0, 3))
        {
            foreach (var sense in new[] { 1, -1 })
            {
                var points = new List<Vector3>();
                for (var k = 0; k < road.Count; k += 4)
                {
                    // Points are listed in the direction of travel. For a road of 10 points the
                    // forward lane uses 0, 4 and 8 and the return lane 9, 5 and 1, so a lane need
                    // not include the road's last point.
                    var i = sense > 0 ? k : road.Count - 1 - k;
                    var dir = road.Direction(i) * sense;
                    // The right side is taken from the travel direction, which puts both lanes in
                    // the middle of their own half of the road.
                    var at = road.Points[i] + (MapRoad.RightOf(dir) * (road.HalfWidth * 0.5f));
                    points.Add(On(at, road.Heights[i] + 0.1f));
                }

                data.TrafficLanes.Add([.. points]);
            }
        }
    }

    /// <summary>
    /// Adds one prop group per section, in section order, with six flags on the square and the
    /// turning sign across the road. Only poses are stored for these, while their poles are
    /// registered as solids here.
    /// </summary>
    private void BuildProps(MapData data)
    {
        var ring = data.Roads[0];
        for (var s = 1; s <= 4; s++)
        {
            var group = new MapPropGroup();
            var (_, dir, right, at) = VillageSquare(ring, s);
            for (var f = 0; f < 6; f++)
            {
                // The offsets run from -11.25 to 11.25 along the road, centred on the square,
                // which reaches 16 m each way. At 7 m from the road's edge the row stands 3.5 m
                // nearer the road than the well's middle.
                var p = ring.Points[at] + (right * (ring.HalfWidth + 7f)) + (dir * ((f - 2.5f) * 4.5f));
                group.Flags.Add(new MapPose(On(p, Ground(p.X, p.Y) + 6.8f), YawOf(-right)));
                Solid(MapSolidKind.Pole, On(p, Ground(p.X, p.Y) + 3.4f), new Vector3(0.3f, 6.8f, 0.3f), Quaternion.Identity);
            }

            var sp = ring.Points[at] - (right * (ring.HalfWidth + 8f));
            // The sign's centre is 4.6 m up and its panel 1.4 m high, so the lower edge is at 3.9,
            // just under the top of the 4 m solid for its pole.
            group.Signs.Add(new MapPose(On(sp, Ground(sp.X, sp.Y) + 4.6f), YawOf(dir)));
            Solid(MapSolidKind.Pole, On(sp, Ground(sp.X, sp.Y) + 2f), new Vector3(0.35f, 4f, 0.35f), Quaternion.Identity);
            data.PropGroups.Add(group);
        }
    }
}
