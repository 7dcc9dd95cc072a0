using System.Numerics;

namespace Haulway.Platform.Rendering;

/// <summary>
/// A square height grid: <see cref="Resolution"/> nodes per side spread over <see cref="Size"/> metres,
/// with its corner at <see cref="Origin"/> (local to the terrain's object). Plain data, safe to build off
/// the frame loop.
/// </summary>
public sealed class TerrainData
{
    private readonly float[] _heights;

    public TerrainData(int resolution, float size, Vector3 origin, float[] heights)
    {
        if (resolution < 2 || heights.Length != resolution * resolution)
        {
            throw new ArgumentException("The height grid needs resolution x resolution values, resolution at least 2.", nameof(heights));
        }

        Resolution = resolution;
        Size = size;
        Origin = origin;
        _heights = heights;
    }

    public int Resolution { get; }

    public float Size { get; }

    public Vector3 Origin { get; }

    /// <summary>Metres between two neighbouring nodes.</summary>
    public float Spacing => Size / (Resolution - 1);

    public ReadOnlySpan<float> Heights => _heights;

    public float GetHeight(int x, int z) =>
        _heights[(Math.Clamp(z, 0, Resolution - 1) * Resolution) + Math.Clamp(x, 0, Resolution - 1)];

    /// <summary>The height under a local point, bilinear between the four nodes around it; edges clamp.</summary>
    public float SampleHeight(float x, float z)
    {
        var fx = Math.Clamp((x - Origin.X) / Spacing, 0f, Resolution - 1.001f);
        var fz = Math.Clamp((z - Origin.Z) / Spacing, 0f, Resolution - 1.001f);
        var ix = (int)fx;
        var iz = (int)fz;
        var tx = fx - ix;
        var tz = fz - iz;
        var h00 = GetHeight(ix, iz);
        var h10 = GetHeight(ix + 1, iz);
        var h01 = GetHeight(ix, iz + 1);
        var h11 = GetHeight(ix + 1, iz + 1);
        var a = h00 + ((h10 - h00) * tx);
        var b = h01 + ((h11 - h01) * tx);
        return Origin.Y + a + ((b - a) * tz);
    }
}
