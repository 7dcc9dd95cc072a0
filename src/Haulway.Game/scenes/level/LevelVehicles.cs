/*
 * Assembles the cargo truck, the bonus truck and the traffic vans from the meshes LevelMeshes has
 * made, so its Build must have run. Each of the three public builders starts with Root, which
 * makes the object and its Rigidbody, then adds colliders, the drawn body, a Vehicle with its
 * wheels, and lamps. The two trucks also get camera mounts, a trigger zone and a place to get out.
 * Physics and looks are separate: Wheel and Lamps register a part with the Vehicle and tie a drawn
 * child object to it. Positions are local to the vehicle, with +Z to the front.
 */
using System.Numerics;
using Haulway.Game.audio;
using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.scenes.level;

/// <summary>Puts the level's vehicles together: bodies, wheels that turn and steer, lamps, view mounts and zones.</summary>
internal static class LevelVehicles
{
    /// <summary>
    /// What a builder hands back, so the caller need not search the object tree for these parts.
    /// </summary>
    public sealed class Built
    {
        public required SceneObject Root { get; init; }

        public required Vehicle Vehicle { get; init; }

        public required MeshRenderer BodyRenderer { get; init; }

        /// <summary>
        /// Set for both trucks; null for a van, which has no such place.
        /// </summary>
        public SceneObject? GetOut { get; init; }

        /// <summary>
        /// Only the cargo truck has a separate cabin mesh, so this is null for the bonus truck and
        /// the vans.
        /// </summary>
        public SceneObject? Cabin { get; init; }
    }

    /// <summary>The cargo truck: heavy, six wheels, rear axles driven, a flat bed the loose cargo rides on.</summary>
    public static Built Truck(LevelMeshes m, string name, Vector3 position, Quaternion rotation)
    {
        var o = Root(name, position, rotation, 5200f);
        Solid(o, new Vector3(1.7f, 0.45f, 7.6f), new Vector3(0, 0.78f, -0.6f));
        Solid(o, new Vector3(2.45f, 2.1f, 2.25f), new Vector3(0, 1.95f, 2.1f));
        // The bed's top is at 1.18, and its friction is set above the default 0.5 because the
        // loose cargo rides on it. The next four boxes wall it in: side and tail boards up to
        // 1.39, about 0.2 above the bed, and a headboard up to 2.3 behind the cab.
        Solid(o, new Vector3(2.45f, 0.2f, 4.9f), new Vector3(0, 1.08f, -1.95f), friction: 0.55f);
        Solid(o, new Vector3(0.08f, 0.22f, 4.9f), new Vector3(-1.2f, 1.28f, -1.95f));
        Solid(o, new Vector3(0.08f, 0.22f, 4.9f), new Vector3(1.2f, 1.28f, -1.95f));
        Solid(o, new Vector3(2.45f, 0.22f, 0.08f), new Vector3(0, 1.28f, -4.38f));
        Solid(o, new Vector3(2.45f, 1.1f, 0.12f), new Vector3(0, 1.75f, 0.55f));
        o.GetComponent<Rigidbody>()!.CenterOfMass = new Vector3(0, 0.75f, -0.3f);

        var body = Draw(new SceneObject("Body", o), m.TruckBody);
        var cabin = Draw(new SceneObject("Cabin", o), m.TruckCabin).SceneObject;
        // Starts hidden, with the outer body showing; the object is returned in Built so that it
        // can be switched on later.
        cabin.SetActive(false);
        var lean = o.AddComponent<BodyLean>();
        lean.Pivot = new Vector3(0f, 1f, -0.6f);
        lean.Add(body.Transform);
        // Body and cabin share one lean, so they stay aligned whichever is shown. Colliders and
        // wheels are not handed to it.
        lean.Add(cabin.Transform);

        var v = o.AddComponent<Vehicle>();

        // A loaded delivery truck: a governed diesel, long gears, brakes that take a truck's distance.
        v.MaxSpeedKmh = 100f;
        v.BoostSpeedBonusKmh = 10f;
        v.TorqueCurve = DeliveryTruckCurve();
        v.ShiftUpRpm = 3000f;
        v.ShiftDownRpm = 1300f;
        v.ShiftTime = 0.35f;
        v.BrakeTorque = 2400f;
        v.EngineBrakeTorque = 150f;
        v.AirDrag = 2.6f;

        // Softer in roll than the kit's default, so the body leans into a bend as a laden truck does.
        v.TyreForceHeight = 0.3f;
        v.AntiRollStiffness = 25000f;
        // Each pass makes one side: a steered front wheel, then two driven rear wheels that also
        // take the handbrake.
        foreach (var x in new[] { -1.12f, 1.12f })
        {
            Wheel(o, v, m.TruckWheel, new Vector3(x, 0.42f, 2.2f), 0.55f, steers: true, driven: false, handbraked: false);
            Wheel(o, v, m.TruckWheel, new Vector3(x, 0.42f, -2.4f), 0.55f, steers: false, driven: true, handbraked: true);
            Wheel(o, v, m.TruckWheel, new Vector3(x, 0.42f, -3.6f), 0.55f, steers: false, driven: true, handbraked: true);
        }

        Lamps(o, v, m, front: 3.28f, rear: -4.45f, halfWidth: 0.95f, lampY: 1.2f, tailY: 1.0f);
        var sound = o.AddComponent<VehicleSound>();
        sound.HasCargo = true;
        sound.ReverseBeeper = true;
        Mounts(o, hood: new Vector3(0, 2.75f, 3.0f), wheel: new Vector3(1.55f, 0.9f, 2.9f), chassis: new Vector3(0, 4.6f, -7.5f));
        var config = o.AddComponent<VehicleCameraConfig>();
        config.Distance = 13f;
        config.Height = 4.8f;
        o.AddComponent<TriggerDetector>();
        Zone(o, new Vector3(7f, 4f, 11f), new Vector3(0, 2f, -0.5f));
        var getOut = new SceneObject("GetOutPosition", o);
        // Beside the cab, whose side is at 1.225, yet inside the player zone, which reaches 3.5 to
        // each side.
        getOut.Transform.LocalPosition = new Vector3(2.4f, 0.15f, 1.9f);
        return new Built { Root = o, Vehicle = v, BodyRenderer = body, GetOut = getOut, Cabin = cabin };
    }

