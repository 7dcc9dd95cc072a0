using System.Runtime.CompilerServices;

namespace Haulway.Platform.Audio;

/// <summary>
/// A trapezoidal state-variable filter: low-pass and band-pass from one state, stable however fast the cutoff
/// moves, which the wind sweeps rely on.
/// </summary>
internal struct StateVariableFilter
{
    private float _a1;
    private float _a2;
    private float _a3;
    private float _k;
    private float _ic1;
    private float _ic2;

    public void Set(float cutoffHz, float q, float sampleRate)
    {
        var fc = Math.Clamp(cutoffHz, 5f, sampleRate * 0.45f);
        var g = MathF.Tan(MathF.PI * fc / sampleRate);
        _k = 1f / Math.Max(q, 0.05f);
        _a1 = 1f / (1f + (g * (g + _k)));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float input, out float low, out float band)
    {
        var v3 = input - _ic2;
        var v1 = (_a1 * _ic1) + (_a2 * v3);
        var v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2f * v1) - _ic1;
        _ic2 = (2f * v2) - _ic2;
        low = v2;
        band = v1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float input)
    {
        Process(input, out var low, out _);
        return low;
    }
}
