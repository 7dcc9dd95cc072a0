using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Haulway.Bench;

/// <summary>
/// The bare raylib program the level is measured against: the same number of draw calls and triangles a
/// level frame reports, in the game's vertex layout (position, normal, colour, 16-bit indices on
/// shared vertices), one per-vertex lit shader with fog off, on a ground that fills the view once. No
/// update, no UI, no culling: what is left is what the driver needs for that load, the floor the
/// level's frame can approach. Its frame cost is measured as the game measures its own (start of the
/// frame to the end of the buffer swap, the pacing wait left out, the first 120 frames left out).
/// </summary>
internal static class LimitProgram
{
    private const int WarmupFrames = 120;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec3 ambient = mix(vec3(0.35, 0.37, 0.40), vec3(0.55, 0.60, 0.70), max(n.y, 0.0));
            float sun = max((dot(n, -sunDirection) + 0.3) / 1.3, 0.0);
            vec4 c = vertexColor * colDiffuse;
            fragColor = vec4(c.rgb * (ambient + vec3(0.9, 0.85, 0.75) * sun), c.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>Opens the window, draws <paramref name="frames"/> frames and prints limit_frame_ms_median= and the load.</summary>
    public static int Run(int calls, int triangles, int frames, int width, int height, int frameRate)
    {
        calls = Math.Max(1, calls);
        triangles = Math.Max(calls * 2, triangles);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Haulway limit");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("limit: no window");
            return 1;
        }

        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(shader))
        {
            Console.Error.WriteLine("limit: the shader did not compile");
            Raylib.CloseWindow();
            return 1;
        }