    /// <summary>The bonus truck: lighter, quicker, four-wheel drive.</summary>
    public static Built RaceTruck(LevelMeshes m, string name, Vector3 position, Quaternion rotation)
    {
        var o = Root(name, position, rotation, 2200f);
        Solid(o, new Vector3(2.1f, 0.55f, 5.4f), new Vector3(0, 0.72f, 0));
        Solid(o, new Vector3(1.95f, 0.65f, 1.9f), new Vector3(0, 1.3f, 0.55f));
        o.GetComponent<Rigidbody>()!.CenterOfMass = new Vector3(0, 0.5f, 0.1f);
        var body = Draw(new SceneObject("Body", o), m.RaceBody);
        var lean = o.AddComponent<BodyLean>();
        lean.Pivot = new Vector3(0f, 0.8f, 0f);
        lean.RollPerG = 3f;
        lean.PitchPerG = 2.5f;
        lean.Add(body.Transform);
        var v = o.AddComponent<Vehicle>();
        v.MaxSpeedKmh = 175f;

        // Its own curve up to its rev limit: on the diesel's, which ends at 4,000 rpm, it never reached
        // the 4,600 rpm shift point and stayed in first at 51 km/h.
        v.TorqueCurve = BonusTruckCurve();
        v.MaxRpm = 5200f;
        // Must stay below MaxRpm, or the engine reaches its limit before the change up.
        v.ShiftUpRpm = 4600f;
        v.EngineBrakeTorque = 60f;
        v.AirDrag = 1.2f;
        // The steps keep the engine near its torque peak at 3,500 rpm: changing up at 4,600 from
        // 3.6 to 2.5 drops it to about 3,190, and from 1.1 to 0.9 to about 3,760.
        v.GearRatios = [3.6f, 2.5f, 1.8f, 1.4f, 1.1f, 0.9f];
        v.BrakeTorque = 3200f;
        foreach (var x in new[] { -0.95f, 0.95f })
        {
            Wheel(o, v, m.RaceWheel, new Vector3(x, 0.34f, 1.75f), 0.45f, steers: true, driven: true, handbraked: false);
            Wheel(o, v, m.RaceWheel, new Vector3(x, 0.34f, -1.7f), 0.45f, steers: false, driven: true, handbraked: true);
        }

        Lamps(o, v, m, front: 2.74f, rear: -2.72f, halfWidth: 0.75f, lampY: 0.85f, tailY: 0.85f);
        o.AddComponent<VehicleSound>().EngineLoudness = 0.5f;
        Mounts(o, hood: new Vector3(0, 1.75f, 1.6f), wheel: new Vector3(1.3f, 0.7f, 2.2f), chassis: new Vector3(0, 3.4f, -5.5f));
        var config = o.AddComponent<VehicleCameraConfig>();
        config.Distance = 9f;
        config.Height = 3.2f;
        o.AddComponent<TriggerDetector>();
        Zone(o, new Vector3(6f, 3.5f, 8f), new Vector3(0, 1.75f, 0));
        var getOut = new SceneObject("GetOutPosition", o);
        getOut.Transform.LocalPosition = new Vector3(2.1f, 0.15f, 0.4f);
        return new Built { Root = o, Vehicle = v, BodyRenderer = body, GetOut = getOut };
    }

