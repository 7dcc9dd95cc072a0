using System.Numerics;
using Haulway.Game.level;
using Haulway.Platform.Input;
using Xunit;

namespace Haulway.Tests.Driving;

/// <summary>The level's road driven with the keys alone, as a player taps them: W to hold a speed, A and D to stay in lane.</summary>
[Collection("Engine")]
public sealed class KeySteeringTests
{
    // The last stretch turns into the lay-by, which is wider than the road: the test ends before it.
    private const float EndArea = 60f;

    [Theory]
    [InlineData(0, 45f)]
    [InlineData(5, 55f)]
    public void A_player_on_A_and_D_follows_the_bends_of_level_one(int vehicle, float cruiseKmh)
    {
        using var level = new DrivingLevel(vehicle: vehicle, autopilot: true);
        var pilot = DrivingLevel.Find("LevelControl").GetComponent<Autopilot>()!;
        Assert.True(level.RunUntil(() => pilot.Phase == AutopilotPhase.Drive, 30f), "the driver got in");

        // From here on only keys drive.
        pilot.Enabled = false;
        foreach (var c in new[] { level.Buttons.gasButton, level.Buttons.brakeButton, level.Buttons.leftButton, level.Buttons.rightButton, level.Buttons.handbrakeButton })
        {
            c!.CodeValue = 0f;
        }

        var route = pilot.route;
        var input = level.Engine.Input;
        var worst = 0f;
        var worstAt = "";
        var worstInside = 0f;
        var turned = 0f;
        var lastHeading = float.NaN;
        for (var frame = 0; frame < 60 * 45; frame++)
        {
            var v = level.Truck;
            var pos = v.Transform.Position;
            if (Vector3.Distance(Flat(pos), Flat(route[^1])) < EndArea)
            {
                break;
            }

            var speed = v.SpeedKmh;
            input.SetKey(Key.W, speed < cruiseKmh - 2f);
            input.SetKey(Key.S, speed > cruiseKmh + 8f);

            // Look ahead along the lane and tap towards it, with a little slack either side.
            var aim = Ahead(route, pos, 10f + (speed / 3.6f));
            var side = Vector3.Dot(aim - pos, v.Transform.Right);
            input.SetKey(Key.D, side > 0.7f);
            input.SetKey(Key.A, side < -0.7f);
            level.Engine.Step(1.0 / 60.0);

            var off = Distance(route, level.Truck.Transform.Position);
            if (off > worst || -off > worstInside)
            {
                worst = MathF.Max(worst, off);
                worstInside = MathF.Max(worstInside, -off);
                worstAt = $"frame {frame} at {level.Truck.Transform.Position} {level.Truck.SpeedKmh:0} km/h";
            }

            var f = level.Truck.Transform.Forward;
            var heading = MathF.Atan2(f.X, f.Z);
            if (float.IsFinite(lastHeading))
            {
                var d = heading - lastHeading;
                d -= MathF.Tau * MathF.Round(d / MathF.Tau);
                turned += MathF.Abs(d);
            }

            lastHeading = heading;
        }

        var bends = 0f;
        for (var i = 1; i + 1 < route.Count && Vector3.Distance(Flat(route[i + 1]), Flat(route[^1])) > EndArea; i++)
        {
            var a = Flat(route[i] - route[i - 1]);
            var b = Flat(route[i + 1] - route[i]);
            var d = MathF.Atan2(b.X, b.Z) - MathF.Atan2(a.X, a.Z);
            d -= MathF.Tau * MathF.Round(d / MathF.Tau);
            bends += MathF.Abs(d);
        }

        Assert.True(bends > MathF.PI / 4f && turned > bends * 0.8f, $"the lane bends {bends * 180f / MathF.PI:0} degrees; the truck turned {turned * 180f / MathF.PI:0}");
        // The lane's centre is 2.1 m from the verge and 6.3 m from the far edge of the road.
        Assert.True(worst < 2f && worstInside < 4f, $"it strayed {worst:0.0} m towards the verge and {worstInside:0.0} m towards the other lane ({worstAt})");
        Assert.False(level.Lives.firstPlay, "no life was lost");
        Assert.Null(LevelOutcome.Current());
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // Signed: positive to the right of the lane (towards the verge), negative towards the other lane.
    private static float Distance(List<Vector3> route, Vector3 p)
    {
        var best = float.MaxValue;
        var signed = 0f;
        for (var i = 0; i + 1 < route.Count; i++)
        {
            var a = Flat(route[i]);
            var ab = Flat(route[i + 1]) - a;
            var t = Math.Clamp(Vector3.Dot(Flat(p) - a, ab) / MathF.Max(1e-4f, ab.LengthSquared()), 0f, 1f);
            var q = a + (ab * t);
            var d = Vector3.Distance(Flat(p), q);
            if (d < best)
            {
                best = d;
                signed = Vector3.Dot(Flat(p) - q, new Vector3(ab.Z, 0f, -ab.X)) >= 0f ? d : -d;
            }
        }

        return signed;
    }

    private static Vector3 Ahead(List<Vector3> route, Vector3 p, float distance)
    {
        // The nearest point of the lane, then on along it.
        var seg = 0;
        var best = float.MaxValue;
        var at = Vector3.Zero;
        for (var i = 0; i + 1 < route.Count; i++)
        {
            var a = Flat(route[i]);
            var ab = Flat(route[i + 1]) - a;
            var t = Math.Clamp(Vector3.Dot(Flat(p) - a, ab) / MathF.Max(1e-4f, ab.LengthSquared()), 0f, 1f);
            var q = a + (ab * t);
            var d = Vector3.Distance(Flat(p), q);
            if (d < best)
            {
                best = d;
                seg = i;
                at = q;
            }
        }

        for (var i = seg + 1; i < route.Count; i++)
        {
            var next = Flat(route[i]);
            var d = Vector3.Distance(at, next);
            if (d >= distance)
            {
                return at + ((next - at) * (distance / d));
            }

            distance -= d;
            at = next;
        }

        return at;
    }
}
