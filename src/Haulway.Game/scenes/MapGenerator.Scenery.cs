/*
 * Fills a MapData with everything that stands on or beside the finished roads, as meshes,
 * placements and traffic paths. The Build methods read the roads, the ground height and the water,
 * field and village tests, then append to the lists in the data, so roads, road index and
 * junctions have to be ready first. Houses, forests and side objects draw from the shared _rand in
 * sequence; a changed order of calls, or one extra draw, moves everything placed afterwards. Grass
 * is built in parallel and uses a separate generator per cell instead. Roads[0] is treated as the
 * ring road that carries the four village sections.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes;

/// <summary>Bridges, houses, forests, grass, side objects, traffic lanes and the moving props.</summary>
internal sealed partial class MapGenerator
{
    /// <summary>
    /// Edge of the square that groups trees into one MapForest, whose centre the tree positions are
    /// relative to.
    /// </summary>
    private const float ForestCell = 110f;
    /// <summary>
    /// A whole multiple of the 2.5 tuft spacing in BuildGrass, giving 40 / 2.5 = 16 tufts a side;
    /// another size could leave bare strips between patches.
    /// </summary>
    private const float GrassCell = 40f;
    /// <summary>
    /// Edge of the square whose lamps, fences, signs and rocks are merged into a single mesh.
    /// </summary>
    private const float SideTile = 250f;

    /// <summary>
    /// Makes one mesh per road from boxes set at its bridge points. A box is given by centre and
    /// full size, so the deck, 1 high and centred 0.55 below the road point, has its top 0.05 under
    /// the road surface and its underside at 1.05.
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
                // The extra 0.1 of length makes neighbouring deck pieces overlap, which hides gaps
                // where the road bends. The extra 1.6 of width leaves 0.8 on each side for the
                // parapet, whose outer face is at w + 0.725.
                b.Box(p - new Vector3(0, 0.55f, 0), new Vector3((w * 2f) + 1.6f, 1f, Step + 0.1f), concrete, yaw);
                foreach (var side in new[] { -1f, 1f })
                {
                    var edge = On(road.Points[i] + (right * side * (w + 0.55f)), p.Y);
                    b.Box(edge + new Vector3(0, 0.35f, 0), new Vector3(0.35f, 0.7f, Step + 0.05f), concrete * 0.92f, yaw);
                    b.Box(edge + new Vector3(0, 1.05f, 0), new Vector3(0.12f, 0.08f, Step + 0.05f), rail, yaw);
                    if (i % 2 == 0)
                    {
                        b.Box(edge + new Vector3(0, 0.85f, 0), new Vector3(0.1f, 0.5f, 0.1f), rail, yaw);
                    }
                }

                // Piers follow the road's own index, not the start of the bridge, so a bridge of
                // fewer than five points may get none.
                if (i % 5 == 0)
                {
                    // The foot goes 1 below the lower of ground and water level, so it stays
                    // buried or submerged. With that lower level at 0 and the road at 6, bed is
                    // -1, height is 6 - 1.05 + 1 = 5.95 and the pier ends exactly at the deck's
                    // underside. Piers of 0.5 or less are left out.
                    var bed = MathF.Min(Ground(road.Points[i].X, road.Points[i].Y), WaterLevel) - 1f;
                    var height = p.Y - 1.05f - bed;
                    if (height > 0.5f)
                    {
                        b.Box(new Vector3(p.X, bed + (height * 0.5f), p.Z), new Vector3(w * 1.4f, height, 1.4f), concrete * 0.85f, yaw);
                    }
                }
            }

            // A road without bridge points leaves the builder empty and adds no mesh.
            if (b.VertexCount > 0)
            {
                data.Structures.Add(b.ToMesh(road.Name + "Bridges"));
            }
        }
    }

    /// <summary>
    /// Appends the shared shapes that placements refer to by number. The four house looks and four
    /// tree shapes match the 0 to 3 drawn in BuildHouses and BuildForests, so a changed count here
    /// needs the same change there. Each call appends again, so it should run once per map.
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
            // The top is level with the house's origin and the box reaches 2 down, which covers
            // the gap on the downhill side.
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
        // The origin is the top corner at the pole, so a flag's pose gives the height of its upper
        // edge and the cloth hangs 1.1 below it. The second quad lists the corners in reverse to
        // give the cloth a face on the other side.
        flag.Quad(new Vector3(0, -1.1f, 0), new Vector3(0, 0, 0), new Vector3(1.8f, 0, 0), new Vector3(1.8f, -1.1f, 0), red);
        flag.Quad(new Vector3(1.8f, -1.1f, 0), new Vector3(1.8f, 0, 0), new Vector3(0, 0, 0), new Vector3(0, -1.1f, 0), red * 0.9f);
        flag.Quad(new Vector3(0, -0.75f, 0.01f), new Vector3(0, -0.35f, 0.01f), new Vector3(1.8f, -0.35f, 0.01f), new Vector3(1.8f, -0.75f, 0.01f), white);
        flag.Quad(new Vector3(1.8f, -0.75f, -0.01f), new Vector3(1.8f, -0.35f, -0.01f), new Vector3(0, -0.35f, -0.01f), new Vector3(0, -0.75f, -0.01f), white);
        data.FlagShape = flag.ToMesh("Flag");
        var sign = new MeshBuilder();
        sign.Box(Vector3.Zero, new Vector3(3.2f, 1.4f, 0.12f), new Color(0.98f, 0.78f, 0.1f));
        sign.Box(new Vector3(0, 0, 0.07f), new Vector3(2.6f, 0.5f, 0.02f), new Color(0.12f, 0.2f, 0.5f));
        sign.Box(new Vector3(0, 0, -0.07f), new Vector3(2.6f, 0.5f, 0.02f), new Color(0.12f, 0.2f, 0.5f));
        data.SignShape = sign.ToMesh("TurningSign");
        data.PoleShape = new MeshBuilder().Box(new Vector3(0, 3.5f, 0), new Vector3(0.14f, 7f, 0.14f), new Color(0.8f, 0.8f, 0.82f)).ToMesh("Pole");
    }

    /// <summary>A pine in its own XY plane about its middle: trunk and three tiers.</summary>
    private static Mesh Pine(Color leaves)
    {
        // The shape is one unit tall, from -0.5 to 0.5, so a tree's scale is directly its height.
        // The tiers get lighter towards the top, from 0.85 to 1.15 of the leaf colour.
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
            const int sides = 9;
            var c = new Vector3(x, y, 0);
            for (var i = 0; i < sides; i++)
            {
                var a0 = i * MathF.Tau / sides;
                var a1 = (i + 1) * MathF.Tau / sides;
                // The later angle is passed first so that the fan winds the same way as the trunk
                // quad. The sine shades each blob, from about 0.84 of its brightness at the bottom
                // to nearly full at the top.
                b.Triangle(c, c + new Vector3(MathF.Cos(a1) * r, MathF.Sin(a1) * r, 0), c + new Vector3(MathF.Cos(a0) * r, MathF.Sin(a0) * r, 0), leaves * (k * (0.92f + (0.08f * MathF.Sin(a0)))));
            }
        }

        return Billboardable(b.ToMesh("Broadleaf"));
    }

    /// <summary>Billboards need a tangent and a texture coordinate per vertex.</summary>
    private static Mesh Billboardable(Mesh m)
    {
        // Changes the given mesh and returns the same object. The texture coordinate is the
        // position moved by 0.5: the pine's trunk corner at (-0.2, -0.5) becomes (0.3, 0).
        // MarkChanged follows because the arrays are assigned directly.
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
    /// True when a spot keeps more than the clearance from the roads, stays off the shore and lies
    /// over 20 outside the quarry's radius. The index is asked with a reach 8 beyond the clearance,
    /// so for 13 it looks 21 far and the comparison has room to succeed. The road index has to be
    /// built before this is called.
    /// </summary>
    private bool FreeForBuilding(Vector2 p, float clearance)
    {
        return _index!.Distance(p, clearance + 8f) > clearance && WaterShore(p.X, p.Y) > 1.5f && Vector2.Distance(p, PitCentre) > PitRadius + 20f;
    }

    private void BuildHouses(MapData data)
    {
        BuildShapes(data);
        var ring = data.Roads[0];
        // Starts with the houses already in the data, so new ones keep their distance from those
        // as well.
        var placed = new List<Vector2>();
        foreach (var h in data.Houses)
        {
            placed.Add(new Vector2(h.Pose.Position.X, h.Pose.Position.Z));
        }

        for (var s = 1; s <= 4; s++)
        {
            var centre = RingIndex(ring, SectionAngle(s));
            // Ten stops, from -34 to 29 in steps of 7, with a try on each side of the road, give
            // at most 20 roadside houses per village.
            for (var k = -34; k <= 34; k += 7)
            {
                // Adding the count before the remainder keeps the index positive: with 1000
                // points, centre 10 and k -34 give 976.
                var i = (centre + k + ring.Count) % ring.Count;
                var dir = ring.Direction(i);
                foreach (var side in new[] { -1f, 1f })
                {
                    var right = MapRoad.RightOf(dir) * side;
                    var setback = 17f + (_rand.Next() * 6f);
                    var p = ring.Points[i] + (right * setback) + (dir * _rand.Range(-3f, 3f));
                    // A rejected spot has used two random numbers and an accepted one uses four,
                    // so changing this test also shifts the houses that follow.
                    if (!FreeForBuilding(p, 13f) || placed.Exists(q => Vector2.Distance(q, p) < 13f))
                    {
                        continue;
                    }

                    placed.Add(p);
                    // The yaw follows the direction from road to house, with up to 0.08 radians,
                    // about 4.6 degrees, of variation. The remainder by 4 keeps the look within 0
                    // to 3 even if the product reaches 4.
                    data.Houses.Add(new MapHouse(new MapPose(On(p, Ground(p.X, p.Y)), YawOf(right) + _rand.Range(-0.08f, 0.08f)), (int)(_rand.Next() * 4f) % 4, 0));
                }
            }

            // A farm or two farther out on the cross roads' side of the village.
            for (var f = 0; f < 3; f++)
            {
                var angle = SectionAngle(s) + Degrees(_rand.Range(-30f, 30f));
                // A factor below 1 pulls the ring point towards the world origin, so farms lie
                // inside the ring. Three tries are made per section, and those that don't fit are
                // dropped without a retry.
                var p = RingPoint(angle) * _rand.Range(0.72f, 0.85f);
                if (FreeForBuilding(p, 15f) && !placed.Exists(q => Vector2.Distance(q, p) < 20f))
                {
                    placed.Add(p);
                    data.Houses.Add(new MapHouse(new MapPose(On(p, Ground(p.X, p.Y)), _rand.Range(0f, MathF.Tau)), (int)(_rand.Next() * 4f) % 4, 0));
                }
            }
        }

        // Five eggs, hidden behind houses across the sections and at the lake.
        for (var s = 1; s <= 4; s++)
        {
            // Looks for the house with code 11, 21, 31 or 41, so these have to be in the data
            // before this method runs.
            var home = data.Houses.Find(h => h.FinishCode == (s * 10) + 1);
            // The 7 is measured along the house's forward direction, but the further 3 is along
            // the world's x axis whichever way the house is turned.
            var back = home.Pose.Position + (home.Pose.Forward * 7f) + new Vector3(3f, 0, 0);
            data.EggSpots.Add(new Vector3(back.X, Ground(back.X, back.Z) + 0.3f, back.Z));
        }

        var shore = LakeCentre + new Vector2(LakeRadii.X + 14f, 10f);
        data.EggSpots.Add(On(shore, Ground(shore.X, shore.Y) + 0.3f));
    }

    /// <summary>
    /// Walks a jittered grid over the map, keeps the points that fall in a forest plus a few lone
    /// trees, and sorts them into square cells. A forest is only created when its first tree
    /// arrives, so empty cells cost nothing in the data.
    /// </summary>
    private void BuildForests(MapData data)
    {
        var cells = (int)(MapSize / ForestCell);
        var forests = new MapForest?[cells * cells];
        const float spacing = 10.5f;
        var count = (int)(MapSize / spacing);
        for (var gz = 0; gz < count; gz++)
        {
            for (var gx = 0; gx < count; gx++)
            {
                // With 10.5 between grid points and up to 4 of shift each way, neighbours in a row
                // stay at least 2.5 apart along it.
                var x = -Half + ((gx + 0.5f) * spacing) + _rand.Range(-4f, 4f);
                var z = -Half + ((gz + 0.5f) * spacing) + _rand.Range(-4f, 4f);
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

                // The cell count is rounded down, so trees beyond the last full cell are clamped
                // into it.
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
                // The pivot is the middle of the tree. A scale of 12 puts it 5.7 above the ground,
                // and the foot, 6 lower, ends 0.3 below the surface so that no gap shows on a
                // slope.
                var pivot = new Vector3(x, ground + (scale * 0.5f) - 0.3f, z);
                forest.Trees.Add((pivot - forest.Centre, shape, scale));
            }
        }

        foreach (var f in forests)
        {
            if (f is not null)
            {
                data.Forests.Add(f);
            }
        }
    }

    /// <summary>
    /// Builds one mesh of tufts per cell, on several threads. Each pass writes only its own slot in
    /// patches, and the list in the data is filled afterwards in cell order. The ground, road,
    /// water and field helpers are called from many threads at once here, so they must not change
    /// shared state.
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
            // Tufts grow no farther than 48 from a road, and a corner is about 28 from the cell's
            // centre, so beyond 75 there is next to nothing to grow.
            if (RoadDistance(x0 + (GrassCell * 0.5f), z0 + (GrassCell * 0.5f), 200f) > 75f)
            {
                return;
            }

            // A seed per cell makes the grass the same however the threads are scheduled; the
            // shared _rand would give neither a fixed order nor a fixed result.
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
                    if (d < 6f || d > 48f || WaterShore(x, z) < 0.7f || FieldColor(x, z, d) is not null)
                    {
                        continue;
                    }

                    var size = rand.Range(0.5f, 0.95f);
                    // Matches the blade roots at -0.45 of the size: a tuft of 0.8 has its centre
                    // 0.36 above the ground, its roots on the ground and its tallest tip 0.84
                    // above it.
                    var centre = new Vector3(x, Ground(x, z) + (size * 0.45f), z);
                    // One random value per tuft, held above zero and copied to all nine of its
                    // vertices.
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
                    for (var k = 0; k < offsets.Length; k++)
                    {
                        // The vertex data is not the usual kind: the position holds only the
                        // offset within the tuft, the normal holds the tuft's centre in the world
                        // and the tangent's x holds keep. Whatever draws the mesh has to add
                        // centre and offset.
                        pos.Add(offsets[k]);
                        nrm.Add(centre);
                        tan.Add(new Vector4(keep, 0, 0, 1));
                        // Vertices come in threes, left root, right root and tip, with coordinates
                        // (0, 0), (1, 0) and (0.5, 1).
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

            // The box spans the tuft centres plus 1 on each side, which is enough because the
            // largest tuft, at 0.95, reaches only 0.57 from its centre.
            mesh.Bounds = Platform.Physics.Bounds.FromMinMax(min - Vector3.One, max + Vector3.One);
            patches[c] = mesh;
        });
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
        // Gives the builder of the tile that holds a point, creating it on first use; points past
        // the last full tile are clamped into it.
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
                        // The lamp stands 2.4 outside its own road's edge, so that road passes the
                        // test; it fails where another road runs closer, as at a junction.
                        if (_index!.Distance(at, 20f) > road.HalfWidth + 1.5f)
                        {
                            var g = Ground(at.X, at.Y);
                            var b = At(at.X, at.Y);
                            b.Box(new Vector3(at.X, g + 3f, at.Y), new Vector3(0.16f, 6f, 0.16f), metal);
                            var arm = at - (right * 0.8f);
                            // The arm is an unrotated box, so the direction is turned into a size.
                            // Abs3 drops the sign because a size can't be negative: right = (-1,
                            // 0) gives 1.62 by 0.12 by 0.12.
                            b.Box(new Vector3(arm.X, g + 5.95f, arm.Y), new Vector3(0.12f, 0.12f, 0.12f) + (Abs3(right) * 1.5f), metal);
                            var head = at - (right * 1.4f);
                            b.Box(new Vector3(head.X, g + 5.8f, head.Y), new Vector3(0.5f, 0.16f, 0.5f), lampGlow);
                        }
                    }

                    // Fences along the fields.
                    if (!inVillage && !road.Bridge[i] && i % 2 == 0)
                    {
                        var at = p + (right * (road.HalfWidth + 5.5f));
                        var d = RoadDistance(at.X, at.Y, 60f);
                        // Probes 14 beyond the fence line, so a fence appears only where a field
                        // lies on its far side.
                        var field = FieldColor((at + (right * 14f)).X, (at + (right * 14f)).Y, d + 14f);
                        if (field is not null && d > road.HalfWidth + 4f && !NearJunction(at, 25f))
                        {
                            var g = Ground(at.X, at.Y);
                            var b = At(at.X, at.Y);
                            b.Box(new Vector3(at.X, g + 0.6f, at.Y), new Vector3(0.14f, 1.2f, 0.14f), wood);
                            // Rails are two steps long and centred half a step past their post.
                            // They run from half a step behind it to one and a half ahead, where
                            // the rail of the next post, two steps on, begins.
                            var mid = at + (dir * (Step * 0.5f * 2f * 0.5f));
                            var gm = Ground(mid.X, mid.Y);
                            b.Box(new Vector3(mid.X, gm + 0.95f, mid.Y), new Vector3(0.06f, 0.1f, Step * 2f), wood * 1.1f, yaw);
                            b.Box(new Vector3(mid.X, gm + 0.55f, mid.Y), new Vector3(0.06f, 0.1f, Step * 2f), wood * 1.1f, yaw);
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
                    if (d is < 40f or > 43f)
                    {
                        continue;
                    }

                    foreach (var sense in new[] { 1f, -1f })
                    {
                        var dir = road.Direction(i) * sense;
                        // Keeps only the direction of travel that leads to the junction. With the
                        // junction 41 ahead along x the product is 41 one way and -41 the other.
                        // RightOf turns with the direction, which puts the sign on the driver's
                        // right.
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
                        // Moved 0.04 against the direction of travel, the red panel rests on the
                        // plate's front, 0.03 from its middle, and faces the arriving driver.
                        b.Box(new Vector3(at.X, g + 2.5f, at.Y) - On(dir, 0) * 0.04f, new Vector3(0.8f, 0.6f, 0.02f), new Color(0.8f, 0.12f, 0.1f), face);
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
            // Each rail is as long as one sixty-fourth of the circle and lies along the tangent,
            // so the rails nearly meet between the posts.
            b.Box(new Vector3(at.X, g + 1f, at.Y), new Vector3(0.08f, 0.14f, (PitRadius + 12f) * MathF.Tau / 64f), new Color(0.8f, 0.15f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(tangent)));
        }

        // Rocks on the slopes and at the forest edges.
        for (var r = 0; r < 900; r++)
        {
            var x = _rand.Range(-Half + 20f, Half - 20f);
            var z = _rand.Range(-Half + 20f, Half - 20f);
            var d = RoadDistance(x, z, 60f);
            var size = _rand.Range(0.5f, 2.2f);
            // Position and size are drawn before this test and the rotation and shade after it, so
            // 900 is the number of tries, not of rocks.
            if (d < 9f + size || WaterShore(x, z) < 1.2f || FieldColor(x, z, d) is not null || NearVillage(new Vector2(x, z), 110f))
            {
                continue;
            }

            var g = Ground(x, z);
            var rot = Quaternion.CreateFromYawPitchRoll(_rand.Range(0f, MathF.Tau), _rand.Range(-0.3f, 0.3f), _rand.Range(-0.3f, 0.3f));
            var grey = new Color(0.5f, 0.49f, 0.46f) * _rand.Range(0.8f, 1.1f);
            // A rock of size 2 is 1.6 high and centred 0.5 above the ground, which sinks its base
            // about 0.3.
            At(x, z).Box(new Vector3(x, g + (size * 0.25f), z), new Vector3(size * 1.3f, size * 0.8f, size), grey, rot);
        }

        for (var i = 0; i < builders.Length; i++)
        {
            // Skips tiles that were never asked for as well as builders left empty.
            if (builders[i] is { VertexCount: > 0 } b)
            {
                data.SideObjectTiles.Add(b.ToMesh($"SideObjects{i % tiles}_{i / tiles}"));
            }
        }
    }

    private static Vector3 Abs3(Vector2 v) => new(MathF.Abs(v.X), 0, MathF.Abs(v.Y));

    /// <summary>
    /// Gives each of the first three roads two paths, one per direction of travel, at half of the
    /// half-width to the right, the middle of that lane. The points are raised 0.1 above the road.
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
                    // Every fourth point is taken from the end where the traffic starts: with 10
                    // points that is 0, 4, 8 one way and 9, 5, 1 the other. A path can therefore
                    // stop up to three points short of the road's end.
                    var i = sense > 0 ? k : road.Count - 1 - k;
                    var dir = road.Direction(i) * sense;
                    var at = road.Points[i] + (MapRoad.RightOf(dir) * (road.HalfWidth * 0.5f));
                    points.Add(On(at, road.Heights[i] + 0.1f));
                }

                data.TrafficLanes.Add([.. points]);
            }
        }
    }

    private void BuildProps(MapData data)
    {
        var ring = data.Roads[0];
        for (var s = 1; s <= 4; s++)
        {
            var group = new MapPropGroup();
            // Nine degrees short of the section's angle, so the group stands to one side of the
            // village centre.
            var at = RingIndex(ring, SectionAngle(s) - Degrees(9f));
            var dir = ring.Direction(at);
            var right = MapRoad.RightOf(dir);
            for (var f = 0; f < 6; f++)
            {
                // Offsets run from -11.25 to 11.25 in steps of 4.5 about the chosen point. All six
                // use the direction at that point, so the row is straight even where the ring
                // bends.
                var p = ring.Points[at] + (right * (ring.HalfWidth + 7f)) + (dir * ((f - 2.5f) * 4.5f));
                // This is the flag's top edge, 0.2 below the top of the 7 high pole shape.
                group.Flags.Add(new MapPose(On(p, Ground(p.X, p.Y) + 6.8f), YawOf(-right)));
            }

            // The sign takes the other side of the road from the flags. At 4.6 to its middle, the
            // 1.4 high board clears the ground by 3.9.
            var sp = ring.Points[at] - (right * (ring.HalfWidth + 8f));
            group.Signs.Add(new MapPose(On(sp, Ground(sp.X, sp.Y) + 4.6f), YawOf(dir)));
            data.PropGroups.Add(group);
        }
    }
}
