using Raylib_cs;

namespace Haulway.Desktop.UI;

/// <summary>Glyphs and their atlas made off the frame loop; only the texture upload is left for the GL thread.</summary>
internal sealed unsafe class FontAtlasData
{
    public FontAtlasData(string path, int baseSize, int padding, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas, double milliseconds)
    {
        Path = path;
        BaseSize = baseSize;
        Padding = padding;
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Atlas = atlas;
        Milliseconds = milliseconds;
    }

    public string Path { get; }

    public int BaseSize { get; }

    public int Padding { get; }

    public GlyphInfo* Glyphs { get; }

    public Rectangle* Recs { get; }

    public int Count { get; }

    public Image Atlas { get; }

    /// <summary>Time spent rasterising the distance fields and packing the atlas.</summary>
    public double Milliseconds { get; }
}
