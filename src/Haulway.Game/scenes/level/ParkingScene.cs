using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.map;
using Haulway.Game.scenes.models;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Haulway.Platform.Storage;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.scenes.level;

/// <summary>
/// A parking mission on the map: a depot yard laid over the lay-by of the level's section, a car
/// transporter with two decks and its two sets of ramp planks, three cars waiting on the road beside it,
/// crates and barrels that must not be touched. Car 1 goes up the long planks to the upper deck; cars 2
/// and 3 go up the short planks onto the lower deck, front place first.
/// </summary>
public sealed class ParkingScene : SceneBuilder
{
    // The yard's own frame: origin on the lay-by's pad, +Z along the lay-by, +X away from the ring.
    private const float YardMinZ = -42f;
    private const float YardMaxZ = 34f;
    private const float YardMinX = -15f;
    private const float YardMaxX = 8f;
    public const float TrailerX = 1.5f;
    public const float RearZ = -8f;
    public const float FrontZ = 9.5f;
    public const float LowerTop = 0.9f;
    public const float UpperRearZ = -6f;
    public const float UpperTop = 2.75f;
    public const float DeckHalfWidth = 1.55f;
    public const float LongRamp = 11f;
    public const float ShortRamp = 4.6f;
    public const float CarLaneX = -8.5f;
    public const float TurnZ = -31f;

    private static readonly Color[] Paints =
    [
        new(0.85f, 0.12f, 0.1f), new(0.15f, 0.4f, 0.85f), new(0.95f, 0.95f, 0.92f), new(0.15f, 0.55f, 0.3f),
        new(0.95f, 0.7f, 0.1f), new(0.2f, 0.2f, 0.24f), new(0.6f, 0.2f, 0.6f),
    ];

    private readonly int _seed;
    private LevelMap? _map;

    public ParkingScene(int seed = MapBuilder.DefaultSeed)
    {
        _seed = seed;
    }

    /// <summary>Where a car stands on its place, in the yard's frame (x, deck height, z), for car 1 to 3.</summary>
    public static Vector3 PlaceOf(int car) => car switch
    {
        1 => new Vector3(TrailerX, UpperTop, 4.2f),
        2 => new Vector3(TrailerX, LowerTop, 5.4f),
        _ => new Vector3(TrailerX, LowerTop, -3.0f),
    };

    public override void Prepare() => _map = LevelMap.Prepare(_seed, ReportProgress);

