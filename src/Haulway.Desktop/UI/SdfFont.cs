/*
 * Turns ranges of a string into glyph quads or a pixel width, from an atlas prepared elsewhere or
 * from raylib's default font. The two factories funnel into one private constructor, which builds
 * a char-to-glyph table and, for a prepared atlas, compiles a fill and an outline shader that
 * differ only in their edge threshold. Measuring and drawing share that table and the same advance
 * rule, so a measured width matches what is drawn. Drawing never selects a shader itself: the
 * caller activates the fill or outline one around it. Disposal must come after the last draw,
 * while the GL context still exists.
 */
using System.Numerics;
using Haulway.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Haulway.Desktop.UI;

/// <summary>
/// The UI font: a distance-field atlas drawn through a smoothstep shader, so one atlas stays crisp at
/// every size. Falls back to raylib's built-in bitmap font when no TrueType font was found.
/// Measuring and drawing walk the string's chars directly and allocate nothing.
/// </summary>
internal sealed unsafe class SdfFont : IDisposable
{
    /// <summary>Outline edge in distance-field units: raylib stores 64 per atlas pixel around 128.</summary>
    private const float OutlineEdge = 0.5f - (1.6f * 64f / 255f);

    /// <summary>
    /// The attribute and uniform names are the ones raylib binds by default; renaming one would
    /// leave it unset.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Not a complete shader: the version line and EDGE are put in front by LoadShader.
    /// </summary>
    private const string FragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            // The distance change across one screen pixel sets the edge's width: sharp at any scale.
            float w = max(length(vec2(dFdx(d), dFdy(d))) * 0.75, 0.001);
            float a = smoothstep(EDGE - w, EDGE + w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    private readonly Font _font;
    private readonly bool _ownsFont;
    /// <summary>
    /// Glyph position by char code, -1 where the font has no glyph.
    /// </summary>
    private readonly int[] _index;
    private readonly int _fallback;
    private readonly Shader _fill;
    private readonly Shader _outline;

    private SdfFont(Font font, bool ownsFont, bool sdf, string name)
    {
        _font = font;
        _ownsFont = ownsFont;
        Name = name;
        var max = 0;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            max = Math.Max(max, font.Glyphs[i].Value);
        }

        // Sized by the highest code: with the euro sign (8364) on top it has 8365 entries.
        _index = new int[max + 1];
        Array.Fill(_index, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var v = font.Glyphs[i].Value;
            // The first glyph wins when a code occurs twice.
            if (v >= 0 && _index[v] < 0)
            {
                _index[v] = i;
            }
        }

        // Without a '?' the first glyph stands in for missing chars.
        _fallback = '?' < _index.Length && _index['?'] >= 0 ? _index['?'] : 0;
        if (sdf)
        {
            _fill = LoadShader(0.5f);
            _outline = LoadShader(OutlineEdge);
            // Both shaders must work, or neither counts. For the built-in font the fields stay
            // zeroed, which IsUsable rejects.
            IsSdf = IsUsable(_fill) && IsUsable(_outline);
            if (!IsSdf)
            {
                Log.Error("The text shader does not compile; text is drawn without its distance-field edge.");
            }
        }
    }

    public string Name { get; }

    /// <summary>True when text goes through the distance-field shader (a TrueType font loaded).</summary>
    public bool IsSdf { get; }

    public float BaseSize => _font.BaseSize;

    public Shader FillShader => _fill;

    public Shader OutlineShader => _outline;

    /// <summary>Uploads a prepared atlas; the GL context must be current.</summary>
    public static SdfFont FromAtlas(FontAtlasData data)
    {
        // The upload must precede freeing the image. The font then takes over the glyph and
        // rectangle arrays, so one FontAtlasData can be used only once.
        var texture = Raylib.LoadTextureFromImage(data.Atlas);
        Raylib.UnloadImage(data.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var font = new Font
        {
            BaseSize = data.BaseSize,
            GlyphCount = data.Count,
            GlyphPadding = data.Padding,
            Texture = texture,
            Recs = data.Recs,
            Glyphs = data.Glyphs,
        };
        return new SdfFont(font, ownsFont: true, sdf: true, System.IO.Path.GetFileName(data.Path));
    }

    /// <summary>raylib's own font: small and blocky when scaled, but always there.</summary>
    public static SdfFont Builtin() => new(Raylib.GetFontDefault(), ownsFont: false, sdf: false, "raylib default");

    /// <summary>Horizontal advance of one char at <paramref name="size"/> pixels.</summary>
    public float Advance(char ch, float size)
    {
        var i = Glyph(ch);
        var adv = _font.Glyphs[i].AdvanceX;
        // A glyph without an advance moves the pen by its atlas width instead.
        if (adv == 0)
        {
            adv = (int)_font.Recs[i].Width;
        }

        // An advance of 30 at base size 48 gives 15 pixels at size 24.
        return adv * size / _font.BaseSize;
    }

    public float Measure(string s, int start, int length, float size)
    {
        var w = 0f;
        var end = start + length;
        for (var i = start; i < end; i++)
        {
            w += Advance(s[i], size);
        }

        return w;
    }

    /// <summary>Draws chars [start, start+length) with the line's top-left at (x, y).</summary>
    public void Draw(string s, int start, int length, float x, float y, float size, RColor color)
    {
        var scale = size / _font.BaseSize;
        var pad = _font.GlyphPadding;
        var texture = _font.Texture;
        var end = start + length;
        for (var i = start; i < end; i++)
        {
            var ch = s[i];
            var g = Glyph(ch);
            // Spaces need no quad, yet still advance the pen below.
            if (ch != ' ' && ch != '\u00A0')
            {
                var rec = _font.Recs[g];
                var info = _font.Glyphs[g];
                // The quad takes in the padding so the soft edge isn't cut off, and the target
                // shifts back by the same amount. With padding 2 and scale 0.5, a 20-wide glyph
                // reads 24 texels and draws 12 pixels wide, starting 1 pixel further left.
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
                var dst = new Rectangle(
                    x + ((info.OffsetX - pad) * scale),
                    y + ((info.OffsetY - pad) * scale),
                    src.Width * scale,
                    src.Height * scale);
                Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, color);
            }

            x += Advance(ch, size);
        }
    }

    public void Dispose()
    {
        if (IsUsable(_fill))
        {
            Raylib.UnloadShader(_fill);
        }

        if (IsUsable(_outline))
        {
            Raylib.UnloadShader(_outline);
        }

        // The built-in font belongs to raylib and must not be unloaded here.
        if (_ownsFont)
        {
            Raylib.UnloadFont(_font);
        }
    }

    private int Glyph(char ch)
    {
        // Surrogate halves and anything outside the atlas show as '?'.
        var i = ch < _index.Length ? _index[ch] : -1;
        return i >= 0 ? i : _fallback;
    }

    private static Shader LoadShader(float edge)
    {
        // GLSL wants the version line first, and a decimal point whatever the user's culture:
        // OutlineEdge becomes 0.0984.
        var fs = "#version 330\n#define EDGE " + edge.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture) + "\n" + FragmentBody;
        return Raylib.LoadShaderFromMemory(VertexSource, fs);
    }

    /// <summary>
    /// raylib hands back its default shader when compiling fails, so a non-zero id alone proves
    /// nothing.
    /// </summary>
    private static bool IsUsable(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(s);
}
