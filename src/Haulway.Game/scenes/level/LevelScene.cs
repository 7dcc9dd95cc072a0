using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.map;
using Haulway.Game.scenes.models;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Hosting;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Haulway.Platform.Storage;

namespace Haulway.Game.scenes.level;

/// <summary>
/// The level: the whole map with its traffic, the truck and its cargo, the driver, the section's
/// checkpoint, end area, parking and finish. Everything is made at the route of section 11 and the
/// relocation then moves it to the route the level button chose, so the map serves every level.
/// </summary>
public sealed class LevelScene : SceneBuilder
{
    /// <summary>The engine setting that makes the built-in driver play the level.</summary>
    public const string AutopilotSetting = "autopilot";

    /// <summary>Vans on each direction of the ring, and on each there-and-back loop of the cross roads.</summary>
    public const int RingVansPerLane = 4;

    public const int CrossVansPerLoop = 2;

    /// <summary>Build setting: how many times the usual traffic (1-4), for measuring how cost grows with vehicles.</summary>
    public const string TrafficSetting = "level.traffic";

    /// <summary>No van starts nearer than this to the truck or the driver, metres.</summary>
    public const float TrafficClearance = 70f;

    private static readonly Lock CacheLock = new();
    private static MapData? s_cached;

    private readonly int _seed;
    private LevelMap? _map;

    public LevelScene(int seed = MapBuilder.DefaultSeed)
    {
        _seed = seed;
    }

    /// <summary>
    /// The prepared map of a seed. The map is the same for every level, so the last one is kept: the next
    /// level (or a restart) builds without preparing it again.
    /// </summary>
    public static MapData SharedMap(int seed)
    {
        lock (CacheLock)
        {
            if (s_cached is null || s_cached.Seed != seed)
            {
                s_cached = MapBuilder.Prepare(seed);
            }

            return s_cached;
        }
    }

    /// <summary>
    /// Starts making the shared map of a seed and its minimap picture (and the sounds) on workers; a level's preparation
    /// then waits only for what is left of it. For the program's start, before any engine (and its
    /// background work) exists; a failure here is left to the level's own preparation to meet and report.
    /// </summary>
    public static void PrepareSharedMapAhead(int seed)
    {
        // The vehicles' sounds are made when their components are created; made now, that waits for nothing.
        var work = BackgroundWork.BeforeEngine;
        _ = Platform.Audio.ClipFactory.WarmUpAsync(work);
        _ = Platform.Audio.VehicleClips.WarmUpAsync(work);
        var ahead = UploadAhead.Open();
        _ = work.Run(() =>
        {
            try
            {
                var map = SharedMap(seed);
                ahead.Finish();
                MapPicture.Of(map);
            }
            catch (Exception e)
            {
                Log.Warning($"The map could not be prepared ahead: {e.Message}");
            }
            finally
            {
                ahead.Finish();
            }
        });
    }

    public override void Prepare() => _map = LevelMap.Prepare(_seed, ReportProgress);

    public override void Build()
    {
        var prepared = _map ?? throw new InvalidOperationException("Prepare has not run.");
        var data = prepared.Data;
        var m = prepared.Meshes;
        var engine = Engine;
        new SceneObject("SaveWarning").AddComponent<settings.SaveWarningLine>();
        var map = prepared.Build(engine);
        var home = map.DefaultPlacement;
        var chosen = data.Placement(PreferenceStore.GetInt(Keys.MapSection)) ?? home;

        // A route that runs on ends at another section's end area and house.
        var entry = LevelRoutes.Current();
        var runsTo = entry is { } e && e.RouteEnd != chosen.Code ? data.Placement(e.RouteEnd) : null;
        var route = runsTo is null ? chosen : chosen with { Parking = runsTo.Parking, Finish = runsTo.Finish };

        // Whatever lost cargo lands on ends the run: the ground, the roads, bridges, houses and solid scenery.
        foreach (var name in new[] { "Terrain", "RoadColliders", "Structures", "Houses", "SolidProps", "SolidSideObjects", "SolidTrees" })
        {
            if (SceneObject.Find(name) is { } root)
            {
                foreach (var child in root.Transform.Children)
                {
                    child.SceneObject.AddComponent<CargoCollisionDetector>();
                }
            }
        }

        AddMapEdge(data);

        var level = LevelAssembly.Begin();
        var eggs = level.Eggs;
        var spots = data.EggSpots;
        SceneObject? Egg(int i) => i < spots.Count ? LevelAssembly.Egg(m, "Egg" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), spots[i]) : null;
        eggs.eggObject1 = Egg(0);
        eggs.eggObject2 = Egg(1);
        eggs.eggObject3 = Egg(2);
        eggs.eggObject4 = Egg(3);
        eggs.eggObject5 = Egg(4);