    public override void Build()
    {
        var prepared = _map ?? throw new InvalidOperationException("Prepare has not run.");
        var data = prepared.Data;
        var m = prepared.Meshes;
        var engine = Engine;
        var map = prepared.Build(engine);
        LevelScene.AddMapEdge(data);
        var level = LevelTable.TryGetById(PreferenceStore.GetInt(Keys.LevelID), out var entry) ? entry : default;
        var placement = data.Placement(PreferenceStore.GetInt(Keys.MapSection)) ?? data.Placement(level.MapSection) ?? map.DefaultPlacement;

        var assembly = LevelAssembly.Begin();
        var yard = BuildYard(data, placement, level.Yard, m, out var xs, out var cars, out var planks1, out var planks2, out var markers);
        ClearSolids(map, yard, xs);
        var lit = level.Weather != LevelWeather.Day;
        foreach (var car in cars)
        {
            car.Vehicle.LowBeams = lit;
        }

        assembly.AddCameraBehind(cars[0].Root, 1000f);
        ParkingManager? manager = null;
        assembly.AddParkingControls(() => manager?.CurrentCar?.GetComponent<Vehicle>());
        if (engine.Settings.GetInt(MiniMap.Setting, 1) != 0)
        {
            AddMiniMap(assembly, prepared.Picture, yard, xs, () => manager?.CurrentCar?.Transform);
        }

        map.Wire(new SceneObject("Optimization").AddComponent<OptimizationManager>());
        map.Wire(new SceneObject("RoadBugFixer").AddComponent<RoadBugFixer>());
        new SceneObject("Atmosphere").AddComponent<LevelAtmosphere>().weather = level.Weather;
        new SceneObject("BestTime").AddComponent<BestTimeRecorder>();

        // The mission last: it hands car 1 to the camera the moment it is created.
        var missionObject = new SceneObject("ParkingManager");
        manager = new ParkingManager
        {
            car1 = cars[0].Root,
            car2 = cars[1].Root,
            car3 = cars[2].Root,
            camera = assembly.Follow,
            planks1 = planks1,
            planks2 = planks2,
            parkPosition1 = markers[0],
            parkPosition2 = markers[1],
            parkPosition3 = markers[2],
            infoText = assembly.ParkingInfo,
        };
        foreach (var car in cars)
        {
            car.Root.GetComponent<ParkingDetector>()!.parkingManager = manager;
        }

        missionObject.AddComponent(manager);
        assembly.Objective.Sources.Add(new ParkingObjective { mission = manager });
        var routes = Routes(yard, xs);
        var metres = 0f;
        foreach (var r in routes)
        {
            metres += ParkingPilot.Length(r);
        }

        Haulway.Platform.Hosting.RunFigures.Note("route_m", metres);
        if (engine.Settings.Get(LevelScene.AutopilotSetting) == "1")
        {
            var pilot = missionObject.AddComponent<ParkingPilot>();
            var ui = assembly.Ui;
            pilot.mission = manager;
            pilot.gas = ui.Buttons.gasButton;
            pilot.brake = ui.Buttons.brakeButton;
            pilot.left = ui.Buttons.leftButton;
            pilot.right = ui.Buttons.rightButton;
            pilot.handbrake = ui.Buttons.handbrakeButton;
            pilot.wheel = ui.Buttons.steeringWheel;
            for (var i = 0; i < 3; i++)
            {
                pilot.routes[i].AddRange(routes[i]);
            }
        }
    }

    /// <summary>
    /// Each car's way, in world points: back along its lane, a U-turn across the yard onto the
    /// transporter's line, up its ramp and along the deck to its place.
    /// </summary>
    private static List<Vector3>[] Routes(Transform yard, float xs)
    {
        var result = new List<Vector3>[3];
        for (var car = 1; car <= 3; car++)
        {
            var start = StartOf(car);
            var place = PlaceOf(car);
            var pts = new List<Vector3> { start, new(CarLaneX, 0f, TurnZ) };
            var radius = (TrailerX - CarLaneX) * 0.5f;
            var centre = new Vector3((TrailerX + CarLaneX) * 0.5f, 0f, TurnZ);
            for (var k = 1; k <= 8; k++)
            {
                var a = MathF.PI * k / 8f;
                pts.Add(centre + new Vector3(-MathF.Cos(a) * radius, 0f, -MathF.Sin(a) * radius));
            }

            var rampFoot = car == 1 ? UpperRearZ - LongRamp : RearZ - ShortRamp;
            pts.Add(new Vector3(TrailerX, 0f, rampFoot - 3f));
            pts.Add(new Vector3(TrailerX, 0f, rampFoot));
            pts.Add(new Vector3(TrailerX, place.Y, car == 1 ? UpperRearZ : RearZ));
            pts.Add(place);

            // A little beyond the place, so the steering aims straight through it.
            pts.Add(place + new Vector3(0f, 0f, 4f));
            result[car - 1] = [.. pts.Select(p => yard.TransformPoint(new Vector3(p.X * xs, p.Y, p.Z)))];
        }

        return result;
    }

    private static Vector3 StartOf(int car) => new(CarLaneX, 0.1f, car switch { 1 => 16f, 2 => 22.5f, _ => 29f });

