using System.Numerics;

namespace Haulway.Game.scenes.map;

/// <summary>
/// The eight routes. In each section the ring road runs past the section's checkpoint: variant 1 starts
/// before it going round one way and ends at a lay-by in the village; variant 2 starts beyond the
/// village going the other way, passes the same checkpoint and ends at a lay-by by a farm.
/// </summary>
internal sealed partial class MapGenerator
{
    private const float StartOffset1 = -38f;
    private const float CheckpointOffset = -14f;
    private const float ParkOffset1 = 6f;
    private const float StartOffset2 = 36f;
    private const float ParkOffset2 = -30f;

    private readonly List<(int Section, int Variant, int RingIndex, Vector2 Dir)> _ends = [];

    private static float Degrees(float d) => d * MathF.PI / 180f;

    /// <summary>The lay-bys of the end areas, as short roads beside the ring (so they are flattened and paved).</summary>
    private void PlanLayBys(List<MapRoad> roads)
    {
        var ring = roads[0];
        for (var s = 1; s <= 4; s++)
        {
            for (var v = 1; v <= 2; v++)
            {
                var theta = SectionAngle(s) + Degrees(v == 1 ? ParkOffset1 : ParkOffset2);
                var i = RingIndex(ring, theta);
                var dir = v == 1 ? ring.Direction(i) : -ring.Direction(i);
                _ends.Add((s, v, i, dir));
                var right = MapRoad.RightOf(dir);
                var centre = ring.Points[i] + (right * (ring.HalfWidth + LayByHalfWidth));
                var pts = new Vector2[11];
                for (var k = 0; k < pts.Length; k++)
                {
                    pts[k] = centre + (dir * ((k - 5) * Step));
                }

                var layBy = new MapRoad($"LayBy{s}_{v}", pts, LayByHalfWidth, closed: false);
                for (var k = 0; k < pts.Length; k++)
                {
                    layBy.Heights[k] = ring.Heights[i] - 0.02f;
                }

                roads.Add(layBy);
            }
        }
    }

    private void BuildPlacements(MapData data)
    {
        var ring = data.Roads[0];
        for (var s = 1; s <= 4; s++)
        {
            var check = RingIndex(ring, SectionAngle(s) + Degrees(CheckpointOffset));
            var checkpoint = new MapPose(ring.Point(check), YawOf(ring.Direction(check)));
            for (var v = 1; v <= 2; v++)
            {
                var start = RingIndex(ring, SectionAngle(s) + Degrees(v == 1 ? StartOffset1 : StartOffset2));
                var dir = v == 1 ? ring.Direction(start) : -ring.Direction(start);
                var right = MapRoad.RightOf(dir);
                var lane = ring.Points[start] + (right * (ring.HalfWidth * 0.5f));
                var truck = new MapPose(On(lane, ring.Heights[start] + 0.05f), YawOf(dir));
                var verge = ring.Points[start] + (right * (ring.HalfWidth + 2.5f)) - (dir * 4f);
                var character = new MapPose(On(verge, Ground(verge.X, verge.Y) + 0.05f), YawOf(-right));

                var end = _ends.Find(e => e.Section == s && e.Variant == v);
                var endRight = MapRoad.RightOf(end.Dir);
                var pad = ring.Points[end.RingIndex] + (endRight * (ring.HalfWidth + LayByHalfWidth));
                var parking = new MapPose(On(pad, ring.Heights[end.RingIndex] + 0.05f), YawOf(end.Dir));

                // The house stands behind the lay-by, its door towards the road; the finish is at the door.
                var housePos = pad + (endRight * (LayByHalfWidth + 14f));
                var door = housePos - (endRight * 5f);
                var finish = new MapPose(On(door, Ground(door.X, door.Y)), YawOf(-endRight));
                data.Placements.Add(new MapPlacement(s, v, truck, character, checkpoint, parking, finish));
                data.Houses.Add(new MapHouse(new MapPose(On(housePos, Ground(housePos.X, housePos.Y)), YawOf(endRight)), (s + v) % 4, (s * 10) + v));
            }
        }
    }
}
