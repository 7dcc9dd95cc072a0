using Haulway.Platform.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Haulway.Desktop.UI;

/// <summary>One texture per sprite, uploaded again only when the sprite's version changes; unused ones are freed.</summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private const int SweepEveryFrames = 120;
    private const int EvictAfterFrames = 300;

    private readonly Dictionary<Sprite, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _evict = [];

    public Texture2D Get(Sprite sprite, long frame)
    {
        if (_textures.TryGetValue(sprite, out var e))
        {
            e.LastUsed = frame;
            if (e.Version != sprite.Version)
            {
                if (e.Texture.Width == sprite.Width && e.Texture.Height == sprite.Height)
                {
                    fixed (byte* p = sprite.Pixels)
                    {
                        Raylib.UpdateTexture(e.Texture, p);
                    }
                }
                else
                {
                    Raylib.UnloadTexture(e.Texture);
                    e.Texture = Upload(sprite);
                }

                e.Version = sprite.Version;
                e.Opaque = AllOpaque(sprite.Pixels);
            }

            return e.Texture;
        }

        e = new Entry { Texture = Upload(sprite), Version = sprite.Version, LastUsed = frame, Opaque = AllOpaque(sprite.Pixels) };
        _textures[sprite] = e;
        return e.Texture;
    }

    /// <summary>
    /// True when every pixel of the sprite as last uploaded by <see cref="Get"/> is fully opaque: drawn
    /// untinted at full alpha it replaces what lies below, so it needs no blending.
    /// </summary>
    public bool IsOpaque(Sprite sprite) => _textures.TryGetValue(sprite, out var e) && e.Opaque;

    private static bool AllOpaque(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                return false;
            }
        }

        return true;
    }

    public void Sweep(long frame)
    {
        if (frame % SweepEveryFrames != 0)
        {
            return;
        }

        foreach (var (sprite, e) in _textures)
        {
            if (frame - e.LastUsed > EvictAfterFrames)
            {
                _evict.Add(sprite);
            }
        }

        foreach (var s in _evict)
        {
            Raylib.UnloadTexture(_textures[s].Texture);
            _textures.Remove(s);
        }

        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values)
        {
            Raylib.UnloadTexture(e.Texture);
        }

        _textures.Clear();
    }

    private static Texture2D Upload(Sprite sprite)
    {
        Texture2D t;
        fixed (byte* p = sprite.Pixels)
        {
            // The image only borrows the pixels for the upload; raylib copies them to the GPU.
            var image = new Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);

        // Repeat would blend the far edge into the near one when the sprite is stretched.
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    private sealed class Entry
    {
        public Texture2D Texture { get; set; }

        public int Version { get; set; }

        public long LastUsed { get; set; }

        public bool Opaque { get; set; }
    }
}