    /// <summary>
    /// The yard is paved over the verge: fences, posts and trunks that stood there must not stop the
    /// cars where nothing of them can be driven round, and neither they nor the grass may show through it.
    /// </summary>
    private static void ClearSolids(MapObjects map, Transform yard, float xs)
    {
        Matrix4x4.Invert(yard.WorldMatrix, out var toYard);
        // The cars swing a little past the slab's edge on their turns, so a margin round it goes too.
        const float margin = 4f;
        float Outside(Vector3 world)
        {
            var p = Vector3.Transform(world, toYard);
            var x = p.X * xs;
            var dx = MathF.Max(0f, MathF.Max(YardMinX - x, x - YardMaxX));
            var dz = MathF.Max(0f, MathF.Max(YardMinZ - p.Z, p.Z - YardMaxZ));
            return MathF.Sqrt((dx * dx) + (dz * dz));
        }

        bool Inside(Vector3 world, float radius) => Outside(world) <= radius + margin;

        var sets = new List<StaticShapeSet>();
        var removed = 0;
        foreach (var root in new[] { map.SolidProps, map.SolidSideObjects, map.SolidTrees })
        {
            sets.Clear();
            root.GetComponentsInChildren(sets);
            foreach (var set in sets)
            {
                removed += set.RemoveWhere(Inside);
            }
        }

        // What is drawn goes with what stops the cars (the template, before the quality set-up copies it);
        // the grass where the slab lies (its paving overhangs the solid floor by a metre or so).
        var area = Footprint(yard, xs, margin + 1f);
        var filters = new List<MeshFilter>();
        map.SideObjectsTemplate.GetComponentsInChildren(filters);
        var pieces = SceneryClearing.RemovePieces(filters, area, p => Outside(p) <= margin);
        filters.Clear();
        SceneObject.Find("Grass")?.GetComponentsInChildren(filters);
        var tufts = SceneryClearing.RemoveTufts(filters, area, p => Outside(p) <= 1.5f);

        // A village house that the yard is laid over goes whole: body and drawing.
        var houses = 0;
        if (SceneObject.Find("Houses") is { } houseRoot)
        {
            filters.Clear();
            houseRoot.GetComponentsInChildren(filters);
            foreach (var child in houseRoot.Transform.Children.ToList())
            {
                if (child.SceneObject.GetComponent<BoxCollider>() is not { } body)
                {
                    continue;
                }

                // Any corner of its eaves over the paving, which overhangs the floor by a metre.
                var reach = (body.Size * 0.5f) + new Vector3(1.5f);
                var over = false;
                foreach (var (cx, cz) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
                {
                    over |= Outside(child.TransformPoint(body.Center + new Vector3(cx * (reach.X - 1f), 0f, cz * (reach.Z - 1f)))) <= 1f;
                }

                if (!over)
                {
                    continue;
                }

                Matrix4x4.Invert(child.WorldMatrix, out var toHouse);
                bool OfHouse(Vector3 world)
                {
                    var q = Vector3.Transform(world, toHouse) - body.Center;
                    return MathF.Abs(q.X) <= reach.X && MathF.Abs(q.Y) <= reach.Y + 2f && MathF.Abs(q.Z) <= reach.Z;
                }

                SceneryClearing.RemovePieces(filters, area, OfHouse, everyCorner: true);
                child.SceneObject.SetActive(false);
                houses++;
            }
        }

        Log.Info($"Parking yard: {removed} solid scenery shapes, {pieces} drawn side-object pieces, {tufts} grass blades and {houses} houses under the yard left out.");
    }

    /// <summary>The yard's slab grown by <paramref name="grow"/> metres, as a world box (all heights).</summary>
    public static Bounds Footprint(Transform yard, float xs, float grow)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var x in new[] { YardMinX - grow, YardMaxX + grow })
        {
            foreach (var z in new[] { YardMinZ - grow, YardMaxZ + grow })
            {
                var w = yard.TransformPoint(new Vector3(x * xs, 0f, z));
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }

        return Bounds.FromMinMax(new Vector3(min.X, -1000f, min.Z), new Vector3(max.X, 1000f, max.Z));
    }

