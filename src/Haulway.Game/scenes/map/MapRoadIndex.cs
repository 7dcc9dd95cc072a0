/*
 * Answers nearest-road queries from a grid instead of scanning all segments. The constructor files
 * each segment under the cells its bounding box touches; Nearest then tests only the segments in
 * cells around the query point. The cells are filled once, so road points must not change
 * afterwards, while heights and bridge flags are read at query time.
 */
using System.Numerics;

namespace Haulway.Game.scenes.map;

/// <summary>Finds the nearest road segment to a ground point quickly: segments hashed into square cells.</summary>
internal sealed class MapRoadIndex
{
    private const float Cell = 24f;
    private readonly List<MapRoad> _roads;
    private readonly Dictionary<long, List<(int Road, int Seg)>> _cells = [];

    public MapRoadIndex(List<MapRoad> roads)
    {
        _roads = roads;
        for (var r = 0; r < roads.Count; r++)
        {
            var road = roads[r];
            // Segment s joins point s to the next, so five points make four segments, or five when
            // the road is closed.
            var segs = road.Closed ? road.Count : road.Count - 1;
            for (var s = 0; s < segs; s++)
            {
                var a = road.Points[s];
                var b = road.Points[(s + 1) % road.Count];
                var min = Vector2.Min(a, b);
                var max = Vector2.Max(a, b);
                for (var cx = Key(min.X); cx <= Key(max.X); cx++)
                {
                    for (var cz = Key(min.Y); cz <= Key(max.Y); cz++)
                    {
                        var k = Pack(cx, cz);
                        if (!_cells.TryGetValue(k, out var list))
                        {
                            _cells[k] = list = [];
                        }

                        list.Add((r, s));
                    }
                }
            }
        }
    }

    /// <summary>The nearest road point within <paramref name="reach"/>; false when none is that close.</summary>
    public bool Nearest(Vector2 p, float reach, out MapRoadHit hit)
    {
        hit = default;
        // Compared squared and strictly, so a road exactly at reach does not count.
        var best = reach * reach;
        var found = false;
        // A reach of 30 gives a span of 2, hence 5 by 5 cells. A segment filed in several of them
        // is tested again without changing the result.
        var span = (int)MathF.Ceiling(reach / Cell);
        var kx = Key(p.X);
        var kz = Key(p.Y);
        for (var cx = kx - span; cx <= kx + span; cx++)
        {
            for (var cz = kz - span; cz <= kz + span; cz++)
            {
                if (!_cells.TryGetValue(Pack(cx, cz), out var list))
                {
                    continue;
                }

                foreach (var (r, s) in list)
                {
                    var road = _roads[r];
                    var a = road.Points[s];
                    var b = road.Points[(s + 1) % road.Count];
                    var ab = b - a;
                    // Projects p onto the segment and clamps to its ends; the lower bound on the
                    // divisor makes a zero-length segment yield t = 0, its start.
                    var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                    var q = a + (ab * t);
                    var d2 = Vector2.DistanceSquared(p, q);
                    if (d2 < best)
                    {
                        best = d2;
                        found = true;
                        var s1 = (s + 1) % road.Count;
                        hit = new MapRoadHit(r, s, t, MathF.Sqrt(d2), road.Heights[s] + ((road.Heights[s1] - road.Heights[s]) * t), road.Bridge[s] || road.Bridge[s1]);
                    }
                }
            }
        }

        return found;
    }

    /// <summary>Distance to the nearest road's centre line, or <paramref name="reach"/> when none is nearer.</summary>
    public float Distance(Vector2 p, float reach) => Nearest(p, reach, out var h) ? h.Distance : reach;

    /// <summary>
    /// Floor keeps cells equal in size across zero: -1 falls in cell -1, where a plain cast would
    /// put it in cell 0.
    /// </summary>
    private static int Key(float v) => (int)MathF.Floor(v / Cell);

    /// <summary>
    /// The uint cast stops a negative z from sign-extending into the half that holds x, so each
    /// pair has its own key.
    /// </summary>
    private static long Pack(int x, int z) => ((long)x << 32) ^ (uint)z;
}
