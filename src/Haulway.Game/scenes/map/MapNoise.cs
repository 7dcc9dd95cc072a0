namespace Haulway.Game.scenes.map;

/// <summary>Seeded value noise and a small random source: the same seed always gives the same map.</summary>
internal sealed class MapNoise
{
    private readonly int _seed;
    private ulong _state;

    public MapNoise(int seed)
    {
        _seed = seed;
        _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
    }

    /// <summary>Next uniform value in [0, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return (_state >> 40) / (float)(1UL << 24);
    }

    public float Range(float min, float max) => min + ((max - min) * Next());

    /// <summary>Smooth noise in about [-1, 1] with features one unit apart.</summary>
    public float Value(float x, float z)
    {
        var ix = (int)MathF.Floor(x);
        var iz = (int)MathF.Floor(z);
        var fx = x - ix;
        var fz = z - iz;
        var ux = fx * fx * (3 - (2 * fx));
        var uz = fz * fz * (3 - (2 * fz));
        var a = Lattice(ix, iz);
        var b = Lattice(ix + 1, iz);
        var c = Lattice(ix, iz + 1);
        var d = Lattice(ix + 1, iz + 1);
        return a + ((b - a) * ux) + ((c - a) * uz) + ((a - b - c + d) * ux * uz);
    }

    /// <summary>Four octaves of <see cref="Value"/>, in about [-1, 1].</summary>
    public float Fbm(float x, float z)
    {
        var sum = 0f;
        var amp = 0.5f;
        for (var o = 0; o < 4; o++)
        {
            sum += Value(x, z) * amp;
            x = (x * 2.03f) + 17.1f;
            z = (z * 2.03f) - 9.7f;
            amp *= 0.5f;
        }

        return sum / 0.9375f;
    }

    /// <summary>A fixed value in [0, 1) for a cell, for per-cell choices (field crops).</summary>
    public float Hash01(int x, int z) => (Hash(x, z) & 0xFFFFFF) / (float)0x1000000;

    private float Lattice(int x, int z) => (Hash01(x, z) * 2f) - 1f;

    private uint Hash(int x, int z)
    {
        var h = (uint)_seed * 0x27D4EB2Du;
        h ^= (uint)x * 0x165667B1u;
        h = (h << 13) | (h >> 19);
        h ^= (uint)z * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0xC2B2AE3Du;
        h ^= h >> 13;
        h *= 0x27D4EB2Fu;
        h ^= h >> 16;
        return h;
    }
}