    /// <summary>
    /// The road levels' minimap, closer in: the yard fills it, with the transporter and the cargo drawn,
    /// and the place to drive to marked. A way along the roads would mean nothing here, so none is drawn.
    /// </summary>
    private static void AddMiniMap(LevelAssembly assembly, MapPicture map, Transform yard, float xs, Func<Transform?> driven)
    {
        Matrix4x4.Invert(yard.WorldMatrix, out var toYard);
        var cargo = new List<Vector2>();
        foreach (var child in yard.Children)
        {
            if (child.SceneObject.Tag == "Cargo" && child.SceneObject.Name.StartsWith("YardCargo", StringComparison.Ordinal))
            {
                cargo.Add(new Vector2(child.LocalPosition.X * xs, child.LocalPosition.Z));
            }
        }

        var height = yard.Position.Y;
        Vector3? Paint(Vector2 world)
        {
            var p = Vector3.Transform(new Vector3(world.X, height, world.Y), toYard);
            var x = p.X * xs;
            var z = p.Z;
            if (x < YardMinX || x > YardMaxX || z < YardMinZ || z > YardMaxZ)
            {
                return null;
            }

            foreach (var c in cargo)
            {
                if (MathF.Abs(x - c.X) < 0.75f && MathF.Abs(z - c.Y) < 0.75f)
                {
                    return new Vector3(0.62f, 0.4f, 0.2f);
                }
            }

            var fromTrailer = MathF.Abs(x - TrailerX);
            if (fromTrailer < 1.3f && z > FrontZ + 0.2f && z < FrontZ + 3f)
            {
                return new Vector3(0.15f, 0.32f, 0.7f);
            }

            if (fromTrailer < DeckHalfWidth && z >= RearZ && z <= FrontZ)
            {
                return new Vector3(0.22f, 0.23f, 0.26f);
            }

            if (fromTrailer < 1.2f && z >= UpperRearZ - LongRamp && z < RearZ)
            {
                return new Vector3(0.5f, 0.38f, 0.24f);
            }

            return new Vector3(0.64f, 0.64f, 0.61f);
        }

        var middle = yard.TransformPoint(new Vector3((YardMinX + YardMaxX) * 0.5f * xs, 0f, (YardMinZ + YardMaxZ) * 0.5f));
        var (sprite, min, max) = YardPicture.Build(map, new Vector2(middle.X, middle.Z), Paint);
        var mini = LevelGuidanceUi.AddMiniMap(assembly.Menus.mainCanvas!, assembly.Objective, sprite, min, max, null, 40f, assembly.Camera.Transform, []);
        mini.driven = driven;
    }

    /// <summary>The yard, fitted to the lay-by's height and the ring's slope; returns its frame.</summary>
    private static Transform BuildYard(MapData data, MapPlacement p, int layout, LevelMeshes m, out float xs, out LevelVehicles.Built[] cars, out SceneObject planks1, out SceneObject planks2, out SceneObject[] markers)
    {
        var ring = data.Roads[0];
        var pad = p.Parking.Position;
        var forward = p.Parking.Forward;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Parking.Yaw);
        var nearest = ring.Point(ring.NearestIndex(new Vector2(pad.X, pad.Z)));
        var outward = Vector3.Normalize(new Vector3(pad.X - nearest.X, 0f, pad.Z - nearest.Z));
        var side = Vector3.Dot(Vector3.Transform(Vector3.UnitX, yaw), outward) >= 0f ? 1f : -1f;
        xs = side;

        // The ground's slope along the yard, from the ring's heights at its two ends.
        const float minZ = YardMinZ;
        const float maxZ = YardMaxZ;
        const float minX = YardMinX;
        const float maxX = YardMaxX;
        Vector3 Flat(float x, float z) => pad + (outward * x) + (forward * z);
        float RingAt(float z)
        {
            var q = Flat(CarLaneX, z);
            return ring.Heights[ring.NearestIndex(new Vector2(q.X, q.Z))];
        }

        var slope = (RingAt(maxZ) - RingAt(minZ)) / (maxZ - minZ);
        var baseY = RingAt(0f);
        var lift = (pad.Y - 0.07f) - baseY;
        for (var x = minX; x <= maxX; x += 2f)
        {
            for (var z = minZ; z <= maxZ; z += 2f)
            {
                var q = Flat(x, z);
                var ground = MathF.Max(data.Terrain.SampleHeight(q.X, q.Z), RingAt(z) - 0.3f);
                lift = MathF.Max(lift, ground - (baseY + (slope * z)));
            }
        }

