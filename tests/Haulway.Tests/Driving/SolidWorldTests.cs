using System.Numerics;
using Haulway.Game.scenes.level;
using Haulway.Game.scenes.map;
using Haulway.Platform.Input;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Driving;

/// <summary>The roadside scenery stops the truck and the driver on foot, on the real level.</summary>
[Collection("Engine")]
public sealed class SolidWorldTests
{
    private static MapData Data => LevelScene.SharedMap(MapBuilder.DefaultSeed);

    [Theory]
    [InlineData(MapSolidKind.Fence)]
    [InlineData(MapSolidKind.Hedge)]
    [InlineData(MapSolidKind.Lamp)]
    [InlineData(MapSolidKind.Trunk)]
    public void The_truck_driven_straight_at_roadside_scenery_stops_there_and_reports_the_contact(MapSolidKind kind)
    {
        // The bonus truck: no cargo left behind when it is put elsewhere.
        using var level = new DrivingLevel(vehicle: 5);
        level.Switcher.driveTruck();
        level.Run(30);
        var rest = RestHeight(level);
        var (target, dir, start) = Approach(kind, 14f);

        var contacts = new List<Collider>();
        level.Truck.Collided += (_, c) =>
        {
            if (c.Collider is StaticShapeSet)
            {
                contacts.Add(c.Collider);
            }
        };
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        DrivingLevel.Place(level.TruckBody, Surface(start, level.TruckBody) + new Vector3(0, rest, 0), yaw);
        level.TruckBody.Velocity = dir * 8f;
        level.Engine.Input.SetKey(Key.W, true);
        var closest = float.MaxValue;
        for (var i = 0; i < 240; i++)
        {
            level.Run(1);
            closest = MathF.Min(closest, Along(target.Centre - level.TruckBody.Position, dir));
        }

        level.Engine.Input.SetKey(Key.W, false);

        // The truck's centre stays a half truck short of the thing, and it stands pushing against it.
        Assert.True(closest > 2f, $"the truck came within {closest:0.0} m of the {kind} at {target.Centre}: it drove through");
        Assert.True(Along(level.TruckBody.Velocity, dir) < 1f, $"still moving at {level.TruckBody.Velocity} into the {kind}");
        Assert.Contains(contacts, c => c.WorldBounds.Contains(target.Centre));
    }

