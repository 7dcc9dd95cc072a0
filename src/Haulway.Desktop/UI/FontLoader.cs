using System.Diagnostics;
using Haulway.Platform;
using Raylib_cs;

namespace Haulway.Desktop.UI;

/// <summary>
/// Finds a sans font by a fixed list of paths and renders its glyphs as signed distance fields at one
/// size. CPU-only work, so it runs on a worker while the window opens.
/// </summary>
internal static unsafe class FontLoader
{
    public const int BaseSize = 48;
    public const int AtlasPadding = 2;

    /// <summary>Bold reads best over the 3D view; the regular faces are the fallback.</summary>
    public static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
    ];

    /// <summary>ASCII, Latin-1 and the letters of the languages we ship, plus the euro sign.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(220);
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        foreach (var ch in "ČčĆćŽžŠšĐđ€")
        {
            list.Add(ch);
        }

        return [.. list];
    }

    /// <summary>Prepares the atlas through the engine's background work while the window opens; null when no font could be read.</summary>
    public static Task<FontAtlasData?> StartLoading(BackgroundWork work, IReadOnlyList<string> candidates)
    {
        if (work.Inline)
        {
            // Inline work waits for a frame, and the window waits for its font before the first one.
            return Task.FromResult(Load(candidates));
        }

        FontAtlasData? data = null;
        return work.Run(() => data = Load(candidates)).ContinueWith(
            t =>
            {
                t.GetAwaiter().GetResult();
                return data;
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public static FontAtlasData? Load(IReadOnlyList<string> candidates)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                var data = LoadFile(path);
                if (data is not null)
                {
                    return data;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Font {path} cannot be read ({e.Message}).");
            }
        }

        return null;
    }

    private static FontAtlasData? LoadFile(string path)
    {
        var started = Stopwatch.GetTimestamp();
        var bytes = File.ReadAllBytes(path);
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* b = bytes)
        fixed (int* cp = codepoints)
        {
            glyphs = Raylib.LoadFontData(b, bytes.Length, BaseSize, cp, codepoints.Length, FontType.Sdf);
        }

        if (glyphs is null)
        {
            Log.Warning($"Font {path} has no usable glyphs.");
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, AtlasPadding, 1);
        if (atlas.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Log.Warning($"Font {path}: the glyph atlas could not be made.");
            return null;
        }

        return new FontAtlasData(path, BaseSize, AtlasPadding, glyphs, recs, codepoints.Length, atlas, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}
