using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Raylib_cs;
using Camera = Haulway.Platform.Rendering.Camera;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// Draws the 3D view of the main camera: sky, then every visible renderer with its lit shader variant,
/// opaque first, then see-through ones far to near.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Raylib_cs.Color NoCameraColor = new(18, 20, 24, 255);

    private readonly GpuMeshCache _meshes = new();
    private readonly ShaderLibrary _shaders = new();
    private readonly double _defaultNear = Rlgl.GetCullDistanceNear();
    private readonly double _defaultFar = Rlgl.GetCullDistanceFar();
    private SortItem[] _transparent = new SortItem[64];

    public GpuMeshCache Meshes => _meshes;

    public ShaderLibrary Shaders => _shaders;

    /// <summary>Draws the frame's 3D part; returns the draw calls it made.</summary>
    public int Draw(Engine engine, long frame, int width, int height)
    {
        var camera = engine.Render.MainCamera;
        var settings = engine.Render.Settings;
        if (camera is null)
        {
            Raylib.ClearBackground(NoCameraColor);
            _meshes.Sweep(engine.Render.Renderers, frame);
            return 0;
        }

        Raylib.ClearBackground(ColorBytes.From(ColorGrading.Apply(settings.SkyHorizon, settings.ColorEffect)));
        Rlgl.DisableBackfaceCulling();
        SkyPainter.Paint(camera, settings, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        var calls = 1;

        var position = camera.Transform.Position;
        Rlgl.SetClipPlanes(Math.Max(0.001, camera.NearClip), Math.Max(camera.NearClip + 0.01, camera.FarClip));
        var view = new Camera3D(position, position + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);

        // The world is laid out with +X to the right of a camera that looks along +Z; GL is
        // right-handed, so mirror X in the projection and cull the other winding while drawing it.
        var projection = Rlgl.GetMatrixProjection();
        projection.M11 = -projection.M11;
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetCullFace(0);
        var lighting = Lighting(settings, position);
        var visible = engine.Render.Visible;
        var transparentCount = 0;
        for (var i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            if (r.Material is { Color.A: < 0.999f })
            {
                if (transparentCount == _transparent.Length)
                {
                    Array.Resize(ref _transparent, _transparent.Length * 2);
                }

                _transparent[transparentCount++] = new SortItem(Vector3.DistanceSquared(position, r.WorldBounds.Center), r);
                continue;
            }

            calls += DrawRenderer(r, camera, frame, in lighting);
        }

        if (transparentCount > 0)
        {
            Array.Sort(_transparent, 0, transparentCount, FarFirst.Instance);
            Rlgl.DisableDepthMask();
            for (var i = 0; i < transparentCount; i++)
            {
                calls += DrawRenderer(_transparent[i].Renderer, camera, frame, in lighting);
                _transparent[i] = default;
            }

            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);

        // Restore raylib's defaults for the 2D pass.
        Rlgl.SetClipPlanes(_defaultNear, _defaultFar);
        _meshes.Sweep(engine.Render.Renderers, frame);
        return calls;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shaders.Dispose();
    }

    private int DrawRenderer(MeshRenderer r, Camera camera, long frame, in FrameLighting lighting)
    {
        var mesh = r.Mesh;
        if (mesh is null)
        {
            return 0;
        }

        // Per-draw hooks may change the material, so they run before it is read.
        r.NotifyWillRender(camera);
        var material = r.Material;
        if (material is null)
        {
            return 0;
        }

        var variant = _shaders.Get(material);
        if (!variant.Valid)
        {
            return 0;
        }

        if (variant.UniformFrame != frame)
        {
            variant.SetFrameUniforms(in lighting);
            variant.UniformFrame = frame;
        }

        var gpu = _meshes.Get(mesh, frame);
        variant.SetAlbedo(ColorBytes.From(material.Color));

        // raylib's matrices are the transpose of System.Numerics ones.
        var world = Matrix4x4.Transpose(r.Transform.WorldMatrix);
        var chunks = gpu.Chunks;
        for (var c = 0; c < chunks.Length; c++)
        {
            Raylib.DrawMesh(chunks[c], variant.Material, world);
        }

        return chunks.Length;
    }

    private static FrameLighting Lighting(RenderSettings s, Vector3 viewPosition)
    {
        var sun = s.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(s.SunDirection) : -Vector3.UnitY;
        return new FrameLighting
        {
            SunDirection = sun,
            SunColor = Rgb(s.SunColor) * s.SunIntensity,
            AmbientSky = Rgb(s.AmbientSkyColor) * s.AmbientIntensity,
            AmbientGround = Rgb(s.AmbientGroundColor) * s.AmbientIntensity,
            FogColor = Rgb(s.FogColor),
            FogParams = new Vector3(s.FogStart, s.FogEnd, s.Fog ? 1f : 0f),
            ViewPosition = viewPosition,
            ColorEffect = s.ColorEffect ? 1f : 0f,
        };
    }

    private static Vector3 Rgb(Haulway.Platform.Color c) => new(c.R, c.G, c.B);

    private readonly record struct SortItem(float DistanceSquared, MeshRenderer Renderer);

    private sealed class FarFirst : IComparer<SortItem>
    {
        public static readonly FarFirst Instance = new();

        public int Compare(SortItem a, SortItem b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    }
}
