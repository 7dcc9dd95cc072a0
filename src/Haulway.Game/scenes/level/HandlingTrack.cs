/*
 * Drives one vehicle through up to four scripted runs and reduces each recording to a few figures.
 * `Measure` does the full-gas run first, because its times to 40 and 60 km/h decide when the
 * brake, grass and bend scripts change their inputs. `Run` builds an engine, ground and vehicle,
 * lets the vehicle settle, then samples time, speed, distance and roll once per step into a
 * `Trace`. `Trace` answers questions about those samples, and `Table` formats finished figures as
 * text.
 */
using System.Globalization;
using System.Numerics;
using Haulway.Game.scenes.models;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Physics;
using Haulway.Platform.Storage;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.scenes.level;

/// <summary>
/// Measures a level vehicle, built as the level builds it (with or without its cargo), on flat asphalt
/// and grass, each run driven by an input script: full gas for 0-50, 0-100 and the top speed; full
/// brake from 60 km/h; coasting from asphalt onto grass at 40 km/h; a steady bend at 40 km/h for the
/// body roll. Each run is a fresh headless engine at 1/60 s steps, so the figures repeat exactly.
/// </summary>
public static class HandlingTrack
{
    private const double Step = 1.0 / 60.0;

    /// <summary>Vehicle 0-4 is the truck carrying that cargo (<paramref name="cargo"/> false: the bed empty), 5 the bonus truck.</summary>
    public static HandlingFigures Measure(int vehicle, bool cargo = true)
    {
        var name = vehicle == 5 ? "5 bonus truck" : cargo ? string.Create(CultureInfo.InvariantCulture, $"{vehicle} truck, cargo {vehicle}") : string.Create(CultureInfo.InvariantCulture, $"{vehicle} truck, empty");

        // Full gas from a standstill for a minute.
        var accel = Run(vehicle, cargo, "0 throttle 1\n60 end", grassFrom: float.PositiveInfinity);
        // Each time is interpolated between samples and is NaN when the vehicle never got that
        // fast within the minute. `t40` and `t60` also serve as switching times in the later
        // scripts, which works because those runs repeat the same full-gas start.
        var t50 = accel.TimeTo(50f);
        var t100 = accel.TimeTo(100f);
        var t40 = accel.TimeTo(40f);
        var t60 = accel.TimeTo(60f);

        var brakeFrom = float.NaN;
        var brakeMetres = float.NaN;
        if (float.IsFinite(t60))
        {
            var brake = Run(vehicle, cargo, Script($"0 throttle 1\n{t60} throttle 0\n{t60} brake 1\n{t60 + 20f} end"), float.PositiveInfinity);
            var i0 = brake.IndexAt(t60);
            brakeFrom = brake.Speed[i0];
            // Under 0.3 km/h counts as stopped, so a body that still creeps a little is accepted.
            // If no sample gets that low in the 20 seconds of braking, the distance stays NaN.
            var stop = brake.FirstBelow(i0, 0.3f);
            brakeMetres = stop < 0 ? float.NaN : brake.Distance[stop] - brake.Distance[i0];
        }

        var coastFrom = float.NaN;
        var coastLoss = float.NaN;
        var bendKmh = float.NaN;
        var roll = float.NaN;
        if (float.IsFinite(t40))
        {
            // The grass starts where the gas is lifted.
            var d40 = accel.Distance[accel.IndexAt(t40)];
            // The vehicle starts at Z 0 and is not steered, so the metres covered by `t40` can
            // serve as the Z of the seam. The run ends three seconds after the gas is lifted, and
            // its last sample gives the speed lost.
            var coast = Run(vehicle, cargo, Script($"0 throttle 1\n{t40} throttle 0\n{t40 + 3f} end"), grassFrom: d40);
            coastFrom = coast.Speed[coast.IndexAt(t40)];
            coastLoss = coastFrom - coast.Speed[^1];

            // A steady bend of 40 m radius (about 0.3 g at 40 km/h): the wheel angle that makes it, as a share of the lock.
            var steer = MathF.Atan(accel.Wheelbase / BendRadius) * (180f / MathF.PI) / accel.LockAt40;
            // `steer` is a fraction of the lock: a 4 m wheelbase would need atan(4 / 40), about
            // 5.7 degrees, which is 0.19 of a 30 degree lock.
            var bend = Run(vehicle, cargo, Script($"0 throttle 1\n{t40} throttle {BendThrottle(vehicle)}\n{t40} steer {steer}\n{t40 + 8f} end"), float.PositiveInfinity);
            // The first four seconds of the bend are left out so that speed and roll can steady;
            // the remaining four are averaged.
            var from = bend.IndexAt(t40 + 4f);
            bendKmh = bend.Speed[from..].Average();
            roll = bend.Roll[from..].Select(MathF.Abs).Average();
        }

        return new HandlingFigures(name, accel.Mass, t50, t100, accel.Speed.Max(), brakeFrom, brakeMetres, coastFrom, coastLoss, bendKmh, roll);
    }

