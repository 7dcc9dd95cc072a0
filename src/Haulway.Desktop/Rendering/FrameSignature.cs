/*
 * Folds values one at a time into a single 64-bit state, every typed overload ending in the ulong
 * one, so two signatures compare equal only if the same values go in in the same order.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Haulway.Platform.Rendering;
using Color = Haulway.Platform.Color;

namespace Haulway.Desktop.Rendering;

/// <summary>A 64-bit running hash of what a 3D frame is drawn from; equal values mean an equal picture.</summary>
internal struct FrameSignature
{
    private const ulong Prime = 0x100000001B3UL;
    private ulong _h;

    public FrameSignature()
    {
        // A default instance skips this seed and starts at 0, where adding 0 leaves the state at
        // 0.
        _h = 0xCBF29CE484222325UL;
    }

    public readonly ulong Value => _h;

    public void Add(ulong v)
    {
        _h = (_h ^ v) * Prime;
        // Multiplying carries changes only towards higher bits; this shift brings them back down
        // to the low ones.
        _h ^= _h >> 29;
    }

    /// <summary>
    /// Through uint, so -1 goes in as 0xFFFFFFFF without sign extension.
    /// </summary>
    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(bool v) => Add(v ? 1UL : 2UL);

    /// <summary>
    /// Compares bit patterns: 0f and -0f count as different.
    /// </summary>
    public void Add(float v) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(v));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Color c)
    {
        Add(c.R);
        Add(c.G);
        Add(c.B);
        Add(c.A);
    }

    public void Add(in Matrix4x4 m)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Add(m[row, column]);
            }
        }
    }

    /// <summary>Which object it is, not what it holds.</summary>
    public void AddIdentity(object? o) => Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o));

    public void Add(RenderSettings s)
    {
        Add(s.Fog);
        Add(s.FogColor);
        Add(s.FogStart);
        Add(s.FogEnd);
        Add(s.AmbientSkyColor);
        Add(s.AmbientGroundColor);
        // Keeps an unset colour distinct from one set to the default value.
        Add(s.AmbientEquatorColor.HasValue);
        Add(s.AmbientEquatorColor ?? default);
        Add(s.AmbientIntensity);
        Add(s.SunDirection);
        Add(s.SunColor);
        Add(s.SunIntensity);
        Add(s.SkyTop);
        Add(s.SkyHorizon);
        Add(s.ColorEffect);
    }
}
