using System.Numerics;

namespace Haulway.Game.level;

/// <summary>
/// Tree crowns as spheres, hashed in 32 m cells, for the camera to keep out of: the crowns are drawn
/// as billboards and have no collider (only the trunks are solid).
/// </summary>
public sealed class CrownIndex
{
    private const float Cell = 32f;

    private readonly Dictionary<(int, int), List<(Vector3 Centre, float Radius)>> _cells = [];
    private readonly float _largest;

    public CrownIndex(IEnumerable<(Vector3 Centre, float Radius)> crowns)
    {
        foreach (var c in crowns)
        {
            var key = Key(c.Centre.X, c.Centre.Z);
            if (!_cells.TryGetValue(key, out var list))
            {
                _cells[key] = list = [];
            }

            list.Add(c);
            _largest = MathF.Max(_largest, c.Radius);
        }
    }

    /// <summary>Switched off with the trees: then nothing is in the way.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// The first crown the segment from <paramref name="from"/> along unit <paramref name="dir"/> enters
    /// within <paramref name="length"/>, as a distance along it; crowns that hold <paramref name="from"/>
    /// itself are passed over (there is no getting out of them).
    /// </summary>
    public bool FirstHit(Vector3 from, Vector3 dir, float length, out float distance)
    {
        distance = length;
        if (!Enabled)
        {
            return false;
        }

        var to = from + (dir * length);
        var reach = _largest;
        var (x0, z0) = Key(MathF.Min(from.X, to.X) - reach, MathF.Min(from.Z, to.Z) - reach);
        var (x1, z1) = Key(MathF.Max(from.X, to.X) + reach, MathF.Max(from.Z, to.Z) + reach);
        var found = false;
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var list))
                {
                    continue;
                }

                for (var i = 0; i < list.Count; i++)
                {
                    var (c, r) = list[i];
                    var m = from - c;
                    var cc = Vector3.Dot(m, m) - (r * r);
                    if (cc <= 0f)
                    {
                        continue;
                    }

                    var b = Vector3.Dot(m, dir);
                    var disc = (b * b) - cc;
                    if (b > 0f || disc < 0f)
                    {
                        continue;
                    }

                    var t = -b - MathF.Sqrt(disc);
                    if (t < distance)
                    {
                        distance = t;
                        found = true;
                    }
                }
            }
        }

        return found;
    }

    /// <summary>True when <paramref name="p"/> lies inside a crown.</summary>
    public bool Inside(Vector3 p)
    {
        if (!Enabled)
        {
            return false;
        }

        var (x0, z0) = Key(p.X - _largest, p.Z - _largest);
        var (x1, z1) = Key(p.X + _largest, p.Z + _largest);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (_cells.TryGetValue((x, z), out var list))
                {
                    foreach (var (c, r) in list)
                    {
                        if (Vector3.DistanceSquared(p, c) < r * r)
                        {
                            return true;
                        }
                    }
                }
            }
        }

        return false;
    }

    private static (int, int) Key(float x, float z) => ((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell));
}