        if (lift > 0.6f)
        {
            Log.Warning($"Parking yard at {p.Code}: the ground stands {lift:0.00} m above the yard's slope; the yard is raised to it.");
        }

        var yardObject = new SceneObject("DepotYard");
        var origin = Flat(0f, 0f);
        yardObject.Transform.Position = new Vector3(origin.X, baseY + lift + 0.04f, origin.Z);
        yardObject.Transform.Rotation = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(slope));
        var yard = yardObject.Transform;
        Vector3 L(float x, float y, float z) => new(x * side, y, z);

        var slab = Models.Place("YardSlab", ParkingModels.Yard(maxX - minX, maxZ - minZ), L((minX + maxX) * 0.5f, -0.05f, (minZ + maxZ) * 0.5f), yardObject);
        var floor = slab.AddComponent<BoxCollider>();
        floor.Size = new Vector3(maxX - minX, 1f, maxZ - minZ);
        floor.Center = new Vector3(0f, -0.45f, 0f);

        // The transporter: trailer decks and posts solid, the cab "Cargo" (touching it crashes).
        var trailer = Models.Place("Transporter", ParkingModels.Transporter(RearZ, FrontZ, LowerTop, UpperRearZ, UpperTop, DeckHalfWidth), L(TrailerX, 0f, 0f), yardObject);
        Solid(trailer, new Vector3(DeckHalfWidth * 2f, LowerTop, FrontZ - RearZ), new Vector3(0, LowerTop * 0.5f, (RearZ + FrontZ) * 0.5f));
        Solid(trailer, new Vector3(DeckHalfWidth * 2f, 0.16f, FrontZ - UpperRearZ), new Vector3(0, UpperTop - 0.08f, (UpperRearZ + FrontZ) * 0.5f));
        foreach (var rail in new[] { -1f, 1f })
        {
            Solid(trailer, new Vector3(0.12f, 0.3f, FrontZ - UpperRearZ), new Vector3(rail * (DeckHalfWidth - 0.05f), UpperTop + 0.15f, (UpperRearZ + FrontZ) * 0.5f));
            Solid(trailer, new Vector3(0.14f, UpperTop - LowerTop, FrontZ - UpperRearZ), new Vector3(rail * (DeckHalfWidth - 0.05f), (LowerTop + UpperTop) * 0.5f, (UpperRearZ + FrontZ) * 0.5f));
        }

        Solid(trailer, new Vector3(DeckHalfWidth * 2f, 0.4f, 0.15f), new Vector3(0, UpperTop + 0.2f, FrontZ - 0.1f));
        var cab = Models.Place("TransporterCab", ParkingModels.Cab(new Color(0.15f, 0.32f, 0.7f)), L(TrailerX, 0f, FrontZ + 1.6f), yardObject);
        cab.Tag = "Cargo";
        var cabBox = cab.AddComponent<BoxCollider>();
        cabBox.Size = new Vector3(2.5f, 2.9f, 2.8f);
        cabBox.Center = new Vector3(0, 1.45f, 0);

        planks1 = Ramp(yardObject, "planks1", L(TrailerX, 0f, UpperRearZ - LongRamp), L(TrailerX, UpperTop, UpperRearZ));
        planks2 = Ramp(yardObject, "planks2", L(TrailerX, 0f, RearZ - ShortRamp), L(TrailerX, LowerTop, RearZ));

        markers = new SceneObject[3];
        var glow = new Material { Unlit = true };
        for (var car = 1; car <= 3; car++)
        {
            var place = PlaceOf(car);
            var n = car.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var marker = Models.Place("ParkPosition" + n, ParkingModels.Marker(2.2f, 4.6f, new Color(0.2f, 1f, 0.45f)), L(place.X, place.Y + 0.03f, place.Z), yardObject);
            marker.GetComponent<MeshRenderer>()!.Material = glow;
            marker.Tag = "Egg" + n;

            // The zone lies across the place's front: a car touches it when it stands on its place.
            var zone = marker.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(2.0f, 1.0f, 0.5f);
            zone.Center = new Vector3(0f, 0.6f, 2.2f);
            marker.AddComponent<MarkerPulse>();
            markers[car - 1] = marker;
        }

        BuildCargo(yardObject, layout, side);

        cars = new LevelVehicles.Built[3];
        var shapes = layout % 2 == 0
            ? new[] { ParkingModels.CarShape.Hatchback, ParkingModels.CarShape.Saloon, ParkingModels.CarShape.Pickup }
            : [ParkingModels.CarShape.Saloon, ParkingModels.CarShape.Pickup, ParkingModels.CarShape.Hatchback];
        var facing = yardObject.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (var car = 1; car <= 3; car++)
        {
            var at = yard.TransformPoint(L(StartOf(car).X, StartOf(car).Y, StartOf(car).Z));
            var paint = Paints[(layout + (car * 2)) % Paints.Length];
            cars[car - 1] = Car(m, "Car" + car.ToString(System.Globalization.CultureInfo.InvariantCulture), shapes[car - 1], paint, at, facing);
        }

        return yard;
    }

    /// <summary>Crate stacks and barrels round the yard's edges, "Cargo" all; later yards crowd the way more.</summary>
    private static void BuildCargo(SceneObject yard, int layout, float xs)
    {
        var crate = VehicleModels.Crate(new Vector3(1.2f, 1.0f, 1.2f), new Color(0.72f, 0.52f, 0.3f));
        var barrel = VehicleModels.Barrel(0.42f, 1.0f, new Color(0.2f, 0.45f, 0.75f));
        var spots = new List<(float X, float Z, int High, bool Barrel)>
        {
            (5.5f, -4f, 2, false), (5.8f, 3f, 1, false), (6f, -16f, 1, true), (-13f, -6f, 2, false), (-12.8f, 4f, 1, true),
            (6f, 14f, 2, false), (-2.5f, 22f, 1, true), (5.5f, 26f, 1, false),
        };
        if (layout >= 1)
        {
            spots.Add((6.8f, -25f, 2, false));
            spots.Add((-2f, -12f, 1, true));
        }

        if (layout >= 2)
        {
            spots.Add((-13.2f, -20f, 2, false));
            spots.Add((5.5f, -36f, 1, true));
        }

        if (layout >= 3)
        {
            spots.Add((-4.2f, -4f, 1, false));
            spots.Add((-3.2f, -19f, 1, true));
        }

        if (layout >= 4)
        {
            spots.Add((-13f, -38f, 2, false));
            spots.Add((-4.5f, 9f, 1, true));
        }

        var i = 0;
        foreach (var (x, z, high, isBarrel) in spots)
        {
            for (var level = 0; level < high; level++)
            {
                var name = "YardCargo" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var o = Models.Place(name, isBarrel ? barrel : crate, new Vector3(x * xs, 0.5f + (level * 1.0f), z), yard, yawDegrees: (i * 37) % 90);
                o.Tag = "Cargo";
                if (isBarrel)
                {
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Radius = 0.42f;
                    c.Height = 1.0f;
                }
                else
                {
                    o.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.0f, 1.2f);
                }

                i++;
            }
        }
    }

    /// <summary>Two planks from <paramref name="foot"/> on the ground up to <paramref name="top"/>, overlapping both a little.</summary>
    private static SceneObject Ramp(SceneObject yard, string name, Vector3 foot, Vector3 top)
    {
        const float thickness = 0.12f;
        const float width = 1.1f;
        var ramp = new SceneObject(name, yard);
        var along = top - foot;
        // Longer at the foot only, where it sinks into the ground; the top meets the deck's edge exactly.
        var length = along.Length() + 0.5f;
        var pitch = MathF.Atan2(along.Y, MathF.Abs(along.Z));
        var mesh = ParkingModels.Plank(length, width, thickness);
        var normal = new Vector3(0f, MathF.Cos(pitch), -MathF.Sin(pitch) * MathF.Sign(along.Z));
        var mid = ((foot + top) * 0.5f) - (normal * (thickness * 0.5f)) - (Vector3.Normalize(along) * 0.25f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * MathF.Sign(along.Z));
        foreach (var side in new[] { -0.62f, 0.62f })
        {
            var plank = new SceneObject(name + "Plank", ramp);
            plank.Transform.LocalPosition = mid + new Vector3(side, 0f, 0f);
            plank.Transform.LocalRotation = rotation;
            plank.AddComponent<MeshFilter>().Mesh = mesh;
            plank.AddComponent<MeshRenderer>();
            var box = plank.AddComponent<BoxCollider>();
            box.Size = new Vector3(width, thickness, length);
            box.Friction = 0.9f;
        }

        return ramp;
    }

    private static void Solid(SceneObject parent, Vector3 size, Vector3 center)
    {
        var part = new SceneObject("Collider", parent);
        part.Transform.LocalPosition = center;
        part.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A car of the kit: light, front-wheel drive, low enough for the lower deck.</summary>
    private static LevelVehicles.Built Car(LevelMeshes m, string name, ParkingModels.CarShape shape, Color paint, Vector3 at, Quaternion rotation)
    {
        var (half, wheelZ, mass) = shape switch
        {
            ParkingModels.CarShape.Hatchback => (1.95f, 1.25f, 1050f),
            ParkingModels.CarShape.Saloon => (2.25f, 1.4f, 1300f),
            _ => (2.35f, 1.5f, 1600f),
        };
        var o = LevelVehicles.Root(name, at, rotation, mass);
        LevelVehicles.Solid(o, new Vector3(1.72f, 0.55f, half * 2f), new Vector3(0, 0.66f, 0));
        LevelVehicles.Solid(o, new Vector3(1.55f, 0.45f, 2.0f), new Vector3(0, 1.18f, shape == ParkingModels.CarShape.Pickup ? 0.55f : -0.3f));
        o.GetComponent<Rigidbody>()!.CenterOfMass = new Vector3(0, 0.45f, 0.1f);
        var body = LevelVehicles.Draw(new SceneObject("Body", o), ParkingModels.Car(shape, paint));
        var v = o.AddComponent<Vehicle>();
        v.MaxSpeedKmh = 130f;
        v.MaxRpm = 6000f;
        v.ShiftUpRpm = 5200f;
        v.ShiftDownRpm = 1800f;
        v.GearRatios = [3.4f, 2.1f, 1.5f, 1.15f, 0.95f];
        v.FinalDrive = 3.9f;
        v.BrakeTorque = 2400f;
        v.MaxSteerAngle = 38f;
        foreach (var x in new[] { -0.76f, 0.76f })
        {
            LevelVehicles.Wheel(o, v, m.VanWheel, new Vector3(x, 0.3f, wheelZ), 0.33f, steers: true, driven: true, handbraked: false);
            LevelVehicles.Wheel(o, v, m.VanWheel, new Vector3(x, 0.3f, -wheelZ), 0.33f, steers: false, driven: false, handbraked: true);
        }

        LevelVehicles.Lamps(o, v, m, front: half + 0.02f, rear: -half - 0.02f, halfWidth: 0.62f, lampY: 0.72f, tailY: 0.74f);
        LevelVehicles.Mounts(o, hood: new Vector3(0, 1.35f, 0.9f), wheel: new Vector3(1.15f, 0.6f, 1.6f), chassis: new Vector3(0, 2.6f, -4.8f));

        // A low chase so the view stays under the upper deck while a car drives onto the lower one.
        var config = o.AddComponent<VehicleCameraConfig>();
        config.Distance = 6.5f;
        config.Height = 1.5f;
        o.AddComponent<ParkingDetector>();
        return new LevelVehicles.Built { Root = o, Vehicle = v, BodyRenderer = body };
    }
}
