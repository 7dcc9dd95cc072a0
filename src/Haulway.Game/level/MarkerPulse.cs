using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.level;

/// <summary>Makes a place marker glow: its colour swells and fades about once a second.</summary>
public sealed class MarkerPulse : Component
{
    private Material? _material;
    private float _phase;

    protected override void OnCreated()
    {
        if (SceneObject.GetComponent<MeshRenderer>() is { } r)
        {
            // Its own copy: each marker pulses without touching the others.
            _material = r.Material.Clone();
            r.Material = _material;
        }
    }

    protected override void OnFrame()
    {
        if (_material is null)
        {
            return;
        }

        _phase = (_phase + (Platform.Time.Delta * 5f)) % MathF.Tau;
        var k = 0.75f + (0.25f * MathF.Sin(_phase));
        _material.Color = new Color(k, k, k, 1f);
    }
}
