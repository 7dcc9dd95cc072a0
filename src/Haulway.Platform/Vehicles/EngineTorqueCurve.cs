namespace Haulway.Platform.Vehicles;

/// <summary>Engine torque over rpm, straight lines between the points; zero beyond the last.</summary>
public sealed class EngineTorqueCurve
{
    private readonly float[] _rpm;
    private readonly float[] _torque;

    /// <param name="points">Rpm and torque in newton metres, by rising rpm.</param>
    public EngineTorqueCurve(params (float Rpm, float Torque)[] points)
    {
        if (points.Length == 0)
        {
            throw new ArgumentException("A torque curve needs at least one point.", nameof(points));
        }

        var sorted = points.OrderBy(p => p.Rpm).ToArray();
        _rpm = sorted.Select(p => p.Rpm).ToArray();
        _torque = sorted.Select(p => Math.Max(0f, p.Torque)).ToArray();
    }

    /// <summary>A truck diesel: strong low down, 900 Nm at 2000 rpm, falling off to 4000.</summary>
    public static EngineTorqueCurve Truck => new((800f, 520f), (1400f, 800f), (2000f, 900f), (2800f, 860f), (3500f, 720f), (4000f, 580f));

    public float PeakTorque => _torque.Max();

    public float MaxRpm => _rpm[^1];

    public float Evaluate(float rpm)
    {
        if (rpm <= _rpm[0])
        {
            return _torque[0];
        }

        if (rpm > _rpm[^1])
        {
            return 0f;
        }

        for (var i = 1; i < _rpm.Length; i++)
        {
            if (rpm <= _rpm[i])
            {
                var t = (rpm - _rpm[i - 1]) / (_rpm[i] - _rpm[i - 1]);
                return _torque[i - 1] + ((_torque[i] - _torque[i - 1]) * t);
            }
        }

        return _torque[^1];
    }
}