    /// <summary>A traffic van driving its lane. Its colliders sit on its root so contacts carry its tag.</summary>
    public static Built Van(LevelMeshes m, Mesh look, string name, Vector3 position, Quaternion rotation)
    {
        var o = Root(name, position, rotation, 1800f);
        o.Tag = "TrafficCar";
        // One box on the root itself, not made through Solid, whose child objects do not carry the
        // van's tag. Center does the offsetting, since moving the root would move the van.
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.95f, 1.7f, 4.5f);
        box.Center = new Vector3(0, 1.2f, -0.05f);
        o.GetComponent<Rigidbody>()!.CenterOfMass = new Vector3(0, 0.55f, 0);
        var body = Draw(new SceneObject("Body", o), look);
        var v = o.AddComponent<Vehicle>();
        v.MaxSpeedKmh = 110f;
        foreach (var x in new[] { -0.85f, 0.85f })
        {
            Wheel(o, v, m.VanWheel, new Vector3(x, 0.28f, 1.45f), 0.38f, steers: true, driven: false, handbraked: false);
            Wheel(o, v, m.VanWheel, new Vector3(x, 0.28f, -1.55f), 0.38f, steers: false, driven: true, handbraked: true);
        }

        v.LowBeams = true;
        Lamps(o, v, m, front: 2.25f, rear: -2.25f, halfWidth: 0.75f, lampY: 1.05f, tailY: 1.0f);
        o.AddComponent<VehicleSound>().Traffic = true;
        return new Built { Root = o, Vehicle = v, BodyRenderer = body };
    }

    /// <summary>
    /// Pairs of engine speed in rpm and torque, in rising order of speed. The peak is 470 at 1,800
    /// rpm, between the truck's change-down and change-up points.
    /// </summary>
    private static EngineTorqueCurve DeliveryTruckCurve() => new((800f, 300f), (1300f, 430f), (1800f, 470f), (2400f, 450f), (3000f, 400f), (3600f, 320f), (4000f, 250f));

    private static EngineTorqueCurve BonusTruckCurve() => new((900f, 200f), (2000f, 290f), (3500f, 330f), (4500f, 310f), (5200f, 260f));

    internal static SceneObject Root(string name, Vector3 position, Quaternion rotation, float mass)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = false;
        rb.Mass = mass;
        // At 175 km/h the bonus truck covers nearly 49 metres a second, so checks made only at
        // each step's end could miss a thin collider.
        rb.ContinuousCollision = true;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.AngularDrag = 0.2f;
        return o;
    }

    /// <summary>
    /// Adds one box as a child without a Rigidbody of its own, so a vehicle can be made of several
    /// boxes with different friction. The child's position sets the offset, and the collider's own
    /// centre is left alone.
    /// </summary>
    internal static void Solid(SceneObject o, Vector3 size, Vector3 center, float friction = 0.5f)
    {
        var part = new SceneObject("Collider", o);
        part.Transform.LocalPosition = center;
        var box = part.AddComponent<BoxCollider>();
        box.Size = size;
        box.Friction = friction;
    }

    /// <summary>
    /// A trigger blocks nothing; it only marks the space round the vehicle as "Player". Callers
    /// pass half the height as the centre's Y, so the zone starts at the vehicle's zero height.
    /// </summary>
    private static void Zone(SceneObject vehicle, Vector3 size, Vector3 center)
    {
        var zone = new SceneObject("PlayerZone", vehicle) { Tag = "Player" };
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = center;
    }

    internal static MeshRenderer Draw(SceneObject o, Mesh mesh)
    {
        o.AddComponent<MeshFilter>().Mesh = mesh;
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Makes the wheel twice: the one the Vehicle simulates and a child that is only drawn. The
    /// radius affects just the first, so the mesh must already have that size.
    /// </summary>
    internal static void Wheel(SceneObject o, Vehicle v, Mesh mesh, Vector3 at, float radius, bool steers, bool driven, bool handbraked)
    {
        var w = v.AddWheel(at, radius, steers, driven, handbraked);
        w.SuspensionTravel = 0.3f;
        var visual = new SceneObject("Wheel", o);
        visual.Transform.LocalPosition = at;
        Draw(visual, mesh);
        // Without this link the Vehicle would have no drawn wheel to turn, steer or move with the
        // suspension.
        w.Visual = visual.Transform;
    }

    internal static void Lamps(SceneObject o, Vehicle v, LevelMeshes m, float front, float rear, float halfWidth, float lampY, float tailY)
    {
        var view = o.AddComponent<VehicleLampView>();
        foreach (var side in new[] { -1f, 1f })
        {
            Lamp(o, view, v.AddLight(VehicleLightKind.LowBeam, new Vector3(side * halfWidth, lampY, front)), m.HeadGlow);
            Lamp(o, view, v.AddLight(VehicleLightKind.Tail, new Vector3(side * (halfWidth + 0.1f), tailY, rear)), m.TailGlow);
            // Sits 0.22 above the tail lamp; the shared glow is 0.2 high, so the two stay apart by
            // 0.02.
            Lamp(o, view, v.AddLight(VehicleLightKind.Brake, new Vector3(side * (halfWidth + 0.1f), tailY + 0.22f, rear)), m.TailGlow);
        }

        Lamp(o, view, v.AddLight(VehicleLightKind.Reverse, new Vector3(0.3f, tailY, rear)), m.ReverseGlow);
    }

    private static void Lamp(SceneObject o, VehicleLampView view, VehicleLight light, Mesh glow)
    {
        var g = new SceneObject("Lamp", o);
        // Moved 0.02 along the light's direction, so the glow does not lie in the same plane as
        // the bodywork.
        g.Transform.LocalPosition = light.LocalPosition + (light.LocalDirection * 0.02f);
        var r = Draw(g, glow);
        // A new material for each lamp, so changing one leaves the others as they are; unlit, so
        // shade does not darken it.
        r.Material = new Material { Unlit = true };
        view.Add(light, g);
    }

    internal static void Mounts(SceneObject o, Vector3 hood, Vector3 wheel, Vector3 chassis)
    {
        new SceneObject("HoodCamera", o).AddComponent<HoodCameraMount>().Transform.LocalPosition = hood;
        new SceneObject("WheelCamera", o).AddComponent<WheelCameraMount>().Transform.LocalPosition = wheel;
        var c = new SceneObject("ChasisCamera", o);
        c.Transform.LocalPosition = chassis;
        // Tips the mount's +Z axis down by 12 degrees, from behind and above towards the vehicle.
        // For the cargo truck, 4.6 up and 7.5 back, that line passes about 3 above the vehicle's
        // origin.
        c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 12f * (MathF.PI / 180f));
        c.AddComponent<ChassisCameraMount>();
        c.AddComponent<ChasisCamera>();
    }
}
