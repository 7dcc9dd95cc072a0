/*
 * Turns the finished height grid, the roads and the water outlines into ground meshes, water
 * meshes and crash boxes, and stores them in MapData. The terrain pass sorts road sample points by
 * tile, then builds the tiles in parallel: the full grid, two coarser grids pressed down under the
 * roads, four quarters for culling and the collision ground. The code here reads the shared
 * heights without changing them, so heights and roads must be complete before these passes run.
 * Terrain tiles are numbered row by row, x fastest, and MapBuilder pairs the terrain lists by that
 * index.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.map;

/// <summary>Terrain tiles with their colours, the water surface and the crash zones.</summary>
internal sealed partial class MapGenerator
{
    private void BuildTerrainTiles(MapData data)
    {
        // TileCells has to divide Resolution - 1 exactly, or the remaining grid cells at the far
        // edges would get no tile.
        var tiles = (Resolution - 1) / TileCells;
        var meshes = new Mesh[tiles * tiles];
        var lods = new Mesh[tiles * tiles][];
        var quarters = new Mesh[tiles * tiles][];
        var grounds = new PreparedGround?[tiles * tiles];
        var samples = RoadSamplesPerTile(data.Roads, tiles);
        // Each pass writes just its own slot t, so no lock is needed, and the lists are filled
        // afterwards in tile order. TerrainTile and GroundColor run on worker threads here, so
        // whatever they read must stay unchanged meanwhile.
        Parallel.For(0, tiles * tiles, t =>
        {
            var full = TerrainTile(t % tiles, t / tiles);
            meshes[t] = full;
            // Both steps must divide TileCells, or the coarse cells would stop short of the tile's
            // far border.
            lods[t] = [CoarseTile(full, 2, samples[t]), CoarseTile(full, 10, samples[t])];
            quarters[t] = Quarters(full);
            // Collision takes the full grid, so the ground that vehicles feel does not depend on
            // the level being drawn.
            grounds[t] = PreparedGround.Prepare(full.Positions, full.Indices);
        });
        data.TerrainTiles.AddRange(meshes);
        data.TerrainTileLods.AddRange(lods);
        data.TerrainTileQuarters.AddRange(quarters);
        data.TerrainGround.AddRange(grounds);
    }

    /// <summary>
    /// The tile's triangles split by which quarter of the tile their centre lies in. The quarters share
    /// the tile's vertex arrays; each one's bounds cover only its own triangles, so culling can drop it.
    /// </summary>
    internal static Mesh[] Quarters(Mesh full)
    {
        var centre = full.Bounds.Center;
        var lists = new List<int>[4];
        for (var q = 0; q < 4; q++)
        {
            lists[q] = new List<int>(full.Indices.Length / 3);
        }

        var idx = full.Indices;
        var pos = full.Positions;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            var mid = (pos[idx[t]] + pos[idx[t + 1]] + pos[idx[t + 2]]) / 3f;
            // Bit 0 is the x half and bit 1 the z half: a centre with high x and low z goes to
            // list 1, one with low x and high z to list 2.
            var list = lists[(mid.X < centre.X ? 0 : 1) + (mid.Z < centre.Z ? 0 : 2)];
            list.Add(idx[t]);
            list.Add(idx[t + 1]);
            list.Add(idx[t + 2]);
        }

        var result = new Mesh[4];
        for (var q = 0; q < 4; q++)
        {
            var mesh = new Mesh($"{full.Name}Q{q}");
            int[] indices = [.. lists[q]];
            mesh.Set(full.Positions, full.Normals, indices, full.Colors);
            // The shared position array spans the whole tile, so bounds must come from the
            // vertices this quarter's indices name.
            mesh.Bounds = BoundsOf(pos, indices);
            result[q] = mesh;
        }

        return result;
    }

    /// <summary>
    /// Box round the indexed vertices; an empty index list gives the default bounds, since there is
    /// no first vertex to start from.
    /// </summary>
    private static Bounds BoundsOf(Vector3[] pos, int[] indices)
    {
        if (indices.Length == 0)
        {
            return default;
        }

        var min = pos[indices[0]];
        var max = min;
        foreach (var i in indices)
        {
            min = Vector3.Min(min, pos[i]);
            max = Vector3.Max(max, pos[i]);
        }

        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Points across every road (surface and verge edges) with the height the ground must stay under
    /// there, sorted by the terrain tile they fall in.
    /// </summary>
    private static List<(Vector2 P, float Below)>[] RoadSamplesPerTile(List<MapRoad> roads, int tiles)
    {
        var perTile = new List<(Vector2, float)>[tiles * tiles];
        for (var t = 0; t < perTile.Length; t++)
        {
            perTile[t] = [];
        }

        var tileSize = MapSize / tiles;
        void Add(Vector2 p, float below)
        {
            // P.Y holds world z. Adding Half moves the origin to the map's corner; points off the
            // map are dropped, and a point on a seam goes to the tile on its higher side.
            var tx = (int)MathF.Floor((p.X + Half) / tileSize);
            var tz = (int)MathF.Floor((p.Y + Half) / tileSize);
            if (tx >= 0 && tz >= 0 && tx < tiles && tz < tiles)
            {
                perTile[(tz * tiles) + tx].Add((p, below));
            }
        }

        foreach (var road in roads)
        {
            // A closed road has one more segment, from its last point back to the first, which the
            // modulo below provides.
            var segs = road.Closed ? road.Count : road.Count - 1;
            for (var s = 0; s < segs; s++)
            {
                var s1 = (s + 1) % road.Count;
                // Samples sit at each segment's start and middle; the next segment's start covers
                // this one's end.
                for (var half = 0; half < 2; half++)
                {
                    var t = half * 0.5f;
                    var p = Vector2.Lerp(road.Points[s], road.Points[s1], t);
                    var h = Lerp(road.Heights[s], road.Heights[s1], t);
                    var right = MapRoad.RightOf(road.Direction(s));
                    var w = road.HalfWidth;

                    // As deep as the full grid lies under the surface, a little deeper under the verge's foot.
                    foreach (var (off, below) in new[] { (0f, 0.3f), (0.5f, 0.3f), (1f, 0.3f), (1f + (1.2f / w), 0.42f) })
                    {
                        // Offsets count in half widths, so the last one lies 1.2 m beyond the
                        // edge: with w = 4 it is 1.3, or 5.2 m out. The loop's below is a depth,
                        // while Add takes the resulting height.
                        Add(p + (right * off * w), h - below);
                        // The centre line has no mirrored twin, so it is added once.
                        if (off > 0f)
                        {
                            Add(p - (right * off * w), h - below);
                        }
                    }
                }
            }
        }

        return perTile;
    }

    /// <summary>
    /// Lowers the coarse grid's inner points just enough that no road sample has ground above it: between
    /// its far-apart points the coarse surface would otherwise ride over roads cut into the slopes. The
    /// tile's border points are never moved, so it still meets its neighbours at any level.
    /// </summary>
    private static void LowerUnderRoads(Vector3[] pos, int[] idx, List<(Vector2 P, float Below)> samples)
    {
        if (samples.Count == 0)
        {
            return;
        }

        const int n = TileCells + 1;
        var spacing = MapSize / (Resolution - 1);
        // Vertex 0 is the tile's lowest x and z corner, as TerrainTile lays it out; origin.Y holds
        // z.
        var origin = new Vector2(pos[0].X, pos[0].Z);

        // Triangles listed per grid cell they may touch, for quick point look-ups.
        var cells = new List<int>?[TileCells * TileCells];
        for (var t = 0; t < idx.Length; t += 3)
        {
            var a = pos[idx[t]];
            var b = pos[idx[t + 1]];
            var c = pos[idx[t + 2]];
            var x0 = Math.Clamp((int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - origin.X) / spacing), 0, TileCells - 1);
            // Ceiling minus one keeps a triangle that ends on a grid line out of the next cell:
            // spanning grid x 10 to 20, it is listed in cells 10 to 19.
            var x1 = Math.Clamp((int)MathF.Ceiling((MathF.Max(a.X, MathF.Max(b.X, c.X)) - origin.X) / spacing) - 1, 0, TileCells - 1);
            var z0 = Math.Clamp((int)MathF.Floor((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - origin.Y) / spacing), 0, TileCells - 1);
            var z1 = Math.Clamp((int)MathF.Ceiling((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - origin.Y) / spacing) - 1, 0, TileCells - 1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    (cells[(z * TileCells) + x] ??= []).Add(t);
                }
            }
        }

        // Column and row both have to lie strictly inside the tile; the outermost points are
        // shared with the neighbouring tiles.
        static bool Movable(int v) => v % n is > 0 and < n - 1 && v / n is > 0 and < n - 1;

        // Each sample pushes its triangle's movable corners down by the least that clears it; a few rounds
        // settle samples that share corners.
        for (var round = 0; round < 6; round++)
        {
            // A round that moves nothing ends the work early; otherwise it stops after six, which
            // bounds the cost when samples keep disturbing each other.
            var moved = false;
            foreach (var (p, below) in samples)
            {
                var cx = Math.Clamp((int)((p.X - origin.X) / spacing), 0, TileCells - 1);
                var cz = Math.Clamp((int)((p.Y - origin.Y) / spacing), 0, TileCells - 1);
                if (cells[(cz * TileCells) + cx] is not { } list)
                {
                    continue;
                }

                foreach (var t in list)
                {
                    if (!Barycentric(pos[idx[t]], pos[idx[t + 1]], pos[idx[t + 2]], p, out var w))
                    {
                        continue;
                    }

                    // Height of the triangle at the sample, from the weighted corners, less the
                    // height allowed there; zero or below means the sample is already clear.
                    var excess = (w.X * pos[idx[t]].Y) + (w.Y * pos[idx[t + 1]].Y) + (w.Z * pos[idx[t + 2]].Y) - below;
                    if (excess <= 0f)
                    {
                        break;
                    }

                    var norm = 0f;
                    for (var k = 0; k < 3; k++)
                    {
                        norm += Movable(idx[t + k]) ? w[k] * w[k] : 0f;
                    }

                    // The corners that may move have almost no weight here, so dividing by norm
                    // would throw them far down; the sample is left as it is.
                    if (norm < 1e-6f)
                    {
                        break;
                    }

                    for (var k = 0; k < 3; k++)
                    {
                        if (Movable(idx[t + k]))
                        {
                            // Sharing the drop by weight over the sum of squared weights lowers
                            // the surface at the sample by exactly excess + 0.01. With weights
                            // 0.5, 0.5, 0 and an excess of 0.09, norm is 0.5 and both corners drop
                            // 0.1, so the sample drops 0.1 too.
                            pos[idx[t + k]].Y -= (excess + 0.01f) * w[k] / norm;
                        }
                    }

                    moved = true;
                    // One containing triangle is enough: on a shared edge the other triangle has
                    // the same height.
                    break;
                }
            }

            if (!moved)
            {
                return;
            }
        }
    }

    /// <summary>Weights of a, b and c at the ground point p; false when p lies outside the triangle.</summary>
    private static bool Barycentric(Vector3 a, Vector3 b, Vector3 c, Vector2 p, out Vector3 w)
    {
        var e0 = new Vector2(b.X - a.X, b.Z - a.Z);
        var e1 = new Vector2(c.X - a.X, c.Z - a.Z);
        var e2 = new Vector2(p.X - a.X, p.Y - a.Z);
        // Twice the signed area seen from above; near zero the triangle is a line in plan and has
        // no usable weights.
        var den = (e0.X * e1.Y) - (e1.X * e0.Y);
        w = default;
        if (MathF.Abs(den) < 1e-9f)
        {
            return false;
        }

        var u = ((e2.X * e1.Y) - (e1.X * e2.Y)) / den;
        var v = ((e0.X * e2.Y) - (e2.X * e0.Y)) / den;
        w = new Vector3(1f - u - v, u, v);
        // The small tolerance keeps a point on a shared edge from being rejected by both triangles
        // through rounding.
        return u >= -1e-5f && v >= -1e-5f && u + v <= 1f + 1e-5f;
    }

    /// <summary>
    /// The tile over every <paramref name="step"/>-th grid point, with the full tile's vertices (the inner
    /// ones lowered under the roads). Cells on the tile's border keep every border point and are fanned
    /// from their centre, so no crack opens against a neighbour drawn at another level.
    /// </summary>
    private static Mesh CoarseTile(Mesh full, int step, List<(Vector2 P, float Below)> roadSamples)
    {
        const int n = TileCells + 1;
        var cells = TileCells / step;
        var idx = new List<int>(cells * cells * 8);
        var ring = new List<int>(4 * (step + 1));
        for (var cz = 0; cz < cells; cz++)
        {
            for (var cx = 0; cx < cells; cx++)
            {
                var x0 = cx * step;
                var z0 = cz * step;
                var x1 = x0 + step;
                var z1 = z0 + step;
                // Inner cells become two triangles with the same diagonal as the full grid; border
                // cells take the fan below.
                var edge = cx == 0 || cz == 0 || cx == cells - 1 || cz == cells - 1;
                if (!edge)
                {
                    int a = (z0 * n) + x0, b = (z1 * n) + x0;
                    idx.AddRange([a, b, (z1 * n) + x1, a, (z1 * n) + x1, (z0 * n) + x1]);
                    continue;
                }

                // Round the cell in the winding of the full tile's quads: up the x0 side, along z1, down x1, back along z0.
                ring.Clear();
                // A side on the tile's border takes every grid point, the others just their
                // starting corner. Each loop stops before its end corner, which the next loop
                // adds, so no corner appears twice. At step 10 a cell with one border side gets 10
                // + 1 + 1 + 1 = 13 points and as many triangles.
                for (var z = z0; z < z1; z += x0 == 0 ? 1 : step)
                {
                    ring.Add((z * n) + x0);
                }

                for (var x = x0; x < x1; x += z1 == TileCells ? 1 : step)
                {
                    ring.Add((z1 * n) + x);
                }

                for (var z = z1; z > z0; z -= x1 == TileCells ? 1 : step)
                {
                    ring.Add((z * n) + x1);
                }

                for (var x = x1; x > x0; x -= z0 == 0 ? 1 : step)
                {
                    ring.Add((z0 * n) + x);
                }

                // The middle grid point of the cell, which needs an even step; it is an inner
                // point, so LowerUnderRoads may move it.
                var centre = ((z0 + (step / 2)) * n) + x0 + (step / 2);
                for (var i = 0; i < ring.Count; i++)
                {
                    idx.AddRange([centre, ring[i], ring[(i + 1) % ring.Count]]);
                }
            }
        }

        int[] indices = [.. idx];
        // Cloned because the full tile and its quarters keep using the original heights. The
        // vertex numbering is unchanged, so the full tile's normals still fit.
        var positions = (Vector3[])full.Positions.Clone();
        LowerUnderRoads(positions, indices, roadSamples);
        var mesh = new Mesh($"{full.Name}Lod{step}");
        mesh.Set(positions, full.Normals, indices, AreaColors(full.Colors, indices, step));
        return mesh;
    }

    /// <summary>
    /// Each inner point takes the mean colour of the cells it stands for, so a coarse point that happens to
    /// fall in a small field does not paint a wide star of crop colour; border points keep theirs.
    /// </summary>
    private static Color[] AreaColors(Color[] full, int[] indices, int step)
    {
        const int n = TileCells + 1;
        // Means are read from full and written to the copy, so one averaged point does not feed
        // into the next.
        var result = (Color[])full.Clone();
        var used = new bool[full.Length];
        foreach (var i in indices)
        {
            used[i] = true;
        }

        // Step 2 averages up to 3 by 3 points and step 10 up to 11 by 11; near the border the
        // window is clipped and count follows it.
        var r = step / 2;
        for (var z = 1; z < n - 1; z++)
        {
            for (var x = 1; x < n - 1; x++)
            {
                // Points no coarse triangle uses are skipped, as their colour would not be drawn.
                if (!used[(z * n) + x])
                {
                    continue;
                }

                float cr = 0, cg = 0, cb = 0;
                var count = 0;
                for (var dz = Math.Max(z - r, 0); dz <= Math.Min(z + r, n - 1); dz++)
                {
                    for (var dx = Math.Max(x - r, 0); dx <= Math.Min(x + r, n - 1); dx++)
                    {
                        var c = full[(dz * n) + dx];
                        cr += c.R;
                        cg += c.G;
                        cb += c.B;
                        count++;
                    }
                }

                result[(z * n) + x] = new Color(cr / count, cg / count, cb / count);
            }
        }

        return result;
    }

    /// <summary>
    /// Builds one full-detail tile from the height grid. Neighbouring tiles repeat their common
    /// border points, computed from the same global grid index, so positions, normals and colours
    /// agree along the seam.
    /// </summary>
    private Mesh TerrainTile(int tx, int tz)
    {
        var spacing = MapSize / (Resolution - 1);
        const int n = TileCells + 1;
        var pos = new Vector3[n * n];
        var nrm = new Vector3[n * n];
        var col = new Color[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var gx = (tx * TileCells) + x;
                var gz = (tz * TileCells) + z;
                var wx = -Half + (gx * spacing);
                var wz = -Half + (gz * spacing);
                var h = _heights[(gz * Resolution) + gx];
                // Neighbour heights come from the whole map's grid, not the tile, and are clamped
                // at the map's edge to stay inside the array.
                var hl = _heights[(gz * Resolution) + Math.Max(gx - 1, 0)];
                var hr = _heights[(gz * Resolution) + Math.Min(gx + 1, Resolution - 1)];
                var hd = _heights[(Math.Max(gz - 1, 0) * Resolution) + gx];
                var hu = _heights[(Math.Min(gz + 1, Resolution - 1) * Resolution) + gx];
                // Normal from the height differences across two cells: on a slope rising 1 m per
                // metre along x its Y is about 0.71, the figure GroundColor uses as steepness.
                var normal = Vector3.Normalize(new Vector3(hl - hr, 2f * spacing, hd - hu));
                var i = (z * n) + x;
                pos[i] = new Vector3(wx, h, wz);
                nrm[i] = normal;
                col[i] = GroundColor(wx, wz, h, normal.Y);
            }
        }

        var idx = new int[TileCells * TileCells * 6];
        var k = 0;
        for (var z = 0; z < TileCells; z++)
        {
            for (var x = 0; x < TileCells; x++)
            {
                // Vertex b is one row further in z. CoarseTile repeats this winding, so a change
                // here has to be made there too.
                var a = (z * n) + x;
                var b = a + n;
                idx[k++] = a;
                idx[k++] = b;
                idx[k++] = b + 1;
                idx[k++] = a;
                idx[k++] = b + 1;
                idx[k++] = a + 1;
            }
        }

        var mesh = new Mesh($"Terrain{tx}_{tz}");
        mesh.Set(pos, nrm, idx, col);
        return mesh;
    }

    /// <summary>
    /// Layers are laid in order and later ones cover earlier ones: grass, forest or crop, road
    /// verge, shore, quarry, steep rock, high ground. Reordering them changes which wins where they
    /// overlap.
    /// </summary>
    private Color GroundColor(float x, float z, float h, float up)
    {
        var roadDistance = RoadDistance(x, z, 300f);
        var variation = _noise.Value((x / 37f) + 7f, z / 37f);
        var c = Color.Lerp(new Color(0.34f, 0.52f, 0.2f), new Color(0.46f, 0.6f, 0.25f), (variation * 0.5f) + 0.5f);
        if (IsForest(x, z, roadDistance))
        {
            c = Color.Lerp(c, new Color(0.22f, 0.34f, 0.14f), 0.75f);
        }
        else if (FieldColor(x, z, roadDistance) is { } crop)
        {
            c = crop;
        }

        if (roadDistance < 9f)
        {
            // The verge colour gives way to the ground colour between 5 m and 9 m from the road;
            // at 7 m the blend input is 0.5.
            c = Color.Lerp(new Color(0.42f, 0.45f, 0.27f), c, Smooth((roadDistance - 5f) / 4f));
        }

        var shore = WaterShore(x, z);
        if (shore < 0.5f)
        {
            // Negative shore values get the flat bed colour; from 0 to 0.5 sand fades into the
            // ground, halfway at 0.25.
            c = shore < 0f ? new Color(0.33f, 0.31f, 0.24f) : Color.Lerp(new Color(0.72f, 0.66f, 0.48f), c, shore * 2f);
        }

        var pit = Vector2.Distance(new Vector2(x, z), PitCentre);
        if (pit < PitRadius + 6f)
        {
            // Replaces what was chosen so far instead of blending with it; the clamp holds the rim
            // colour over the 6 m outside the pit's radius.
            c = Color.Lerp(new Color(0.62f, 0.55f, 0.44f), new Color(0.5f, 0.47f, 0.43f), Math.Clamp(pit / PitRadius, 0f, 1f));
        }

        if (up < 0.82f)
        {
            // Rock starts where the normal's Y falls below 0.82, a slope of about 35 degrees, and
            // is complete at 0.70, about 46 degrees.
            c = Color.Lerp(c, new Color(0.46f, 0.44f, 0.41f), Smooth((0.82f - up) / 0.12f));
        }

        if (h > 55f)
        {
            // Fades in from 55 m to 85 m, over steep rock as well.
            c = Color.Lerp(c, new Color(0.5f, 0.5f, 0.48f), Smooth((h - 55f) / 30f));
        }

        return c;
    }

    /// <summary>
    /// Lays a flat quad at the water level over each grid cell that has a corner below it, merged
    /// per tile.
    /// </summary>
    private void BuildWater(MapData data)
    {
        var spacing = MapSize / (Resolution - 1);
        var tiles = (Resolution - 1) / TileCells;
        var blue = new Color(0.19f, 0.4f, 0.52f);
        for (var tz = 0; tz < tiles; tz++)
        {
            for (var tx = 0; tx < tiles; tx++)
            {
                var b = new MeshBuilder();
                for (var z = tz * TileCells; z < (tz + 1) * TileCells; z++)
                {
                    for (var x = tx * TileCells; x < (tx + 1) * TileCells; x++)
                    {
                        // One low corner is enough, so the sheet runs on under the bank and the
                        // rising ground hides its edge instead of leaving a gap at the shore.
                        var low = MathF.Min(MathF.Min(_heights[(z * Resolution) + x], _heights[(z * Resolution) + x + 1]), MathF.Min(_heights[((z + 1) * Resolution) + x], _heights[((z + 1) * Resolution) + x + 1]));
                        if (low >= WaterLevel)
                        {
                            continue;
                        }

                        var x0 = -Half + (x * spacing);
                        var z0 = -Half + (z * spacing);
                        var shade = 0.94f + (0.06f * _noise.Value(x0 / 23f, z0 / 23f));
                        b.Quad(new Vector3(x0, WaterLevel, z0), new Vector3(x0, WaterLevel, z0 + spacing), new Vector3(x0 + spacing, WaterLevel, z0 + spacing), new Vector3(x0 + spacing, WaterLevel, z0), blue * shade);
                    }
                }

                // Dry tiles add no mesh, so an index into Water is not a tile number.
                if (b.VertexCount > 0)
                {
                    data.Water.Add(b.ToMesh($"Water{tx}_{tz}"));
                }
            }
        }
    }

    /// <summary>
    /// Adds one box per river segment, one for the lake and one for the quarry floor; MapBuilder
    /// makes triggers of them.
    /// </summary>
    private void BuildCrashZones(MapData data)
    {
        foreach (var line in new[] { RiverNorth, RiverWest })
        {
            for (var i = 0; i + 1 < line.Length; i++)
            {
                var a = line[i];
                var b = line[i + 1];
                var mid = (a + b) * 0.5f;
                var len = Vector2.Distance(a, b);
                // Sizes are given as halves: a 40 m segment passes 20 along z, and the yaw turns
                // that axis along the river. The box reaches from 2.5 m below the water level to
                // 0.5 m above it.
                data.CrashZones.Add((new Bounds(On(mid, WaterLevel - 1f), new Vector3(RiverHalf, 1.5f, len * 0.5f)), YawOf(b - a)));
            }
        }

        data.CrashZones.Add((new Bounds(On(LakeCentre, WaterLevel - 1f), new Vector3(LakeRadii.X * 0.92f, 1.5f, LakeRadii.Y * 0.92f)), 0f));

        // The quarry floor: a truck that drops in is lost.
        var floor = Ground(PitCentre.X, PitCentre.Y);
        // A half side of 0.7 radii puts the square's corners at about 0.99 radii, just inside the
        // pit's circle. In height it runs from 1 m below the floor to 4 m above.
        data.CrashZones.Add((new Bounds(On(PitCentre, floor + 1.5f), new Vector3(PitRadius * 0.7f, 2.5f, PitRadius * 0.7f)), 0f));
    }
}