        // The zones stand at the default route; the checkpoint and the finish keep the rotation they are
        // made with when moved, so they are turned for the chosen route from the start.
        var gate = Models.Place("Checkpoint1", m.Gate, home.Checkpoint.Position);
        gate.Transform.Rotation = chosen.Checkpoint.Rotation;
        gate.Tag = "Checkpoint1";
        LevelAssembly.Zone(gate, new Vector3(13f, 6f, 2.5f), new Vector3(0, 3f, 0));

        var parking = new SceneObject("Parking") { Tag = "Parking" };
        parking.Transform.Position = home.Parking.Position;
        parking.Transform.Rotation = home.Parking.Rotation;
        LevelAssembly.Zone(parking, new Vector3(6f, 4f, 9f), new Vector3(0, 2f, 0));
        level.FinishManager.parking = parking;

        // The end area spans the lane and the lay-by's mouth; it travels with the parking zone. The arch
        // over the lay-by is narrowed so its inner post stands clear of the lane.
        var layByHalf = MapGenerator.LayByHalfWidth;
        var endArea = new SceneObject("EndArea", parking);
        endArea.Transform.LocalPosition = new Vector3(0, 0, -14f);
        LevelAssembly.Zone(endArea, new Vector3((layByHalf * 2f) + 10f, 6f, 3f), new Vector3(-5f, 3f, 0));
        endArea.AddComponent<FinishAreaTrigger>();
        var arch = Models.Place("EndArch", m.EndArch, Vector3.Zero, endArea);
        arch.Transform.LocalScale = new Vector3(0.8f, 1f, 1f);

        var finish = Models.Place("Finish", m.FinishMarker, home.Finish.Position);
        finish.Transform.Rotation = route.Finish.Rotation;
        finish.Tag = "Finish";
        LevelAssembly.Zone(finish, new Vector3(4f, 3f, 3.5f), new Vector3(0, 1.5f, 0));
        level.FinishManager.finish = finish;

        var truckAndCargo = new SceneObject("TruckAndCargo");
        level.AddVehicles(m, Vector3.Zero, Quaternion.Identity, truckAndCargo);
        truckAndCargo.Transform.Position = home.Truck.Position;
        truckAndCargo.Transform.Rotation = home.Truck.Rotation;
        level.AddDriver(m, home.Character.Position, home.Character.Rotation);

        var relocation = new ObjectRelocation
        {
            truckAndCargo = truckAndCargo.Transform,
            character = level.Driver.Transform,
            checkpoint1 = gate.Transform,
            parking = parking.Transform,
            finish = finish.Transform,
        };
        map.Wire(relocation);
        LevelRoutes.RunOn(relocation, map, chosen.Code, runsTo?.Code ?? chosen.Code);
        new SceneObject("ObjectRelocation").AddComponent(relocation);
        LevelRoutes.ApplyLoad(level.Lives, entry?.Load ?? 0);

        BuildTraffic(m, data, chosen, entry?.RingVans ?? RingVansPerLane, entry?.CrossVans ?? CrossVansPerLoop);
        level.AddCamera(1000f);
        level.Clearance.crowns = new CrownIndex(data.Crowns);
        level.Clearance.trees = map.SolidTrees;
        level.AddControls();
        level.Objective.checkpoint = gate.Transform;
        level.Objective.endArea = endArea.Transform;
        level.Objective.house = finish.Transform;
        var vans = new List<Transform>();
        for (var i = 0; SceneObject.Find("TrafficCar" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } van; i++)
        {
            vans.Add(van.Transform);
        }

        if (engine.Settings.GetInt(MiniMap.Setting, 1) != 0)
        {
            LevelGuidanceUi.AddMiniMap(level.Menus.mainCanvas!, level.Objective, prepared.Picture, level.Camera.Transform, vans);
        }

        map.Wire(new SceneObject("Optimization").AddComponent<OptimizationManager>());
        map.Wire(new SceneObject("RoadBugFixer").AddComponent<RoadBugFixer>());
        new SceneObject("Atmosphere").AddComponent<LevelAtmosphere>().weather = entry?.Weather ?? LevelWeather.Day;
        new SceneObject("BestTime").AddComponent<BestTimeRecorder>();
        var lane = AutopilotRoute.Build(data, route);
        Haulway.Platform.Hosting.RunFigures.Note("route_m", RouteLength(lane));
        level.AddAutopilot(lane, route.Finish.Position);

