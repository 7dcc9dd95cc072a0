using System.Numerics;

namespace Haulway.Platform.Rendering;

/// <summary>Scene-wide look: fog, ambient light, the sun, the sky.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; } = true;

    public Color FogColor { get; set; } = new(0.72f, 0.8f, 0.88f);

    public float FogStart { get; set; } = 120f;

    public float FogEnd { get; set; } = 600f;

    public Color AmbientSkyColor { get; set; } = new(0.55f, 0.6f, 0.7f);

    public Color AmbientGroundColor { get; set; } = new(0.3f, 0.28f, 0.25f);

    /// <summary>Ambient from the sides; null blends sky and ground half and half.</summary>
    public Color? AmbientEquatorColor { get; set; }

    /// <summary>The ambient light colour: the same value as the sky colour of the ambient gradient.</summary>
    public Color AmbientLight
    {
        get => AmbientSkyColor;
        set => AmbientSkyColor = value;
    }

    public float AmbientIntensity { get; set; } = 0.8f;

    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    public float SunIntensity { get; set; } = 0.62f;

    public Color SkyTop { get; set; } = new(0.36f, 0.58f, 0.88f);

    public Color SkyHorizon { get; set; } = new(0.78f, 0.86f, 0.94f);

    /// <summary>Colour grading on or off (the settings' colour effect).</summary>
    public bool ColorEffect { get; set; } = true;
}
