using System.Numerics;

namespace Haulway.Desktop.Rendering;

/// <summary>The scene-wide shader inputs of one frame, worked out once from the render settings.</summary>
internal struct FrameLighting
{
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 AmbientSky;
    public Vector3 AmbientGround;
    public Vector3 AmbientEquator;
    public Vector3 FogColor;

    /// <summary>The fog colour with the colour effect's unclamped part applied while it is on (the shared-corner program fogs after grading).</summary>
    public Vector3 FogTarget;

    /// <summary>Fog start, end, and 1 when fog is on.</summary>
    public Vector3 FogParams;
    public Vector3 ViewPosition;
    public float ColorEffect;
}