        // The menu's readout carries on into the level; a level opened directly brings its own.
        new SceneObject("FPSDisplay").AddComponent<settings.FPSDisplay>();
        StartupClock.Mark("level_built");
    }

    /// <summary>Unseen walls along the rim: the ground ends there, and nothing may drive off into the void.</summary>
    internal static void AddMapEdge(MapData data)
    {
        var edge = new SceneObject("MapEdge");
        var half = data.Size * 0.5f;
        foreach (var (at, size) in new[]
        {
            (new Vector3(0, 100f, half + 2f), new Vector3(data.Size + 8f, 400f, 4f)),
            (new Vector3(0, 100f, -half - 2f), new Vector3(data.Size + 8f, 400f, 4f)),
            (new Vector3(half + 2f, 100f, 0), new Vector3(4f, 400f, data.Size + 8f)),
            (new Vector3(-half - 2f, 100f, 0), new Vector3(4f, 400f, data.Size + 8f)),
        })
        {
            var wall = new SceneObject("Wall", edge);
            wall.Transform.LocalPosition = at;
            wall.AddComponent<BoxCollider>().Size = size;
        }
    }

    /// <summary>Metres along a route, on the ground.</summary>
    public static float RouteLength(IReadOnlyList<Vector3> route)
    {
        var d = 0f;
        for (var i = 0; i + 1 < route.Count; i++)
        {
            d += Vector3.Distance(route[i], route[i + 1]);
        }

        return d;
    }

    /// <summary>
    /// Vans on both directions of the ring and there and back along each cross road, spread along their
    /// lanes and kept clear of where the truck and the driver start.
    /// </summary>
    private void BuildTraffic(LevelMeshes m, MapData data, MapPlacement chosen, int ringVans, int crossVans)
    {
        var lanes = data.TrafficLanes;
        var times = Math.Clamp(Engine.Settings.GetInt(TrafficSetting, 1), 1, 4);
        var loops = new List<(Vector3[] Lane, int Vans)>();
        for (var r = 0; r + 1 < lanes.Count; r += 2)
        {
            var road = data.Roads[r / 2];
            if (road.Closed)
            {
                loops.Add((lanes[r], ringVans * times));
                loops.Add((lanes[r + 1], ringVans * times));
            }
            else
            {
                loops.Add((ThereAndBack(lanes[r], lanes[r + 1]), crossVans * times));
            }
        }

        var number = 0;
        foreach (var (lane, vans) in loops)
        {
            for (var v = 0; v < vans; v++)
            {
                var index = (int)((v + 0.5f) * lane.Length / vans);
                for (var tries = 0; tries < lane.Length && !Clear(lane[index], chosen); tries++)
                {
                    index = (index + 1) % lane.Length;
                }

                LevelAssembly.Van(m, number, lane, index, 40f + (number % 4 * 4f));
                number++;
            }
        }
    }

    /// <summary>
    /// One loop out along a cross road and back: each lane stops short of the ring at its end and the
    /// van turns round on the verge in a wide teardrop, instead of swinging across the junction.
    /// </summary>
    public static Vector3[] ThereAndBack(Vector3[] there, Vector3[] back)
    {
        const int trim = 3;
        var loop = new List<Vector3>((there.Length + back.Length) * 2);
        loop.AddRange(there.AsSpan(trim, there.Length - (2 * trim)));
        TurnAround(loop, there[^(trim + 1)], there[^(trim + 2)]);
        loop.AddRange(back.AsSpan(trim, back.Length - (2 * trim)));
        TurnAround(loop, back[^(trim + 1)], back[^(trim + 2)]);
        return [.. loop];
    }

    /// <summary>Swings out to the right, then turns left round a circle wide enough for a van onto the other lane.</summary>
    private static void TurnAround(List<Vector3> loop, Vector3 end, Vector3 before)
    {
        var d = end - before;
        d = Vector3.Normalize(new Vector3(d.X, 0f, d.Z));
        var r = new Vector3(d.Z, 0f, -d.X);
        var lanes = MapGenerator.CrossHalfWidth;
        const float radius = 8f;
        // The circle ends on the other lane, `lanes` to the left.
        var centreSide = radius - lanes;
        loop.Add(end + (d * 7f) + (r * (centreSide + radius) * 0.55f));
        var centre = end + (d * 14f) + (r * centreSide);
        for (var k = 0; k <= 6; k++)
        {
            var a = MathF.PI * k / 6f;
            loop.Add(centre + (r * radius * MathF.Cos(a)) + (d * radius * MathF.Sin(a)));
        }

        loop.Add(end + (d * 7f) - (r * lanes));
    }

    private static bool Clear(Vector3 at, MapPlacement p) =>
        Vector3.Distance(at, p.Truck.Position) > TrafficClearance && Vector3.Distance(at, p.Character.Position) > TrafficClearance;
}
