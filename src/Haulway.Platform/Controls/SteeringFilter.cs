namespace Haulway.Platform.Controls;

/// <summary>
/// Smooths an on/off input into a value that ramps in, returns to rest faster than it rose, and
/// reaches less far at speed, so tapping a key steers a truck like a hand on a wheel.
/// </summary>
public static class SteeringFilter
{
    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/>: at <paramref name="rise"/> per second while growing, <paramref name="fall"/> per second while easing back (0 = at once).</summary>
    public static float Step(float current, float target, float rise, float fall, float dt)
    {
        var growing = MathF.Abs(target) > MathF.Abs(current) && MathF.Sign(target) != -MathF.Sign(current);
        var rate = growing ? rise : fall;
        if (rate <= 0f || dt <= 0f)
        {
            return rate <= 0f ? target : current;
        }

        var step = rate * dt;
        var d = target - current;
        return MathF.Abs(d) <= step ? target : current + (MathF.Sign(d) * step);
    }

    /// <summary>The share of full lock a digital press gives at a speed: all of it when slow, <paramref name="atSpeed"/> from <paramref name="fastKmh"/> on.</summary>
    public static float LockAtSpeed(float speedKmh, float atSpeed = 0.45f, float fastKmh = 110f)
    {
        var t = fastKmh > 0f ? Math.Clamp(speedKmh / fastKmh, 0f, 1f) : 1f;
        return 1f + ((atSpeed - 1f) * t);
    }
}
