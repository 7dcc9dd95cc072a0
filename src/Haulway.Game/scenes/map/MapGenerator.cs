using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.map;

/// <summary>
/// Works out the whole map from a seed without touching the engine: ground, water, roads, villages,
/// forests, grass, side objects, crash zones, lanes and the routes of the eight map sections. The big
/// shapes (road network, river, lake, quarry, villages) are fixed so every seed keeps its routes; the
/// seed moves the hills, the fields, the trees and the houses.
/// </summary>
internal sealed partial class MapGenerator
{
    public const float MapSize = 2000f;
    public const int Resolution = 401;
    public const float WaterLevel = 0f;
    public const float RingHalfWidth = 4.2f;
    public const float CrossHalfWidth = 4f;
    public const float LayByHalfWidth = 6f;
    private const float Half = MapSize * 0.5f;
    private const float Step = 3f;
    private const float RiverHalf = 9f;
    private const float RiverBank = 12f;
    private const int TileCells = 50;

    /// <summary>Metres from a village's centre within which its houses, yards and green stand, clear of fields and woods.</summary>
    private const float VillageRadius = 125f;

    private static readonly Vector2[] RiverNorth = [new(-150, 1010), new(-190, 820), new(-240, 640), new(-255, 480), new(-290, 350), new(-330, 250)];
    private static readonly Vector2[] RiverWest = [new(-330, 250), new(-470, 230), new(-600, 150), new(-720, 40), new(-860, -30), new(-1010, -60)];
    private static readonly Vector2 LakeCentre = new(-330, 250);
    private static readonly Vector2 LakeRadii = new(140, 95);
    private static readonly Vector2 PitCentre = new(180, -260);
    private const float PitRadius = 55f;
    private const float PitDepth = 22f;

    private readonly MapNoise _noise;
    private readonly MapNoise _rand;
    private readonly float[] _heights = new float[Resolution * Resolution];
    private readonly float[] _roadDistance = new float[Resolution * Resolution];
    private readonly Vector2[] _villages = new Vector2[4];
    private readonly float[] _villageHeights = new float[4];
    private readonly List<Vector2> _junctions = [];
    private MapRoadIndex? _index;
    private MapData? _data;

    public MapGenerator(int seed)
    {
        Seed = seed;
        _noise = new MapNoise(seed);
        _rand = new MapNoise(seed ^ 0x5bd1e995);
    }

    public int Seed { get; }

    public static float SectionAngle(int section) => (45f + (90f * (section - 1))) * MathF.PI / 180f;

    public static float RingRadius(float theta) => 560f + (70f * MathF.Sin((3f * theta) + 0.5f)) + (35f * MathF.Sin((5f * theta) + 1.3f));

    public static Vector2 RingPoint(float theta) => new(RingRadius(theta) * MathF.Cos(theta), RingRadius(theta) * MathF.Sin(theta));

