using System.Numerics;

namespace Haulway.Game.scenes;

/// <summary>
/// The driving test map: a rounded road loop over rolling ground. The ground is one height grid whose
/// triangles are both the drawn hills and the physics; the road lies on it, flattened across its width.
/// Distances along the road ("s") start at the west end of the south straight and grow anticlockwise
/// seen from above; positive lateral offsets are to the right of that direction (the outside).
/// </summary>
internal sealed class DrivingMap
{
    public const float HalfX = 220f;
    public const float HalfZ = 150f;
    public const float CornerRadius = 60f;
    public const float RoadHalfWidth = 5f;
    public const float LaneOffset = 2.5f;
    public const float Cell = 8f;
    public const int CellsX = 100;
    public const int CellsZ = 80;
    public const float MinX = -400f;
    public const float MinZ = -320f;
    public const float SampleStep = 4f;

    // Where things are along the road.
    public const float TruckStartS = 40f;
    public const float CrashS = 190f;
    public const float Egg1S = 260f;
    public const float CheckpointS = 500f;
    public const float Egg2S = 770f;
    public const float EndAreaS = 895f;
    public const float ParkingS = 960f;
    public const float HouseLateral = 27f;
    public const float CrashLateral = 19f;

    private readonly float[] _heights = new float[(CellsX + 1) * (CellsZ + 1)];
    private readonly List<Vector2> _centre = [];
    private readonly List<float> _roadHeight = [];

    public DrivingMap()
    {
        Length = (2f * ((2f * (HalfX - CornerRadius)) + (2f * (HalfZ - CornerRadius)))) + (MathF.Tau * CornerRadius);
        for (var s = 0f; s < Length; s += SampleStep)
        {
            _centre.Add(Flat(s));
        }

        // The road's height follows the land, smoothed along the road so its grades stay gentle.
        var raw = new float[_centre.Count];
        for (var i = 0; i < raw.Length; i++)
        {
            raw[i] = BaseHeight(_centre[i].X, _centre[i].Y);
        }

        const int window = 9;
        for (var i = 0; i < raw.Length; i++)
        {
            var sum = 0f;
            for (var k = -window; k <= window; k++)
            {
                sum += raw[((i + k) % raw.Length + raw.Length) % raw.Length];
            }

            _roadHeight.Add(sum / ((2 * window) + 1));
        }

        var crash = Flat(CrashS) + (Right(CrashS) * CrashLateral);
        var house = Flat(ParkingS) + (Right(ParkingS) * HouseLateral);
        var houseRoad = RoadHeightAt(ParkingS);
        for (var z = 0; z <= CellsZ; z++)
        {
            for (var x = 0; x <= CellsX; x++)
            {
                var p = new Vector2(MinX + (x * Cell), MinZ + (z * Cell));
                Nearest(p, out var d, out var roadH);
                var far = BaseHeight(p.X, p.Y) + (Hills(p.X, p.Y) * Math.Clamp((d - 24f) / 90f, 0f, 1f));
                var h = Lerp(roadH, far, SmoothStep(RoadHalfWidth + 3f, 30f, d));

                // A flat yard round the house and a hollow for the pond beside the road.
                var dh = Vector2.Distance(p, house);
                h = Lerp(houseRoad, h, SmoothStep(14f, 30f, dh));
                var dc = Vector2.Distance(p, crash);
                h -= 3.2f * (1f - SmoothStep(6f, 15f, dc));
                _heights[(z * (CellsX + 1)) + x] = h;
            }
        }
    }

    /// <summary>Length of the loop, metres.</summary>
    public float Length { get; }

    public float Wrap(float s) => ((s % Length) + Length) % Length;

    /// <summary>The ground's height at a point, exactly as its triangles have it.</summary>
    public float Height(float x, float z)
    {
        var fx = Math.Clamp((x - MinX) / Cell, 0f, CellsX - 0.0001f);
        var fz = Math.Clamp((z - MinZ) / Cell, 0f, CellsZ - 0.0001f);
        var ix = (int)fx;
        var iz = (int)fz;
        var u = fx - ix;
        var v = fz - iz;
        var h00 = H(ix, iz);
        var h10 = H(ix + 1, iz);
        var h01 = H(ix, iz + 1);
        var h11 = H(ix + 1, iz + 1);

        // Each cell is cut along its v01-v10 diagonal, as the triangles are.
        return u + v <= 1f
            ? h00 + ((h10 - h00) * u) + ((h01 - h00) * v)
            : h11 + ((h01 - h11) * (1f - u)) + ((h10 - h11) * (1f - v));
    }