    /// <summary>The figures as a Markdown table, one row per vehicle.</summary>
    public static IEnumerable<string> Table(IEnumerable<HandlingFigures> rows)
    {
        yield return "| vehicle | mass kg | 0-50 s | 0-100 s | top km/h | brake 60-0 m | grass coast 3 s, km/h lost | body roll in a 40 m bend, deg |";
        yield return "|---|---|---|---|---|---|---|---|";
        foreach (var r in rows)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"| {r.Name} | {r.MassKg:0} | {F(r.ZeroTo50Seconds)} | {F(r.ZeroTo100Seconds)} | {F(r.TopSpeedKmh)} | {F(r.BrakeMetres)} (from {F(r.BrakeFromKmh)}) | {F(r.GrassCoastLossKmh)} (from {F(r.GrassCoastFromKmh)}) | {r.BendRollDegrees.ToString("0.00", CultureInfo.InvariantCulture)} (at {F(r.BendKmh)} km/h) |");
        }
    }

    private const float BendRadius = 40f;

    // Part gas that holds about 40 km/h in the bend.
    private static float BendThrottle(int vehicle) => vehicle == 5 ? 0.12f : 0.22f;

    private static string F(float v) => float.IsFinite(v) ? v.ToString("0.0", CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// Takes a `FormattableString` so that numbers get a decimal point on any machine. A plain
    /// string would already be formatted in the current culture, where 5.2 may read 5,2.
    /// </summary>
    private static string Script(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Plays one script on a fresh engine and returns the samples. `grassFrom` is the Z in metres
    /// where asphalt gives way to grass, or infinity for asphalt alone.
    /// </summary>
    private static Trace Run(int vehicle, bool cargo, string scriptText, float grassFrom)
    {
        var script = InputScript.Parse(scriptText, out var error) ?? throw new InvalidOperationException("handling script: " + error);
        using var engine = new Engine(new EngineOptions { Prefs = new MemoryPreferenceStore() });
        var m = new LevelMeshes();
        var start = new Vector3(0f, 0.05f, 0f);
        // The asphalt spans Z from -200 to `grassFrom`, capped at 4000: for 60, centre -70 and
        // length 260 give -200 to 60. Grass then starts exactly at that edge, and both slabs have
        // their top at height zero, so there is no gap or step.
        Ground(new Vector3(0f, -0.5f, MathF.Min(grassFrom, 4000f) * 0.5f - 100f), new Vector3(400f, 1f, MathF.Min(grassFrom, 4000f) + 200f), VehicleSurfaceKind.Asphalt);
        if (float.IsFinite(grassFrom))
        {
            Ground(new Vector3(0f, -0.5f, grassFrom + 1000f), new Vector3(400f, 1f, 2000f), VehicleSurfaceKind.Grass);
        }

        var built = vehicle == 5 ? LevelVehicles.RaceTruck(m, "raceCar", start, Quaternion.Identity) : LevelVehicles.Truck(m, "maintruck", start, Quaternion.Identity);
        if (vehicle != 5 && cargo)
        {
            Cargo(m, built.Root, start, vehicle);
        }

        var v = built.Vehicle;
        var body = built.Root.GetComponent<Rigidbody>()!;

        // Settle on the springs first.
        for (var i = 0; i < 90; i++)
        {
            v.Input = new VehicleInput { Boost = 1f };
            engine.Step(Step);
        }

        var front = v.Wheels.Where(w => w.Steers).Average(w => w.LocalPosition.Z);
        var rear = v.Wheels.Where(w => !w.Steers).Average(w => w.LocalPosition.Z);
        // The crates are bodies of their own, so their 2 x 700 kg is added to the truck's mass
        // under the same condition that created them.
        var trace = new Trace
        {
            Mass = body.Mass + (vehicle != 5 && cargo ? 2f * LevelAssembly.CargoPieceMass : 0f),
            Wheelbase = front - rear,
            LockAt40 = v.MaxSteerAngleAt(40f),
        };
        var input = new VehicleInput { Boost = 1f };
        var next = 0;
        var t = 0f;
        var last = built.Root.Transform.Position;
        var distance = 0f;
        var frames = (int)MathF.Ceiling(script.EndTime / (float)Step);
        for (var f = 0; f <= frames; f++)
        {
            // Takes all events that are due, so several with the same time act in one frame; an
            // input then holds until another event changes it. The small tolerance absorbs
            // rounding from adding the step to `t` again and again.
            while (next < script.Events.Count && script.Events[next].Time <= t + 1e-4f)
            {
                var e = script.Events[next++];
                switch (e.Action)
                {
                    case InputScriptAction.Throttle: input.Throttle = e.Value; break;
                    case InputScriptAction.Brake: input.Brake = e.Value; break;
                    case InputScriptAction.Steer: input.Steer = e.Value; break;
                    case InputScriptAction.Handbrake: input.Handbrake = e.Value; break;
                }
            }

            var p = built.Root.Transform.Position;
            // Height is dropped so that bouncing on the springs adds no metres.
            distance += Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(last.X, 0f, last.Z));
            last = p;
            trace.Add(t, v.SpeedKmh, distance, Signed(v.RollDegrees));
            v.Input = input;
            engine.Step(Step);
            t += (float)Step;
        }

        return trace;
    }

    /// <summary>
    /// Turns 358 degrees into -2. Otherwise a slight lean to one side would enter the roll average
    /// as nearly a full turn.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static void Ground(Vector3 center, Vector3 size, VehicleSurfaceKind kind)
    {
        var o = new SceneObject(kind + "Strip");
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        VehicleSurface.Configure(o.AddComponent<VehicleSurface>(), kind);
    }

    // As the level loads it: two pieces on the bed, the rack fixed to the truck.
    private static void Cargo(LevelMeshes m, SceneObject truck, Vector3 start, int k)
    {
        // These offsets repeat the ones in `LevelAssembly.BuildCargo`; change both together, or
        // the figures describe a different load from the level's.
        var rack = Models.Place("CargoStatic", m.CargoFixed[k], new Vector3(0, 1.18f, -1.95f), truck).AddComponent<BoxCollider>();
        rack.Size = new Vector3(2.3f, 0.8f, 0.9f);
        rack.Center = new Vector3(0, 0.4f, 1.9f);
        var size = LevelAssembly.CargoSizes[k];
        for (var p = 0; p < 2; p++)
        {
            var piece = new SceneObject("Cargo" + p) { Tag = "Cargo" };
            piece.Transform.Position = start + new Vector3(0f, 1.18f + (size.Y * 0.5f) + 0.03f, p == 0 ? -0.9f : -2.9f);
            var box = piece.AddComponent<BoxCollider>();
            box.Size = size;
            box.Friction = 0.55f;
            var rb = piece.AddComponent<Rigidbody>();
            rb.IsKinematic = false;
            rb.Mass = LevelAssembly.CargoPieceMass;
        }
    }

    /// <summary>
    /// The four lists run in parallel: one index means the same frame in each, which holds as long
    /// as samples go in through `Add`.
    /// </summary>
    private sealed class Trace
    {
        public float Mass;
        public float Wheelbase;
        public float LockAt40;
        public readonly List<float> Time = [];
        public readonly List<float> Speed = [];
        public readonly List<float> Distance = [];
        public readonly List<float> Roll = [];

        public void Add(float t, float speed, float distance, float roll)
        {
            Time.Add(t);
            Speed.Add(speed);
            Distance.Add(distance);
            Roll.Add(roll);
        }

        /// <summary>
        /// Gives the nearest recorded frame: 5.01 s is 300.6 steps, so index 301. Times outside the
        /// recording give its first or last sample.
        /// </summary>
        public int IndexAt(float t) => Math.Clamp((int)MathF.Round(t / (float)Step), 0, Time.Count - 1);

        public int FirstBelow(int from, float kmh)
        {
            for (var i = from; i < Speed.Count; i++)
            {
                if (Speed[i] < kmh)
                {
                    return i;
                }
            }

            return -1;
        }

        /// <summary>First time the speed reaches <paramref name="kmh"/>, between frames; NaN if never.</summary>
        public float TimeTo(float kmh)
        {
            for (var i = 1; i < Speed.Count; i++)
            {
                if (Speed[i] >= kmh)
                {
                    // The crossing lies between two samples: 49.6 then 50.4 km/h gives 0.5 for a
                    // target of 50, so half a step after the earlier one. The floor on the divisor
                    // prevents a division by almost nothing.
                    var f = (kmh - Speed[i - 1]) / MathF.Max(1e-4f, Speed[i] - Speed[i - 1]);
                    return Time[i - 1] + (f * (Time[i] - Time[i - 1]));
                }
            }

            return float.NaN;
        }
    }
}