    public MapData Run()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var s = 0; s < 4; s++)
        {
            _villages[s] = RingPoint(SectionAngle(s + 1));
            _villageHeights[s] = NaturalHeight(_villages[s].X, _villages[s].Y, flattenVillages: false);
        }

        var roads = LayRoads();
        PlanLayBys(roads);
        _index = new MapRoadIndex(roads);
        ShapeGround(roads);
        var data = new MapData
        {
            Seed = Seed,
            Size = MapSize,
            Terrain = new TerrainData(Resolution, MapSize, new Vector3(-Half, 0, -Half), _heights),
        };
        _data = data;
        data.Roads.AddRange(roads);

        // Once the ground is shaped the parts below read it and the roads only, and each fills lists of
        // its own, so they run side by side. The scenery is one chain: houses, forests and side objects
        // draw from the one random stream in that order (and add solids and structures in that order).
        Parallel.Invoke(
            () =>
            {
                BuildStructures(data);
                BuildPlacements(data);

                // A fresh start looks from the first section's start: the meshes round it are uploaded first.
                if (data.Placement(11) is { } first)
                {
                    UploadAhead.LookFrom(first.Truck.Position);
                }

                BuildHouses(data);
                BuildForests(data);

                // The forests are merged (and laid out) while the side objects and props are made: neither reads the other.
                Parallel.Invoke(
                    () =>
                    {
                        BuildSideObjects(data);
                        BuildProps(data);
                    },
                    () => MergeForests(data));
            },
            () =>
            {
                BuildTerrainTiles(data);
                MapMeshLayout.Lit([.. data.TerrainTiles, .. data.TerrainTileLods.SelectMany(l => l), .. data.TerrainTileQuarters.SelectMany(q => q)]);
            },
            () =>
            {
                BuildGrass(data);
                MapMeshLayout.Billboards(data.GrassPatches);
            },
            () =>
            {
                BuildWater(data);
                MapMeshLayout.Lit(data.Water);
            },
            () =>
            {
                BuildRoadMeshes(data);
                data.RoadGround.AddRange(data.RoadStandard.Select(m => PreparedGround.Prepare(m.Positions, m.Indices)));
                MapMeshLayout.Lit([.. data.RoadStandard, .. data.RoadAlternative]);
            },
            () =>
            {
                BuildCrashZones(data);
                BuildLanes(data);
            });
        Parallel.Invoke(
            () =>
            {
                MergeHouses(data);
                MapMeshLayout.Lit(data.HouseTiles);
            },
            () => MapMeshLayout.Lit([.. data.Structures, .. data.SideObjectTiles]),
            () => data.StructureGround.AddRange(data.Structures.Select(m => PreparedGround.Prepare(m.Positions, m.Indices))));
        data.PrepareMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return data;
    }

    // ---- ground -------------------------------------------------------------------------------

    /// <summary>The land before the roads are cut in: hills, mountains at the rim, river, lake, quarry, village flats.</summary>
    private float NaturalHeight(float x, float z, bool flattenVillages = true)
    {
        var h = 9f + (_noise.Fbm(x / 420f, z / 420f) * 16f) + (_noise.Fbm((x / 140f) + 50f, (z / 140f) - 20f) * 3f);
        var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        if (edge > 780f)
        {
            var k = (edge - 780f) / 220f;
            h += k * k * (60f + (25f * _noise.Value((x / 90f) + 3f, z / 90f)));
        }

        h = MathF.Max(h, 2.5f);
        if (flattenVillages)
        {
            for (var s = 0; s < 4; s++)
            {
                var d = Vector2.Distance(new Vector2(x, z), _villages[s]);
                if (d < 150f)
                {
                    h = Lerp(_villageHeights[s], h, Smooth((d - 70f) / 80f));
                }
            }
        }

        var water = WaterShore(x, z);
        if (water < 1f)
        {
            // Below 0 the bed, up to 1 the bank rising to the land.
            h = water < 0f ? Lerp(-3.5f, WaterLevel - 0.8f, Math.Clamp(water + 1f, 0f, 1f)) : Lerp(WaterLevel + 0.6f, h, Smooth(water));
        }

        var pit = Vector2.Distance(new Vector2(x, z), PitCentre);
        if (pit < PitRadius + 8f)
        {
            var k = Smooth(Math.Clamp((PitRadius + 8f - pit) / 14f, 0f, 1f));
            h -= PitDepth * k;
        }

        return h;
    }

    /// <summary>Below 0 under water (to -1 in the middle), 0..1 on the bank, above 1 dry land.</summary>
    private static float WaterShore(float x, float z)
    {
        var p = new Vector2(x, z);
        var river = MathF.Min(DistanceToPolyline(p, RiverNorth), DistanceToPolyline(p, RiverWest));
        var t = (river - RiverHalf) / RiverBank;
        if (river < RiverHalf)
        {
            t = -(1f - (river / RiverHalf));
        }

        var q = (p - LakeCentre) / LakeRadii;
        var lake = q.Length();
        var tl = lake < 1f ? -(1f - lake) * 3f : (lake - 1f) * LakeRadii.Y / RiverBank;
        return MathF.Max(MathF.Min(t, tl), -1f);
    }

    private void ShapeGround(List<MapRoad> roads)
    {
        var spacing = MapSize / (Resolution - 1);
        Parallel.For(0, Resolution, z =>
        {
            var wz = -Half + (z * spacing);
            for (var x = 0; x < Resolution; x++)
            {
                var wx = -Half + (x * spacing);
                var h = NaturalHeight(wx, wz);
                _roadDistance[(z * Resolution) + x] = 1e6f;
                if (_index!.Nearest(new Vector2(wx, wz), 24f, out var hit))
                {
                    _roadDistance[(z * Resolution) + x] = hit.Distance;
                    var road = roads[hit.Road];
                    var overWater = hit.Bridge && WaterShore(wx, wz) < 0.9f;
                    var inner = road.HalfWidth + 1.5f;
                    var target = hit.Height - 0.3f;
                    var cut = hit.Distance < inner ? target : Lerp(target, h, Smooth((hit.Distance - inner) / 14f));

                    // Over water the river bed stays, but the banks at a bridge's ends never rise through the deck.
                    h = overWater ? MathF.Min(h, cut) : cut;

                    // No sample within a grid cell of the surface may stand above it, or the cell's
                    // triangles poke up through the road as a hump.
                    if (hit.Distance < road.HalfWidth + (spacing * 1.5f))
                    {
                        h = MathF.Min(h, target);
                    }
                }

                _heights[(z * Resolution) + x] = h;
            }
        });
        ChamferRoadDistance();
    }

    /// <summary>Spreads the exact near-road distances over the whole grid (two chamfer passes), for cheap far queries.</summary>
    private void ChamferRoadDistance()
    {
        var d = _roadDistance;
        var s = MapSize / (Resolution - 1);
        var diag = s * 1.4142f;
        const int n = Resolution;
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var i = (z * n) + x;
                var v = d[i];
                if (x > 0)
                {
                    v = MathF.Min(v, d[i - 1] + s);
                }

                if (z > 0)
                {
                    v = MathF.Min(v, d[i - n] + s);
                    if (x > 0)
                    {
                        v = MathF.Min(v, d[i - n - 1] + diag);
                    }

                    if (x < n - 1)
                    {
                        v = MathF.Min(v, d[i - n + 1] + diag);
                    }
                }

                d[i] = v;
            }
        }

        for (var z = n - 1; z >= 0; z--)
        {
            for (var x = n - 1; x >= 0; x--)
            {
                var i = (z * n) + x;
                var v = d[i];
                if (x < n - 1)
                {
                    v = MathF.Min(v, d[i + 1] + s);
                }

                if (z < n - 1)
                {
                    v = MathF.Min(v, d[i + n] + s);
                    if (x < n - 1)
                    {
                        v = MathF.Min(v, d[i + n + 1] + diag);
                    }

                    if (x > 0)
                    {
                        v = MathF.Min(v, d[i + n - 1] + diag);
                    }
                }

                d[i] = v;
            }
        }
    }

    private float Ground(float x, float z)
    {
        var spacing = MapSize / (Resolution - 1);
        var fx = Math.Clamp((x + Half) / spacing, 0f, Resolution - 1.001f);
        var fz = Math.Clamp((z + Half) / spacing, 0f, Resolution - 1.001f);
        var ix = (int)fx;
        var iz = (int)fz;
        var tx = fx - ix;
        var tz = fz - iz;
        var a = Lerp(_heights[(iz * Resolution) + ix], _heights[(iz * Resolution) + ix + 1], tx);
        var b = Lerp(_heights[((iz + 1) * Resolution) + ix], _heights[((iz + 1) * Resolution) + ix + 1], tx);
        return Lerp(a, b, tz);
    }

    /// <summary>Distance to the nearest road, exact within 24 m and estimated beyond.</summary>
    private float RoadDistance(float x, float z, float reach = 60f)
    {
        var spacing = MapSize / (Resolution - 1);
        var ix = Math.Clamp((int)MathF.Round((x + Half) / spacing), 0, Resolution - 1);
        var iz = Math.Clamp((int)MathF.Round((z + Half) / spacing), 0, Resolution - 1);
        var coarse = _roadDistance[(iz * Resolution) + ix];
        return MathF.Min(coarse < 20f ? _index!.Distance(new Vector2(x, z), 26f) : coarse, reach);
    }

    /// <summary>Distance to the nearest village's centre on the ring.</summary>
    private float VillageDistance(Vector2 p)
    {
        var best = float.MaxValue;
        foreach (var v in _villages)
        {
            best = MathF.Min(best, Vector2.Distance(p, v));
        }

        return best;
    }

    private bool NearVillage(Vector2 p, float radius)
    {
        foreach (var v in _villages)
        {
            if (Vector2.Distance(p, v) < radius)
            {
                return true;
            }
        }

        return false;
    }

    private float ForestValue(float x, float z) => _noise.Fbm((x / 300f) + 31f, (z / 300f) - 17f);

    private bool IsForest(float x, float z, float roadDistance)
    {
        var p = new Vector2(x, z);
        if (roadDistance < 20f || WaterShore(x, z) < 1.3f || Vector2.Distance(p, PitCentre) < PitRadius + 20f)
        {
            return false;
        }

        var village = VillageDistance(p);
        if (village < VillageRadius + 30f)
        {
            return false;
        }

        var f = ForestValue(x, z);
        var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        if (f > 0.1f || (edge > 760f && f > -0.25f))
        {
            return true;
        }

        // Copses in the village's outer fields, so every village sits among woods.
        return village < VillageRadius + 170f && roadDistance > 30f && (_noise.Value((x / 70f) - 9f, (z / 70f) + 4f) * 0.7f) + (_noise.Value((x / 27f) + 2f, (z / 27f) - 5f) * 0.3f) > 0.3f;
    }

    /// <summary>Crop colour of the field at a point, or null where there is no field.</summary>
    private Color? FieldColor(float x, float z, float roadDistance)
    {
        if (roadDistance > 280f || roadDistance < 12f || (roadDistance < 62f && VillageDistance(new Vector2(x, z)) < VillageRadius + 10f) || IsForest(x, z, roadDistance) || WaterShore(x, z) < 1.5f || MathF.Max(MathF.Abs(x), MathF.Abs(z)) > 760f)
        {
            return null;
        }

        const float cell = 85f;
        var cx = (int)MathF.Floor(x / cell);
        var cz = (int)MathF.Floor((z + (cx % 2 * 30f)) / cell);
        var pick = _noise.Hash01(cx, cz);
        if (pick < 0.35f)
        {
            return null;
        }

        // Furrows: stripes across the field.
        var rows = 0.92f + (0.08f * MathF.Sin((pick > 0.6f ? x : z) * 1.6f));
        Color crop = pick switch
        {
            < 0.5f => new Color(0.8f, 0.7f, 0.33f),
            < 0.65f => new Color(0.5f, 0.66f, 0.26f),
            < 0.8f => new Color(0.47f, 0.35f, 0.23f),
            < 0.9f => new Color(0.86f, 0.8f, 0.26f),
            _ => new Color(0.62f, 0.7f, 0.3f),
        };
        return crop * rows;
    }

    // ---- helpers --------------------------------------------------------------------------------

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static float DistanceToPolyline(Vector2 p, Vector2[] line)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + (ab * t)));
        }

        return best;
    }

    private static float YawOf(Vector2 dir) => MathF.Atan2(dir.X, dir.Y);

    private static Vector3 On(Vector2 p, float y) => new(p.X, y, p.Y);
}