    [Fact]
    public void The_driver_on_foot_is_stopped_by_a_hedge()
    {
        using var level = new DrivingLevel();
        level.Run(10);
        var (target, dir, start) = Approach(MapSolidKind.Hedge, 6f);
        var body = level.Driver.GetComponent<Rigidbody>()!;
        DrivingLevel.Place(body, Surface(start, body) + new Vector3(0, 0.1f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
        var closest = float.MaxValue;
        for (var i = 0; i < 240; i++)
        {
            var view = level.Walker.View!;
            var f = Vector3.Normalize(new Vector3(view.Forward.X, 0, view.Forward.Z));
            var r = new Vector3(f.Z, 0, -f.X);
            level.Stick.CodeVector = new Vector2(Vector3.Dot(dir, r), Vector3.Dot(dir, f));
            level.Run(1);
            closest = MathF.Min(closest, Along(target.Centre - body.Position, dir));
        }

        // Half the hedge's depth and the walker's radius stay between them.
        Assert.True(closest > 0.7f, $"the driver came within {closest:0.00} m of the hedge's middle line");
        Assert.True(closest < 2f, $"the driver never reached the hedge ({closest:0.00} m)");
    }

    [Fact]
    public void Scenery_is_merged_into_few_bodies_and_trees_far_from_roads_stay_visual_only()
    {
        using var level = new DrivingLevel();
        var sets = new List<StaticShapeSet>();
        foreach (var root in new[] { "SolidProps", "SolidSideObjects", "SolidTrees" })
        {
            foreach (var child in DrivingLevel.Find(root).Transform.Children)
            {
                if (child.SceneObject.GetComponent<StaticShapeSet>() is { } set)
                {
                    sets.Add(set);
                }
            }
        }

        var shapes = sets.Sum(s => s.ShapeCount);
        Assert.Equal(Data.Solids.Count, shapes);
        // At most one body per group and 125 m tile, each within its tile.
        Assert.True(sets.Count <= 3 * 16 * 16, $"{sets.Count} bodies for {shapes} shapes");
        Assert.All(sets, s => Assert.True(s.WorldBounds.Size.X < MapBuilder.SolidTile + 20f && s.WorldBounds.Size.Z < MapBuilder.SolidTile + 20f, $"{s.SceneObject.Name} spans {s.WorldBounds.Size}"));
        Assert.True(shapes > 3000, $"only {shapes} solid pieces");

        // A ray along a forest ride far from any road meets no trunk; one at a roadside trunk does.
        var trunk = Data.Solids.First(s => s.Kind == MapSolidKind.Trunk);
        Assert.True(Platform.Physics.Physics.Raycast(trunk.Centre + new Vector3(5f, 0, 0), -Vector3.UnitX, 6f, out var hit));
        Assert.IsType<StaticShapeSet>(hit.Collider);
        var far = 0;
        foreach (var forest in Data.Forests)
        {
            foreach (var (offset, _, scale) in forest.Trees)
            {
                var p = forest.Centre + offset;
                if (Data.Roads.Min(r => Vector2.Distance(r.Points[r.NearestIndex(new Vector2(p.X, p.Z))], new Vector2(p.X, p.Z))) < 120f)
                {
                    continue;
                }

                var low = p - new Vector3(0, scale * 0.4f, 0);
                Assert.False(Platform.Physics.Physics.Raycast(low + new Vector3(4f, 0, 0), -Vector3.UnitX, 8f, out var h) && h.Collider!.Transform.Parent?.SceneObject.Name == "SolidTrees", $"a tree {p} far from any road is solid");
                far++;
            }
        }

        Assert.True(far > 100, $"only {far} trees far from the roads were tried");
    }

    private static Vector3 Surface(Vector3 at, Rigidbody ignore)
    {
        Assert.True(Platform.Physics.Physics.Raycast(at + new Vector3(0, 30f, 0), -Vector3.UnitY, 60f, out var hit, ignore: ignore));
        return hit.Point;
    }

    private static float Along(Vector3 v, Vector3 dir) => (v.X * dir.X) + (v.Z * dir.Z);

    /// <summary>How high the truck's body stands above the surface under it at rest.</summary>
    private static float RestHeight(DrivingLevel level)
    {
        // Beside it: the cargo is above it.
        var p = level.TruckBody.Position;
        return p.Y - Surface(p + (level.Truck.Transform.Right * 3f), level.TruckBody).Y;
    }

    /// <summary>
    /// A piece of the kind near a road, a flat direction towards it and a start <paramref name="distance"/>
    /// metres off (on the surface), with a clear, level run-up: nothing else solid and no house in a
    /// 2.5 m corridor from behind the start to the piece.
    /// </summary>
    private static (MapSolid Target, Vector3 Dir, Vector3 Start) Approach(MapSolidKind kind, float distance)
    {
        var index = new MapRoadIndex(Data.Roads);
        foreach (var s in Data.Solids)
        {
            if (s.Kind != kind)
            {
                continue;
            }

            var flat = new Vector2(s.Centre.X, s.Centre.Z);
            if (!index.Nearest(flat, 30f, out var hit))
            {
                continue;
            }

            var road = Data.Roads[hit.Road];
            var onRoad = Vector2.Lerp(road.Points[hit.Segment], road.Points[(hit.Segment + 1) % road.Count], hit.T);
            var toward = Vector2.Normalize(flat - onRoad);
            if (kind is MapSolidKind.Fence or MapSolidKind.Hedge)
            {
                // Square on to the run of the fence or hedge (its length is its local Z).
                var across = Vector3.Transform(Vector3.UnitX, s.Rotation);
                var a = Vector2.Normalize(new Vector2(across.X, across.Z));
                toward = Vector2.Dot(a, toward) >= 0f ? a : -a;
            }

            var dir = new Vector3(toward.X, 0, toward.Y);
            var start = s.Centre - (dir * distance);
            start.Y = Data.Terrain.SampleHeight(start.X, start.Z);
            if (MathF.Abs(start.Y - Data.Terrain.SampleHeight(s.Centre.X, s.Centre.Z)) > 1.5f
                || !Clear(s, dir, start, distance) || index.Nearest(new Vector2(start.X, start.Z), 60f, out var startHit) && startHit.Bridge)
            {
                continue;
            }

            return (s, dir, start);
        }

        throw new InvalidOperationException($"no {kind} with a clear run-up");
    }

    private static bool Clear(MapSolid target, Vector3 dir, Vector3 start, float distance)
    {
        bool InCorridor(Vector3 p, float radius)
        {
            var rel = p - start;
            var along = Along(rel, dir);
            var side = MathF.Abs((rel.X * dir.Z) - (rel.Z * dir.X));
            return along > -7f && along < distance - 0.5f && side < 2.5f + radius;
        }

        foreach (var o in Data.Solids)
        {
            if (Vector3.Distance(o.Centre, target.Centre) > 1.2f && InCorridor(o.Centre, MathF.Max(o.Size.X, o.Size.Z) * 0.5f))
            {
                return false;
            }
        }

        foreach (var h in Data.Houses)
        {
            if (InCorridor(h.Pose.Position, 6f))
            {
                return false;
            }
        }

        return true;
    }
}