        var sunLoc = Raylib.GetShaderLocation(shader, "sunDirection");
        Raylib.SetShaderValue(shader, sunLoc, Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f)), ShaderUniformDataType.Vec3);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        // The ground is a grid of patches, one draw call each, triangles shared out evenly; every patch
        // gets its own mesh as the level's renderers do.
        var side = (int)Math.Ceiling(Math.Sqrt(calls));
        var patch = 400f / side;
        var meshes = new Mesh[calls];
        var placements = new Matrix4x4[calls];
        var left = triangles;
        for (var i = 0; i < calls; i++)
        {
            var share = left / (calls - i);
            left -= share;
            // One draw of the game never holds more than 16-bit indices reach: 65,535 vertices.
            meshes[i] = BuildPatch(Math.Min(share, 120000), patch, i);
            var (gx, gz) = (i % side, i / side);
            placements[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation((gx - (side / 2f)) * patch, 0f, gz * patch));
        }

        // Looking down the ground so it fills the view from the bottom edge to the top edge.
        var camera = new Camera3D(new Vector3(0f, 60f, -40f), new Vector3(0f, 0f, 120f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var costs = new List<double>(frames);

        // The same split the game reports: handing the 3D view to GL (on a software rasteriser that
        // includes vertex shading and binning on this thread), then the swap, which waits for the
        // rasteriser's threads to finish the frame.
        var submits = new List<double>(frames);
        var presents = new List<double>(frames);
        var mainThread = Haulway.Desktop.Native.ThreadCpu.CurrentThreadId();
        var cpuAtWarmup = default(Haulway.Desktop.Native.ThreadCpu.Sample);
        var cpuAtEnd = default(Haulway.Desktop.Native.ThreadCpu.Sample);

        // A picture of the last frame, to see what the limit draws.
        var shot = Environment.GetEnvironmentVariable("HAULWAY_LIMIT_SCREENSHOT");
        var drawn = 0L;
        for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            // A frame before the warm-up ends, as the game does: reading /proc allocates.
            if (f == WarmupFrames - 1 && mainThread > 0)
            {
                cpuAtWarmup = Haulway.Desktop.Native.ThreadCpu.Take(mainThread);
            }

            var started = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(150, 180, 210, 255));
            Raylib.BeginMode3D(camera);
            var sinceFlush = 0;
            for (var i = 0; i < calls; i++)
            {
                Raylib.DrawMesh(meshes[i], material, placements[i]);
                drawn += meshes[i].TriangleCount;
                sinceFlush += meshes[i].TriangleCount;

                // The game hands work to the software rasteriser as it goes; so does its limit.
                if (sinceFlush >= 20000)
                {
                    Rlgl.DrawRenderBatchActive();
                    GlFlush.Flush();
                    sinceFlush = 0;
                }
            }

            Raylib.EndMode3D();
            if (f == frames - 1 && shot is not null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }

            var submitted = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var ended = Stopwatch.GetTimestamp();
            costs.Add(Stopwatch.GetElapsedTime(started, ended).TotalMilliseconds);
            submits.Add(Stopwatch.GetElapsedTime(started, submitted).TotalMilliseconds);
            presents.Add(Stopwatch.GetElapsedTime(submitted, ended).TotalMilliseconds);
            Pace(started, frameRate);
        }

        var cpuFrames = costs.Count - (WarmupFrames - 1);
        if (mainThread > 0 && cpuFrames > 1)
        {
            cpuAtEnd = Haulway.Desktop.Native.ThreadCpu.Take(mainThread);
        }

        foreach (var m in meshes)
        {
            Raylib.UnloadMesh(m);
        }

        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "limit_frame_ms_median={0:0.000}", SteadyMedian(costs)));
        Console.WriteLine(string.Format(inv, "limit_scene_ms_median={0:0.000}", SteadyMedian(submits)));
        Console.WriteLine(string.Format(inv, "limit_present_ms_median={0:0.000}", SteadyMedian(presents)));
        if (cpuAtEnd.MainNs > 0)
        {
            var d = cpuAtEnd - cpuAtWarmup;
            Console.WriteLine(string.Format(inv, "limit_cpu_main_ms_per_frame={0:0.000}", d.MainNs * 1e-6 / cpuFrames));
            Console.WriteLine(string.Format(inv, "limit_cpu_raster_ms_per_frame={0:0.000}", d.RasterNs * 1e-6 / cpuFrames));
        }

        Console.WriteLine(string.Format(inv, "limit_draw_calls={0}", calls));
        Console.WriteLine(string.Format(inv, "limit_draw_triangles={0}", costs.Count == 0 ? 0 : drawn / costs.Count));
        return 0;
    }

    /// <summary>The median after the warm-up frames (all of them for a run no longer than the warm-up).</summary>
    private static double SteadyMedian(List<double> values)
    {
        var steady = values.Count > WarmupFrames ? values.Skip(WarmupFrames).ToList() : [.. values];
        steady.Sort();
        return steady.Count == 0 ? double.NaN : steady[steady.Count / 2];
    }

    /// <summary>
    /// A gently rolling square of exactly <paramref name="triangles"/> triangles on a grid of shared
    /// vertices, as the map's terrain tiles are built.
    /// </summary>
    private static Mesh BuildPatch(int triangles, float size, int seed)
    {
        var cells = (triangles + 1) / 2;
        var n = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(cells)));
        var rows = (cells + n - 1) / n;
        var vertexCount = (n + 1) * (rows + 1);
        var mesh = new Mesh(vertexCount, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Color>();
        var idx = mesh.IndicesAs<ushort>();
        var cell = size / n;
        float Height(float x, float z) => 0.6f * MathF.Sin((x * 0.7f) + seed) * MathF.Cos((z * 0.5f) - seed);
        for (var z = 0; z <= rows; z++)
        {
            for (var x = 0; x <= n; x++)
            {
                var i = (z * (n + 1)) + x;
                pos[i] = new Vector3(x * cell, Height(x, z), z * cell);
                nrm[i] = Vector3.Normalize(new Vector3(Height(x - 1, z) - Height(x + 1, z), 2f * cell, Height(x, z - 1) - Height(x, z + 1)));
                var shade = (byte)(90 + (((x * 7) + (z * 13) + seed) % 60));
                col[i] = new Color((byte)(shade / 2), shade, (byte)(shade / 3), (byte)255);
            }
        }

        var k = 0;
        for (var t = 0; t < triangles; t++)
        {
            var c = t / 2;
            var a = ((c / n) * (n + 1)) + (c % n);
            var b = a + n + 1;
            (idx[k], idx[k + 1], idx[k + 2]) = t % 2 == 0 ? ((ushort)a, (ushort)b, (ushort)(b + 1)) : ((ushort)a, (ushort)(b + 1), (ushort)(a + 1));
            k += 3;
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Pace(long started, int frameRate)
    {
        if (frameRate <= 0)
        {
            return;
        }

        var deadline = started + (long)(Stopwatch.Frequency / (double)frameRate);
        var remaining = (deadline - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
        if (remaining > 0.3)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(remaining - 0.2));
        }

        while (Stopwatch.GetTimestamp() < deadline)
        {
            Thread.SpinWait(32);
        }
    }
}