    public float H(int ix, int iz) => _heights[(iz * (CellsX + 1)) + ix];

    /// <summary>A point of the road: along it at <paramref name="s"/>, to its right by <paramref name="lateral"/>, on the ground.</summary>
    public Vector3 Point(float s, float lateral)
    {
        var p = Flat(s) + (Right(s) * lateral);
        return new Vector3(p.X, Height(p.X, p.Y), p.Y);
    }

    /// <summary>Heading of the road at <paramref name="s"/> as a yaw in radians (0 along +Z, towards +X positive).</summary>
    public float Yaw(float s)
    {
        var d = Direction(s);
        return MathF.Atan2(d.X, d.Y);
    }

    public Quaternion Rotation(float s) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw(s));

    public float RoadHeightAt(float s)
    {
        var f = Wrap(s) / SampleStep;
        var i = (int)f;
        var t = f - i;
        var a = _roadHeight[i % _roadHeight.Count];
        var b = _roadHeight[(i + 1) % _roadHeight.Count];
        return a + ((b - a) * t);
    }

    /// <summary>The road's centre line seen from above, x and z.</summary>
    public Vector2 Flat(float s)
    {
        s = Wrap(s);
        var r = CornerRadius;
        var lx = 2f * (HalfX - r);
        var lz = 2f * (HalfZ - r);
        var arc = MathF.PI * 0.5f * r;
        if (s < lx)
        {
            return new Vector2(-HalfX + r + s, -HalfZ);
        }

        s -= lx;
        if (s < arc)
        {
            return Arc(new Vector2(HalfX - r, -HalfZ + r), -MathF.PI * 0.5f, s / r);
        }

        s -= arc;
        if (s < lz)
        {
            return new Vector2(HalfX, -HalfZ + r + s);
        }

        s -= lz;
        if (s < arc)
        {
            return Arc(new Vector2(HalfX - r, HalfZ - r), 0f, s / r);
        }

        s -= arc;
        if (s < lx)
        {
            return new Vector2(HalfX - r - s, HalfZ);
        }

        s -= lx;
        if (s < arc)
        {
            return Arc(new Vector2(-HalfX + r, HalfZ - r), MathF.PI * 0.5f, s / r);
        }

        s -= arc;
        if (s < lz)
        {
            return new Vector2(-HalfX, HalfZ - r - s);
        }

        s -= lz;
        return Arc(new Vector2(-HalfX + r, -HalfZ + r), MathF.PI, s / r);
    }

    public Vector2 Direction(float s)
    {
        var d = Flat(s + 0.5f) - Flat(s - 0.5f);
        return Vector2.Normalize(d);
    }

    public Vector2 Right(float s)
    {
        var d = Direction(s);
        return new Vector2(d.Y, -d.X);
    }

    /// <summary>Distance from the road's centre line, and the road's height there.</summary>
    public void Nearest(Vector2 p, out float distance, out float roadHeight)
    {
        var best = float.MaxValue;
        var bi = 0;
        for (var i = 0; i < _centre.Count; i++)
        {
            var d = Vector2.DistanceSquared(p, _centre[i]);
            if (d < best)
            {
                best = d;
                bi = i;
            }
        }

        distance = MathF.Sqrt(best);
        roadHeight = _roadHeight[bi];
    }

    private static Vector2 Arc(Vector2 centre, float start, float angle)
    {
        var a = start + angle;
        return centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * CornerRadius);
    }

    private static float BaseHeight(float x, float z) =>
        (3.5f * MathF.Sin((x / 70f) + 0.5f) * MathF.Cos(z / 55f)) + (1.8f * MathF.Sin((x - z) / 40f));

    private static float Hills(float x, float z) =>
        (7f * (MathF.Sin(x / 47f) * MathF.Sin(z / 41f) + 1f)) + (4f * MathF.Sin((x + (2f * z)) / 63f));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
