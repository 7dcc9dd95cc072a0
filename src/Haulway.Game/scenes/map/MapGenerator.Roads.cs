/*
 * Turns a few control points into the road network and later into its meshes. LayRoads resamples
 * the curves into evenly spaced points, gives each road smoothed heights, bends the cross roads to
 * meet the ring and each other, and then flags bridges. It also fills `_junctions`, which the mesh
 * code reads to leave paint off crossings, so it must run before BuildRoadMeshes. The ring is the
 * first road in the returned list, and the lay-by and placement code depends on that position.
 * Lay-bys are appended to the same list with their own heights, and BuildRoadMeshes recognises
 * them by name.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.map;

/// <summary>The road network: a wavy ring through the four sections, two cross roads meeting in the middle.</summary>
internal sealed partial class MapGenerator
{
    private static readonly Color Asphalt = new(0.2f, 0.205f, 0.22f);
    private static readonly Color AsphaltWorn = new(0.36f, 0.35f, 0.33f);
    private static readonly Color Gravel = new(0.48f, 0.44f, 0.37f);
    private static readonly Color Paint = new(0.95f, 0.95f, 0.92f);
    private static readonly Color PaintYellow = new(0.95f, 0.8f, 0.2f);

    private List<MapRoad> LayRoads()
    {
        var ringControl = new Vector2[24];
        for (var k = 0; k < ringControl.Length; k++)
        {
            ringControl[k] = RingPoint(k * MathF.Tau / ringControl.Length);
        }

        // These angles fall on ring control points 6, 18, 0 and 12 of the 24, and the spline
        // passes through its control points. The cross roads therefore end on the ring's curve; a
        // control count not divisible by 4 would lose that.
        var up = RingPoint(MathF.PI / 2f);
        var down = RingPoint(MathF.PI * 1.5f);
        var east = RingPoint(0f);
        var west = RingPoint(MathF.PI);
        var ring = new MapRoad("Ring", Resample(ringControl, closed: true), RingHalfWidth, closed: true);
        var northSouth = new MapRoad("NorthSouth", Resample([up, new(40, 300), new(0, 0), new(-40, -300), down], closed: false), CrossHalfWidth, closed: false);
        var eastWest = new MapRoad("EastWest", Resample([east, new(300, -40), new(0, 0), new(-300, 50), west], closed: false), CrossHalfWidth, closed: false);
        var roads = new List<MapRoad> { ring, northSouth, eastWest };
        _junctions.AddRange([up, down, east, west, Vector2.Zero]);

        foreach (var road in roads)
        {
            SetRoadHeights(road);
        }

        // Cross roads meet the ring (and each other) at the ring's height.
        foreach (var road in new[] { northSouth, eastWest })
        {
            MatchHeight(road, 0, HeightNear(ring, road.Points[0]));
            MatchHeight(road, road.Count - 1, HeightNear(ring, road.Points[^1]));
        }

        // Runs after the ends are matched. NorthSouth is the reference here and only EastWest is
        // bent, so the two agree in the middle.
        MatchHeight(eastWest, eastWest.NearestIndex(Vector2.Zero), HeightNear(northSouth, Vector2.Zero));
        foreach (var road in roads)
        {
            MarkBridges(road);
        }

        return roads;
    }

    /// <summary>Catmull-Rom through the control points, then even steps along its length.</summary>
    private static Vector2[] Resample(Vector2[] control, bool closed)
    {
        var dense = new List<Vector2>();
        var n = control.Length;
        var segments = closed ? n : n - 1;
        for (var s = 0; s < segments; s++)
        {
            // An open curve has no neighbour beyond its ends, so the end point is repeated; a
            // closed one wraps round.
            var p0 = control[closed ? (s - 1 + n) % n : Math.Max(s - 1, 0)];
            var p1 = control[s % n];
            var p2 = control[(s + 1) % n];
            var p3 = control[closed ? (s + 2) % n : Math.Min(s + 2, n - 1)];
            // `t` stops at 39/40 because the next segment's `t` = 0 gives the shared point. An
            // open curve has no next segment, so its last control point is added after the loop.
            for (var i = 0; i < 40; i++)
            {
                var t = i / 40f;
                var t2 = t * t;
                var t3 = t2 * t;
                dense.Add(0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3)));
            }
        }

        if (!closed)
        {
            dense.Add(control[^1]);
        }

        var result = new List<Vector2> { dense[0] };
        // Distance walked since the last emitted point; it stays below Step between iterations, so
        // a zero-length piece never reaches the division.
        var carried = 0f;
        for (var i = 1; i < dense.Count; i++)
        {
            var a = dense[i - 1];
            var b = dense[i];
            var len = Vector2.Distance(a, b);
            // One dense piece may hold several steps. With a Step of 3, 2 carried and a piece of
            // length 2, `t` is 0.5: a point is emitted halfway and the remaining 1 is carried on.
            // Step must be positive or this would not end.
            while (carried + len >= Step)
            {
                var t = (Step - carried) / len;
                a = Vector2.Lerp(a, b, t);
                result.Add(a);
                len = Vector2.Distance(a, b);
                carried = 0f;
            }

            carried += len;
        }

        // Keeps the exact end of an open road when the even steps stop short of it, so the last
        // segment can be shorter than Step.
        if (!closed && Vector2.Distance(result[^1], control[^1]) > 0.5f)
        {
            result.Add(control[^1]);
        }

        // Drops a last point that crowds the first, which would leave a tiny segment where the
        // loop closes.
        if (closed && Vector2.Distance(result[^1], result[0]) < Step * 0.5f)
        {
            result.RemoveAt(result.Count - 1);
        }

        return [.. result];
    }

    private void SetRoadHeights(MapRoad road)
    {
        var n = road.Count;
        var raw = new float[n];
        for (var i = 0; i < n; i++)
        {
            var p = road.Points[i];
            var h = NaturalHeight(p.X, p.Y);

            // Over water the road rides on a bridge, so the water does not pull it down.
            if (WaterShore(p.X, p.Y) < 1f)
            {
                // Applied before smoothing, so the averaging spreads the rise into ramps on both
                // banks. The final height over water can end up below this floor.
                h = MathF.Max(h, WaterLevel + 5f);
            }

            raw[i] = h;
        }

        // Two wide moving averages: gentle grades a loaded truck can climb.
        var smooth = raw;
        for (var pass = 0; pass < 3; pass++)
        {
            // Each pass writes to a fresh array, so a sample never averages values already changed
            // in the same pass.
            var next = new float[n];
            const int window = 14;
            for (var i = 0; i < n; i++)
            {
                var sum = 0f;
                var count = 0;
                for (var k = -window; k <= window; k++)
                {
                    var j = i + k;
                    if (road.Closed)
                    {
                        // Adding `n` once is enough only while a closed road has at least 14
                        // points. Open roads skip missing neighbours instead, so their first
                        // sample averages 15 values rather than 29.
                        j = (j + n) % n;
                    }
                    else if (j < 0 || j >= n)
                    {
                        continue;
                    }

                    sum += smooth[j];
                    count++;
                }

                next[i] = sum / count;
            }

            smooth = next;
        }

        Array.Copy(smooth, road.Heights, n);
    }

    /// <summary>
    /// Shifts the road at `at` by the height difference and fades the shift out over 28 samples
    /// each way, where the argument to Smooth falls from 1 to 0 (0.5 at 14 samples). Indices do not
    /// wrap, so it suits open roads.
    /// </summary>
    private static void MatchHeight(MapRoad road, int at, float height)
    {
        const int span = 28;
        var delta = height - road.Heights[at];
        for (var k = -span; k <= span; k++)
        {
            var j = at + k;
            if (j < 0 || j >= road.Count)
            {
                continue;
            }

            road.Heights[j] += delta * Smooth(1f - (MathF.Abs(k) / (float)span));
        }
    }

    private static float HeightNear(MapRoad road, Vector2 p) => road.Heights[road.NearestIndex(p)];

    /// <summary>
    /// Flags three extra samples on each side of the water so the bridge reaches past the shore.
    /// The flag later turns the centre line solid yellow.
    /// </summary>
    private static void MarkBridges(MapRoad road)
    {
        for (var i = 0; i < road.Count; i++)
        {
            var p = road.Points[i];
            if (WaterShore(p.X, p.Y) < 0.6f)
            {
                for (var k = -3; k <= 3; k++)
                {
                    var j = road.Closed ? (i + k + road.Count) % road.Count : Math.Clamp(i + k, 0, road.Count - 1);
                    road.Bridge[j] = true;
                }
            }
        }
    }

    /// <summary>Index of the ring point whose angle about the centre is nearest <paramref name="theta"/>.</summary>
    private static int RingIndex(MapRoad ring, float theta)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < ring.Count; i++)
        {
            var a = MathF.Atan2(ring.Points[i].Y, ring.Points[i].X);
            // The remainder folds the difference into -π to π, so angles either side of the wrap
            // compare correctly: -170° against 190° gives 0, not 360°.
            var d = MathF.Abs(MathF.IEEERemainder(a - theta, MathF.Tau));
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        return best;
    }

    private bool NearJunction(Vector2 p, float radius)
    {
        foreach (var j in _junctions)
        {
            if (Vector2.Distance(p, j) < radius)
            {
                return true;
            }
        }

        return false;
    }

    private void BuildRoadMeshes(MapData data)
    {
        foreach (var road in data.Roads)
        {
            var layBy = road.Name.StartsWith("LayBy", StringComparison.Ordinal);
            // A closed road has one more segment, joining the last point to the first.
            var segs = road.Closed ? road.Count : road.Count - 1;
            const int chunk = 60;
            // Splits a road into meshes of at most 60 segments: 130 become 60, 60 and 10. Both
            // variants are added together, so equal indices in the two lists cover the same
            // stretch.
            for (var start = 0; start < segs; start += chunk)
            {
                var std = new MeshBuilder();
                var alt = new MeshBuilder();
                for (var s = start; s < Math.Min(segs, start + chunk); s++)
                {
                    RoadSegment(road, s, std, standard: true, layBy);
                    RoadSegment(road, s, alt, standard: false, layBy);
                }

                data.RoadStandard.Add(std.ToMesh(road.Name));
                data.RoadAlternative.Add(alt.ToMesh(road.Name + "Alt"));
            }
        }
    }

    private void RoadSegment(MapRoad road, int s, MeshBuilder b, bool standard, bool layBy)
    {
        var i1 = (s + 1) % road.Count;
        var p0 = road.Points[s];
        var p1 = road.Points[i1];
        var r0 = MapRoad.RightOf(road.Direction(s));
        var r1 = MapRoad.RightOf(road.Direction(i1));
        // PlanLayBys sets lay-bys 0.02 below the ring, so with this lift their surface lies 0.008
        // below it.
        var h0 = road.Heights[s] + (layBy ? 0.012f : 0f);
        var h1 = road.Heights[i1] + (layBy ? 0.012f : 0f);
        var w = road.HalfWidth;
        var surface = layBy ? Gravel : standard ? Asphalt : AsphaltWorn;

        // Two strips so the road can be lit a little unevenly along its width.
        Strip(b, p0, p1, r0, r1, h0, h1, -w, 0f, surface);
        Strip(b, p0, p1, r0, r1, h0, h1, 0f, w, surface * 0.97f);
        if (layBy)
        {
            return;
        }

        // Verges slope down to the cut-in ground.
        StripSlope(b, p0, p1, r0, r1, h0, h1, w, w + 1.2f, -0.32f, Gravel);
        // On this side `from` is the outer edge, so the positive drop lowers that one. Keeping
        // `from` below `to` preserves the corner order of the other strips.
        StripSlope(b, p0, p1, r0, r1, h0, h1, -w - 1.2f, -w, 0.32f, Gravel);

        if (NearJunction(p0, 13f) || NearJunction(p1, 13f))
        {
            return;
        }

        // Raises the paint above the asphalt so the two surfaces do not flicker through each
        // other.
        const float lift = 0.02f;
        var edge = w - 0.35f;
        Strip(b, p0, p1, r0, r1, h0 + lift, h1 + lift, edge - 0.16f, edge, Paint);
        Strip(b, p0, p1, r0, r1, h0 + lift, h1 + lift, -edge, -edge + 0.16f, Paint);
        if (standard)
        {
            // Dashes three metres long with six-metre gaps: one segment painted, two not.
            if (s % 3 == 0 || road.Bridge[s])
            {
                Strip(b, p0, p1, r0, r1, h0 + lift, h1 + lift, -0.08f, 0.08f, road.Bridge[s] ? PaintYellow : Paint);
            }
        }
    }

    /// <summary>
    /// `from` and `to` are signed offsets along the right-hand vectors, negative meaning left.
    /// Neighbouring segments use the same point and vector at their shared sample, so strips join
    /// without gaps in bends.
    /// </summary>
    private static void Strip(MeshBuilder b, Vector2 p0, Vector2 p1, Vector2 r0, Vector2 r1, float h0, float h1, float from, float to, Color c)
    {
        var a = On(p0 + (r0 * from), h0);
        var bb = On(p1 + (r1 * from), h1);
        var cc = On(p1 + (r1 * to), h1);
        var d = On(p0 + (r0 * to), h0);
        b.Quad(a, bb, cc, d, c);
    }

    private static void StripSlope(MeshBuilder b, Vector2 p0, Vector2 p1, Vector2 r0, Vector2 r1, float h0, float h1, float from, float to, float drop, Color c)
    {
        // drop < 0: the outer edge (to) is lower; drop > 0: the inner edge (from) is lower.
        var dFrom = drop > 0 ? -drop : 0f;
        var dTo = drop < 0 ? drop : 0f;
        var a = On(p0 + (r0 * from), h0 + dFrom);
        var bb = On(p1 + (r1 * from), h1 + dFrom);
        var cc = On(p1 + (r1 * to), h1 + dTo);
        var d = On(p0 + (r0 * to), h0 + dTo);
        b.Quad(a, bb, cc, d, c);
    }
}
