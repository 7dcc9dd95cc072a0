using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Raylib_cs;
using Camera = Haulway.Platform.Rendering.Camera;
using Mesh = Haulway.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// Draws the 3D view of the main camera: sky, then every visible renderer with its lit shader variant,
/// opaque first, then see-through ones far to near.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Raylib_cs.Color NoCameraColor = new(18, 20, 24, 255);

    /// <summary>
    /// Triangles handed over between flushes. Mesa's software rasteriser bins a frame on this thread and
    /// rasterises it on its own threads only when flushed; flushing as the frame goes lets those threads
    /// work while this one submits the rest (level 1: 17.3 → 14.5 ms a frame at 1280x720).
    /// </summary>
    private const int FlushTriangles = 20000;

    /// <summary>Milliseconds a frame may spend uploading meshes before they are first drawn.</summary>
    private const double PreloadBudgetMs = 3.0;

    // A cached delegate: sorting with a comparer object makes a new delegate on every call.
    private static readonly Comparison<SortItem> NearFirst = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);

    /// <summary>Added to a billboard's sort key so that billboards follow every other opaque mesh.</summary>
    private const float BillboardsAfter = 1e12f;

    private static readonly Comparison<SortItem> FarFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);

    private readonly GpuMeshCache _meshes = new();
    private readonly ShaderLibrary _shaders = new();
    private readonly double _defaultNear = Rlgl.GetCullDistanceNear();
    private readonly double _defaultFar = Rlgl.GetCullDistanceFar();
    private readonly Matrix4x4[] _batchMatrices = new Matrix4x4[ExtraShaderSource.MaxBatchSlots];
    private readonly string[] _batchNames = MakeBatchNames();
    private readonly StillFrameCache _still = new();
    private readonly ChangedArea _changes = new();
    private readonly MeshPreloader _preloader;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<GpuMesh, RunsOf> _runs = [];
    private ViewFrustum _frustum;
    private Vector3 _viewer;
    private int[] _rangeFirsts = new int[256];
    private int[] _rangeCounts = new int[256];
    private nint[] _rangeOffsets = new nint[256];
    private SortItem[] _transparent = new SortItem[64];
    private SortItem[] _opaque = new SortItem[256];
    private Matrix4x4[] _worlds = new Matrix4x4[256];

    // The centre of each visible renderer's world box as the frame's description worked it out, for the sort
    // keys: working it out again from the renderer would touch its transform and mesh once more.
    private Vector3[] _centres = new Vector3[256];
    private int _unflushedTriangles;

    /// <summary>Whether GL blending is on for the draws being made (off through the opaque pass).</summary>
    private bool _blending = true;

    public SceneRenderer()
    {
        // A big mesh's runs are worked out when it is uploaded ahead, so its first draw neither pays for them
        // nor leaves their arrays as garbage in the middle of play.
        _preloader = new MeshPreloader(_meshes)
        {
            AfterUpload = (gpu, mesh, shader) =>
            {
                if (CullRuns)
                {
                    RunsFor(gpu, mesh, billboard: string.Equals(shader, ShaderContract.Billboard, StringComparison.Ordinal));
                }
            },
        };
    }

    public GpuMeshCache Meshes => _meshes;

    public MeshPreloader Preloader => _preloader;

    /// <summary>
    /// Big meshes only partly in view hand the driver only the runs of triangles that may show
    /// (<see cref="TriangleRuns"/>); off, every visible mesh is drawn whole (for comparing).
    /// </summary>
    public bool CullRuns { get; set; } = true;

    /// <summary>Triangles left out so far as lying outside the view, and those drawn.</summary>
    public (long LeftOut, long Drawn) RunFigures => (_leftOut, _drawnTriangles);

    private long _leftOut;
    private long _drawnTriangles;

    /// <summary>Triangles the last <see cref="Draw"/> handed to the driver.</summary>
    public int LastTriangles { get; private set; }

    public ShaderLibrary Shaders => _shaders;

    /// <summary>The kept 3D picture of frames in which nothing changes.</summary>
    public StillFrameCache Still => _still;

    /// <summary>When set, frames drawn in part are drawn whole as well now and then, and the two pictures compared.</summary>
    public PatchCheck? CheckPatches { get; set; }

    /// <summary>
    /// Decides how this frame's 3D part will be drawn (and runs the renderers' per-draw hooks, which
    /// that needs); call once a frame, before <see cref="Draw"/>.
    /// </summary>
    public StillFrameCache.Plan Plan(Engine engine, int width, int height)
    {
        var camera = engine.Render.MainCamera;
        return camera is null ? StillFrameCache.Plan.Live : _still.Decide(Prepare(engine, camera, width, height), width, height, _changes);
    }

    /// <summary>
    /// Draws the frame's 3D part as <paramref name="plan"/> says; <paramref name="screenShown"/>: the whole
    /// window was put on screen already (<see cref="KeptScreen"/>), so a reused picture need not be.
    /// Returns the draw calls it made.
    /// </summary>
    public int Draw(Engine engine, long frame, int width, int height, StillFrameCache.Plan plan, bool screenShown)
    {
        var camera = engine.Render.MainCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(NoCameraColor);
            _meshes.Sweep(engine.Render, frame);
            return 0;
        }

        int calls;
        switch (plan)
        {
            case StillFrameCache.Plan.Reuse:
                if (!screenShown)
                {
                    _still.Show();
                }

                _meshes.Sweep(engine.Render, frame);
                LastTriangles = 0;
                calls = screenShown ? 0 : 1;
                break;
            case StillFrameCache.Plan.Capture:
                _still.BeginCapture();
                calls = DrawScene(engine, camera, frame, width, height, topFirst: true);
                _still.EndCapture();
                _still.Show();
                break;
            case StillFrameCache.Plan.Patch:
                _still.BeginPatch();
                calls = DrawScene(engine, camera, frame, width, height, topFirst: true);
                _still.EndPatch();
                if (CheckPatches is { } check)
                {
                    check.Compare(this, engine, camera, frame, width, height);
                }

                _still.Show();
                break;
            default:
                calls = DrawScene(engine, camera, frame, width, height, topFirst: false);
                break;
        }

        // After the frame's own draws, so what it shows goes to the driver first.
        _preloader.Run(engine, frame, PreloadBudgetMs);
        return calls;
    }

    /// <summary>
    /// Runs the renderers' per-draw hooks (they may move batched objects or change materials), keeps
    /// each visible renderer's world matrix for the draw, and describes the frame: camera, screen, scene
    /// look, and every visible renderer's mesh, material and place.
    /// </summary>
    private ulong Prepare(Engine engine, Camera camera, int width, int height)
    {
        var visible = engine.Render.Visible;
        if (_worlds.Length < visible.Count)
        {
            Array.Resize(ref _worlds, Math.Max(visible.Count, _worlds.Length * 2));
            Array.Resize(ref _centres, _worlds.Length);
        }

        var s = new FrameSignature();
        s.Add(width);
        s.Add(height);
        s.Add(camera.Transform.WorldMatrix);
        s.Add(camera.FieldOfView);
        s.Add(camera.NearClip);
        s.Add(camera.FarClip);
        s.Add(engine.Render.Settings);
        var t = camera.Transform;
        _changes.Begin(s.Value, visible.Count, t.Position, t.Forward, t.Up, camera.FieldOfView, width, height);
        s.Add(visible.Count);
        for (var i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            r.NotifyWillRender(camera);
            _worlds[i] = r.Transform.WorldMatrix;

            // Each renderer's own part is kept apart too, to tell which of them changed.
            var own = new FrameSignature();
            own.AddIdentity(r);
            own.Add(_worlds[i]);
            var bounds = new Bounds(_worlds[i].Translation, default);
            if (r.Mesh is { } mesh)
            {
                own.Add(mesh.Id);
                own.Add(mesh.Version);
                bounds = mesh.Bounds.Transformed(in _worlds[i]);
            }

            if (r.Material is { } material)
            {
                own.AddIdentity(material);
                own.Add(material.Version);
            }

            s.Add(own.Value);
            _changes.Add(i, r, own.Value, in bounds);
            _centres[i] = bounds.Center;
        }

        return s.Value;
    }

    private int DrawScene(Engine engine, Camera camera, long frame, int width, int height, bool topFirst)
    {
        var settings = engine.Render.Settings;
        Raylib.ClearBackground(ColorBytes.From(ColorGrading.Apply(settings.SkyHorizon, settings.ColorEffect)));
        Rlgl.DisableBackfaceCulling();

        // Opaque bands need no blending, and without it the rasteriser skips reading what lies below.
        var opaqueSky = SkyPainter.IsOpaque(settings);
        if (opaqueSky)
        {
            Rlgl.DisableColorBlend();
        }

        SkyPainter.Paint(camera, settings, width, height);
        Rlgl.DrawRenderBatchActive();
        if (opaqueSky)
        {
            Rlgl.EnableColorBlend();
        }

        Rlgl.EnableBackfaceCulling();
        var calls = 1;

        LastTriangles = 0;
        var position = camera.Transform.Position;
        Rlgl.SetClipPlanes(Math.Max(0.001, camera.NearClip), Math.Max(camera.NearClip + 0.01, camera.FarClip));
        var view = new Camera3D(position, position + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);

        // The world is laid out with +X to the right of a camera that looks along +Z; GL is
        // right-handed, so mirror X in the projection and cull the other winding while drawing it.
        var projection = Rlgl.GetMatrixProjection();
        projection.M11 = -projection.M11;

        // Into the kept picture, upside down as well; the two flips together leave the winding as it is.
        var flip = topFirst && !FrameTexture.ClipFlipped;
        Rlgl.SetMatrixProjection(flip ? FrameTexture.FlipProjection(projection) : projection);
        Rlgl.SetCullFace(flip ? 1 : 0);
        var lighting = Lighting(settings, position);
        _viewer = position;
        _frustum = ViewFrustum.Of(position, camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, width / (float)Math.Max(1, height), camera.FarClip);
        var visible = engine.Render.Visible;
        var transparentCount = 0;
        var opaqueCount = 0;

        // Opaque materials cover what is below them (alpha 1 blends to the colour itself), so they are
        // written without blending: the same pixels for less work per pixel in the rasteriser.
        Rlgl.DisableColorBlend();
        _blending = false;
        for (var i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            if (r.Material is { Color.A: < 0.999f })
            {
                if (transparentCount == _transparent.Length)
                {
                    Array.Resize(ref _transparent, _transparent.Length * 2);
                }

                _transparent[transparentCount++] = new SortItem(Vector3.DistanceSquared(position, _centres[i]), r, i);
                continue;
            }

            if (opaqueCount == _opaque.Length)
            {
                Array.Resize(ref _opaque, _opaque.Length * 2);
            }

            var key = Vector3.DistanceSquared(position, _centres[i]);
            if (r.Material?.Shader == ShaderContract.Billboard)
            {
                key += BillboardsAfter;
            }

            _opaque[opaqueCount++] = new SortItem(key, r, i);
        }

        // Near to far, so that what is hidden fails the depth test before the rasteriser colours it; the
        // billboards come last as one group, as switching between two programs back and forth costs more on
        // this thread than the order saves. Only pixels where two meshes lie at exactly the same depth can
        // change with the order.
        _opaque.AsSpan(0, opaqueCount).Sort(NearFirst);
        for (var i = 0; i < opaqueCount; i++)
        {
            calls += DrawRenderer(_opaque[i].Renderer, in _worlds[_opaque[i].Index], frame, in lighting);
            _opaque[i] = default;
        }

        Rlgl.EnableColorBlend();
        _blending = true;
        if (transparentCount > 0)
        {
            _transparent.AsSpan(0, transparentCount).Sort(FarFirst);
            Rlgl.DisableDepthMask();
            for (var i = 0; i < transparentCount; i++)
            {
                calls += DrawRenderer(_transparent[i].Renderer, in _worlds[_transparent[i].Index], frame, in lighting);
                _transparent[i] = default;
            }

            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        Flush();
        Rlgl.SetCullFace(1);

        // Restore raylib's defaults for the 2D pass.
        Rlgl.SetClipPlanes(_defaultNear, _defaultFar);
        _meshes.Sweep(engine.Render, frame);
        return calls;
    }

    /// <summary>Draws the whole 3D view into <paramref name="target"/>, top first, as a kept picture is drawn.</summary>
    internal void DrawWhole(FrameTexture target, Engine engine, Camera camera, long frame, int width, int height)
    {
        target.BeginTopFirst();
        DrawScene(engine, camera, frame, width, height, topFirst: true);
        target.End();
    }

    public void Dispose()
    {
        _still.Dispose();
        CheckPatches?.Dispose();
        _meshes.Dispose();
        _shaders.Dispose();
    }

    /// <summary>Draws one renderer whose hooks have run (<see cref="Prepare"/>) at <paramref name="worldMatrix"/>.</summary>
    private int DrawRenderer(MeshRenderer r, in Matrix4x4 worldMatrix, long frame, in FrameLighting lighting)
    {
        var mesh = r.Mesh;
        if (mesh is null)
        {
            return 0;
        }

        var material = r.Material;
        if (material is null)
        {
            return 0;
        }

        var gpu = _meshes.Get(mesh, frame, material.Shader);
        var variant = _shaders.Get(material, gpu.SharedFaces);

        if (!variant.Valid)
        {
            return 0;
        }

        if (variant.UniformFrame != frame)
        {
            variant.SetFrameUniforms(in lighting);
            variant.UniformFrame = frame;
        }

        var chunks = gpu.Chunks;
        if (chunks.Length == 0)
        {
            return 0;
        }

        variant.SetAlbedo(ColorBytes.From(material.Color));

        // Among opaque materials, a mesh with see-through vertex colours still blends as it always did.
        var blendThis = !_blending && gpu.TranslucentColors;
        if (blendThis)
        {
            Rlgl.EnableColorBlend();
        }

        // raylib's matrices are the transpose of System.Numerics ones.
        var world = Matrix4x4.Transpose(worldMatrix);
        var billboard = false;
        switch (variant.Kind)
        {
            case ShaderKind.DynamicBatch:
                UploadBatchMatrices(variant, material);
                world = Matrix4x4.Identity;
                break;
            case ShaderKind.Billboard or ShaderKind.SharedCornerBillboard:
                variant.SetFadeParams(material.GetVector(Terrain.FadeParamsProperty));
                world = Matrix4x4.Identity;
                billboard = true;
                break;
        }

        // Billboards turn to the camera, so either winding may face it.
        if (billboard)
        {
            Rlgl.DisableBackfaceCulling();
        }

        // Batches move their objects in the program: their boxes are not known here.
        var runs = CullRuns && variant.Kind != ShaderKind.DynamicBatch ? RunsFor(gpu, mesh, billboard) : null;
        var calls = 0;
        for (var c = 0; c < chunks.Length; c++)
        {
            var drawn = runs is not null && runs.RunsIn(c) > 1
                ? DrawRuns(chunks[c], runs, c, variant, in world, billboard ? Matrix4x4.Identity : worldMatrix, billboard ? material.GetVector(Terrain.FadeParamsProperty).X : 0f)
                : DrawWhole(chunks[c], variant, in world);
            calls += drawn > 0 ? 1 : 0;
            _unflushedTriangles += drawn;
            LastTriangles += drawn;
            _drawnTriangles += drawn;
            _leftOut += chunks[c].TriangleCount - drawn;
        }

        if (_unflushedTriangles >= FlushTriangles)
        {
            Flush();
        }

        if (billboard)
        {
            Rlgl.EnableBackfaceCulling();
        }

        if (blendThis)
        {
            Rlgl.DisableColorBlend();
        }

        return calls;
    }

    private static int DrawWhole(RMesh chunk, ShaderVariant variant, in Matrix4x4 world)
    {
        Raylib.DrawMesh(chunk, variant.Material, world);
        return chunk.TriangleCount;
    }

    /// <summary>
    /// Draws the runs of one chunk that may show, in one call, and returns the triangles drawn. The program's
    /// inputs are raylib's own for the whole chunk: it places the chunk with nothing to draw, then the ranges
    /// follow with those very uniforms.
    /// </summary>
    private int DrawRuns(RMesh chunk, TriangleRuns runs, int c, ShaderVariant variant, in Matrix4x4 world, in Matrix4x4 placement, float vanishAt)
    {
        var first = runs.ChunkFirstRun[c];
        var count = runs.RunsIn(c);
        if (_rangeFirsts.Length < count)
        {
            Array.Resize(ref _rangeFirsts, count);
            Array.Resize(ref _rangeCounts, count);
            Array.Resize(ref _rangeOffsets, count);
        }

        var ranges = 0;
        var drawn = 0;
        var end = -1;
        // Billboards are placed in the world as they are, and so are many meshes: no box to move then.
        var inWorld = placement.IsIdentity;
        for (var r = 0; r < count; r++)
        {
            var centre = runs.Centres[first + r];
            var extents = runs.Extents[first + r] + new Vector3(runs.Reaches[first + r]);
            if (!(inWorld ? _frustum.MayShow(centre, extents) : _frustum.MayShow(centre, extents, in placement)))
            {
                continue;
            }

            // Billboards shrink to their centres at the distance where they vanish: a run whose centres all lie
            // past it draws nothing.
            if (vanishAt > 0f && new Bounds(centre, runs.Extents[first + r]).DistanceTo(_viewer) > vanishAt + ViewFrustum.Margin)
            {
                continue;
            }

            var start = r * TriangleRuns.RunTriangles;
            var triangles = Math.Min(TriangleRuns.RunTriangles, chunk.TriangleCount - start);
            if (start == end)
            {
                _rangeCounts[ranges - 1] += triangles * 3;
            }
            else
            {
                _rangeFirsts[ranges] = start * 3;
                _rangeCounts[ranges] = triangles * 3;
                ranges++;
            }

            end = start + triangles;
            drawn += triangles;
        }

        if (drawn == chunk.TriangleCount)
        {
            return DrawWhole(chunk, variant, in world);
        }

        if (drawn == 0)
        {
            return 0;
        }

        // Ranges need the chunk's vertex array; a driver without one gets the chunk whole, as raylib draws it then.
        if (chunk.VaoId == 0)
        {
            return DrawWhole(chunk, variant, in world);
        }

        var placing = chunk;
        placing.TriangleCount = 0;
        Raylib.DrawMesh(placing, variant.Material, world);
        Rlgl.EnableShader(variant.Shader.Id);
        Rlgl.EnableVertexArray(chunk.VaoId);
        Native.GlDraw.Ranges(_rangeFirsts, _rangeCounts, ranges, _rangeOffsets);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        return drawn;
    }

    /// <summary>The runs of <paramref name="gpu"/> for the kind of program drawing it, worked out on its first draw; null: drawn whole.</summary>
    private TriangleRuns? RunsFor(GpuMesh gpu, Mesh mesh, bool billboard)
    {
        if (!_runs.TryGetValue(gpu, out var of))
        {
            of = new RunsOf();
            _runs.Add(gpu, of);
        }

        if (!(billboard ? of.BillboardBuilt : of.LitBuilt))
        {
            var chunks = gpu.Chunks;
            Span<int> triangles = chunks.Length <= 64 ? stackalloc int[chunks.Length] : new int[chunks.Length];
            var total = 0;
            for (var i = 0; i < chunks.Length; i++)
            {
                triangles[i] = chunks[i].TriangleCount;
                total += triangles[i];
            }

            // A mesh of a run or two is kept or dropped whole by the renderers' own culling.
            var built = total > 2 * TriangleRuns.RunTriangles ? TriangleRuns.Build(mesh, triangles, billboard) : null;
            if (billboard)
            {
                (of.Billboard, of.BillboardBuilt) = (built, true);
            }
            else
            {
                (of.Lit, of.LitBuilt) = (built, true);
            }
        }

        return billboard ? of.Billboard : of.Lit;
    }

    /// <summary>
    /// The batching shader's per-object matrices, one array upload per draw. DrawMesh unbinds the
    /// program when it ends, so bind it first or the upload goes nowhere; slots without a matrix are parked
    /// at identity so a stale object from another batcher never shows.
    /// </summary>
    private void UploadBatchMatrices(ShaderVariant variant, Haulway.Platform.Rendering.Material material)
    {
        if (variant.ModelMatricesLocation < 0)
        {
            return;
        }

        for (var i = 0; i < _batchMatrices.Length; i++)
        {
            _batchMatrices[i] = material.TryGetMatrix(_batchNames[i], out var m) ? Matrix4x4.Transpose(m) : Matrix4x4.Identity;
        }

        Rlgl.EnableShader(variant.Shader.Id);
        Rlgl.SetUniformMatrices(variant.ModelMatricesLocation, _batchMatrices);
    }

    private void Flush()
    {
        Native.GlInfo.Flush();
        _unflushedTriangles = 0;
    }

    private static string[] MakeBatchNames()
    {
        var names = new string[ExtraShaderSource.MaxBatchSlots];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = ShaderContract.BatchMatrixUniform + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return names;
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
            AmbientEquator = (s.AmbientEquatorColor is { } eq ? Rgb(eq) : (Rgb(s.AmbientSkyColor) + Rgb(s.AmbientGroundColor)) * 0.5f) * s.AmbientIntensity,
            FogColor = Rgb(s.FogColor),
            FogTarget = s.ColorEffect ? ColorGrading.Open(Rgb(s.FogColor)) : Rgb(s.FogColor),
            FogParams = new Vector3(s.FogStart, s.FogEnd, s.Fog ? 1f : 0f),
            ViewPosition = viewPosition,
            ColorEffect = s.ColorEffect ? 1f : 0f,
        };
    }

    private static Vector3 Rgb(Haulway.Platform.Color c) => new(c.R, c.G, c.B);

    /// <summary>A GPU mesh's runs, for the lit and for the billboard programs.</summary>
    private sealed class RunsOf
    {
        public TriangleRuns? Lit;
        public TriangleRuns? Billboard;
        public bool LitBuilt;
        public bool BillboardBuilt;
    }

    private readonly record struct SortItem(float DistanceSquared, MeshRenderer Renderer, int Index);
}
