using System.Numerics;
using Haulway.Game.scenes.map;

namespace Haulway.Game.level;

/// <summary>The way the <see cref="Autopilot"/> drives a level, as points on the map.</summary>
public static class AutopilotRoute
{
    /// <summary>
    /// The lane to drive from the truck's start to the parking zone: along the ring in the start's
    /// direction, easing over into the lay-by for the last stretch and stopping on its pad.
    /// </summary>
    public static List<Vector3> Build(MapData data, MapPlacement p)
    {
        var ring = data.Roads[0];
        var n = ring.Count;
        var start = ring.NearestIndex(new Vector2(p.Truck.Position.X, p.Truck.Position.Z));
        var end = ring.NearestIndex(new Vector2(p.Parking.Position.X, p.Parking.Position.Z));
        var forward = p.Truck.Forward;
        var sense = Vector2.Dot(ring.Direction(start), new Vector2(forward.X, forward.Z)) >= 0f ? 1 : -1;
        var steps = (((end - start) * sense % n) + n) % n;
        const int approach = 9;
        var laneOffset = ring.HalfWidth * 0.5f;
        var padOffset = ring.HalfWidth + MapGenerator.LayByHalfWidth;
        var route = new List<Vector3>(steps + 2);
        for (var k = 0; k <= steps; k++)
        {
            var i = (((start + (sense * k)) % n) + n) % n;
            var dir = ring.Direction(i) * sense;
            var t = Math.Clamp((k - (steps - approach)) / (float)approach, 0f, 1f);
            var lateral = laneOffset + ((padOffset - laneOffset) * t * t * (3f - (2f * t)));
            var at = ring.Points[i] + (MapRoad.RightOf(dir) * lateral);
            route.Add(new Vector3(at.X, ring.Heights[i], at.Y));
        }

        // A little beyond the pad's middle, so the truck stops with its body inside the zone.
        route.Add(p.Parking.Position + (p.Parking.Forward * 3f));
        return route;
    }
}
