using System.Globalization;
using Haulway.Desktop.Rendering;
using Haulway.Platform;
using Haulway.Platform.UI;
using Raylib_cs;
using Image = Haulway.Platform.UI.Image;

namespace Haulway.Desktop.UI;

/// <summary>
/// Draws the UI over the 3D picture at the cost of one textured quad for whatever has not changed lately.
/// Blended panels under outlined text are the most expensive pixels on software GL, and most of them stay
/// the same for seconds. The items that stood still for <see cref="SettleFrames"/> frames are kept in a
/// picture, redrawn only when that set or one of them changes; the rest (a clock, the minimap, a button
/// being hovered) are drawn live on top of it each frame. An item kept in the picture never lands over a
/// live one that it overlaps: such an item is drawn live as well, so the order of overlapping items holds.
/// <para>
/// The picture holds premultiplied colour (a transparent background, colour blended as usual, coverage
/// added up in alpha) and is put over the 3D picture with premultiplied blending. For one translucent
/// layer that gives the very pixels of drawing it directly (the blend rounds each term on its own, and
/// the terms are the same); where translucent items lie over each other a channel may differ by a unit
/// of rounding.
/// </para>
/// <para>Items painted over by an opaque panel that comes later are not drawn at all, kept or live.</para>
/// </summary>
internal sealed class UILayerCache : IDisposable
{
    /// <summary>
    /// Frames an item must stay unchanged before it joins the kept picture: over a second, so a clock that
    /// ticks once a second stays live instead of redrawing the picture at every tick.
    /// </summary>
    public const int SettleFrames = 90;

    private const int ForgetAfterFrames = 300;
    private const int Tile = 8;

    // GL blend factors and equation.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly UIRenderer _renderer;
    private readonly FrameTexture _layer = new();
    private readonly Dictionary<Widget, ItemState> _items = new(ReferenceEqualityComparer.Instance);
    private readonly List<Widget> _forget = [];
    private readonly List<Rect> _covers = new(16);
    private readonly List<Rect> _liveBounds = new(64);
    private readonly List<Rect> _opaque = new(64);
    private readonly List<Rect> _blended = new(256);
    private bool[] _visible = new bool[64];
    private bool[] _kept = new bool[64];
    private bool[] _live = new bool[64];
    private Rect[] _bounds = new Rect[64];
    private ItemState?[] _states = new ItemState?[64];
    private readonly double[] _cpuMs = new double[3];
    private readonly long[] _cpuFrames = new long[3];
    private AlternateMode _alternateMode;
    private TimeSpan _cpuAtBlock;
    private ulong _layerSignature;
    private bool _layerValid;

    // The kept picture's pixels in a texture that is never drawn into (see KeepShown).
    private Texture2D _shown;
    private bool _shownValid;

    public UILayerCache(UIRenderer renderer)
    {
        _renderer = renderer;
    }

    /// <summary>False: every item is drawn live each frame (hidden ones are still left out).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Frames that put the kept picture on screen.</summary>
    public long KeptFrames { get; private set; }

    /// <summary>
    /// Of <see cref="KeptFrames"/>, those put on screen from the uploaded copy rather than from the picture
    /// drawn into (which only a picture that cannot be read back falls back on).
    /// </summary>
    public long CopyFrames { get; private set; }

    /// <summary>Times the kept picture was drawn anew.</summary>
    public long Redraws { get; private set; }

    /// <summary>Items left out because an opaque panel later in the list covers them, summed over frames.</summary>
    public long HiddenItems { get; private set; }

    /// <summary>Draws the frame's UI into the current target (the window), <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(Engine engine, long frame, double seconds, int width, int height)
    {
        var list = engine.UI.DrawList;
        if (Alternate && StepAlternation(frame) == AlternateMode.None)
        {
            return;
        }

        _renderer.BeginFrame(list);
        Grow(list.Count);
        Describe(engine, list, frame, seconds);
        FindHidden(list);

        if (!Enabled || !Partition(list, frame))
        {
            _renderer.DrawItems(engine, frame, seconds, _visible.AsSpan(0, list.Count), extras: true);
            Finish(frame);
            return;
        }

        var signature = LayerSignature(list, width, height);
        if (!_layerValid || signature != _layerSignature || _layer.Width != width || _layer.Height != height)
        {
            _layerValid = Redraw(engine, list, frame, seconds, width, height);
            _layerSignature = signature;
            if (!_layerValid)
            {
                // No picture to keep (the driver refused one): everything live, as without the cache.
                _renderer.DrawItems(engine, frame, seconds, _visible.AsSpan(0, list.Count), extras: true);
                Finish(frame);
                return;
            }
        }

        Composite();
        KeptFrames++;
        if (_shownValid)
        {
            CopyFrames++;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (_kept[i] && list[i].Widget is Image image)
            {
                _renderer.KeepSprite(image, frame);
            }
        }

        _renderer.DrawItems(engine, frame, seconds, _live.AsSpan(0, list.Count), extras: true);
        Finish(frame);
    }

    /// <summary>
    /// For measuring under a shared machine's load: from frame 400 on, every 120 frames the UI is drawn
    /// kept, live, then not at all, in turn, and the process's CPU time per frame is summed for each.
    /// </summary>
    public bool Alternate { get; set; }

    /// <summary>With <see cref="Alternate"/>: CPU milliseconds a frame (all threads) with the UI kept, live and left out.</summary>
    public string AlternationReport()
    {
        static double Per(double ms, long n) => n == 0 ? 0 : ms / n;
        return string.Create(CultureInfo.InvariantCulture, $"cpu_ms_per_frame kept={Per(_cpuMs[0], _cpuFrames[0]):0.00} live={Per(_cpuMs[1], _cpuFrames[1]):0.00} none={Per(_cpuMs[2], _cpuFrames[2]):0.00} over {_cpuFrames[0]}/{_cpuFrames[1]}/{_cpuFrames[2]} frames");
    }

    public void Dispose()
    {
        if (_shown.Id != 0)
        {
            Raylib.UnloadTexture(_shown);
            _shown = default;
        }

        _shownValid = false;
        _layer.Dispose();
    }

    private AlternateMode StepAlternation(long frame)
    {
        const int block = 120;
        if (frame >= 400 && frame % block == 0)
        {
            var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;

            // The first block of each turn only starts the clock.
            if (frame >= 400 + block)
            {
                _cpuMs[(int)_alternateMode] += (cpu - _cpuAtBlock).TotalMilliseconds;
                _cpuFrames[(int)_alternateMode] += block;
            }

            _cpuAtBlock = cpu;
            _alternateMode = (AlternateMode)(frame / block % 3);
            Enabled = _alternateMode == AlternateMode.Kept;
        }

        return _alternateMode;
    }

    /// <summary>Each item's look and bounds; an item whose look changed starts its settling again.</summary>
    private void Describe(Engine engine, IReadOnlyList<UIDrawItem> list, long frame, double seconds)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var tint = item.Widget is Image image ? _renderer.TintOf(image) : 1f;
            var hash = UISignature.Item(item, tint, engine, seconds);
            if (!_items.TryGetValue(item.Widget, out var state))
            {
                state = new ItemState { Hash = hash, Changed = frame, Bounds = _renderer.Bounds(item) };
                _items[item.Widget] = state;
            }
            else if (state.Hash != hash)
            {
                state.Hash = hash;
                state.Changed = frame;
                state.Bounds = _renderer.Bounds(item);
            }

            state.Seen = frame;
            _states[i] = state;
            _bounds[i] = state.Bounds;
        }
    }

    /// <summary>Marks what shows: an item that paints nothing, or lies wholly under a later opaque panel, does not.</summary>
    private void FindHidden(IReadOnlyList<UIDrawItem> list)
    {
        _covers.Clear();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var b = _bounds[i];
            var visible = b.Width > 0f && b.Height > 0f && !InsideAny(b, _covers);
            _visible[i] = visible;
            if (!visible)
            {
                if (b.Width > 0f && b.Height > 0f)
                {
                    HiddenItems++;
                }

                continue;
            }

            if (_renderer.Covers(list[i], out var inner))
            {
                _covers.Add(inner);
            }
        }
    }

    /// <summary>Splits the shown items into kept and live; false if nothing is to be kept.</summary>
    private bool Partition(IReadOnlyList<UIDrawItem> list, long frame)
    {
        _liveBounds.Clear();
        var any = false;
        for (var i = 0; i < list.Count; i++)
        {
            _kept[i] = false;
            _live[i] = false;
            if (!_visible[i])
            {
                continue;
            }

            // A live item below one that is kept would end up over it: the later one goes live too.
            var b = _bounds[i];
            var live = list[i].Widget is MapView || frame - _states[i]!.Changed < SettleFrames || OverlapsAny(b, _liveBounds);
            if (live)
            {
                _live[i] = true;
                _liveBounds.Add(b);
            }
            else
            {
                _kept[i] = true;
                any = true;
            }
        }

        return any;
    }

    private ulong LayerSignature(IReadOnlyList<UIDrawItem> list, int width, int height)
    {
        var s = new FrameSignature();
        s.Add(width);
        s.Add(height);
        for (var i = 0; i < list.Count; i++)
        {
            if (_kept[i])
            {
                s.AddIdentity(list[i].Widget);
                s.Add(_states[i]!.Hash);
            }
        }

        return s.Value;
    }

    private bool Redraw(Engine engine, IReadOnlyList<UIDrawItem> list, long frame, double seconds, int width, int height)
    {
        if (!_layer.EnsureSize(width, height))
        {
            return false;
        }

        Redraws++;
        _layer.BeginTopFirst();
        UIRenderer.RowsTopFirst = true;
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));

        // Colour blended as on screen, coverage summed in alpha: the picture is premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _renderer.DrawItems(engine, frame, seconds, _kept.AsSpan(0, list.Count), extras: false);
        Raylib.EndBlendMode();
        UIRenderer.RowsTopFirst = false;
        _layer.End();
        FindPatches(width, height);
        return true;
    }

    /// <summary>
    /// Which parts of the picture to put on screen, read back from the picture itself once per redraw:
    /// tiles with nothing in them are left out, tiles opaque throughout are copied without blending, and
    /// neighbouring tiles of a kind in a row go as one quad. On software GL every composited pixel costs
    /// about as much as a blended panel, so leaving out the empty ones is most of the gain.
    /// </summary>
    private unsafe void FindPatches(int width, int height)
    {
        _opaque.Clear();
        _blended.Clear();
        var pixels = _layer.ReadPixels();
        if (pixels == null)
        {
            // Unreadable: the whole picture, blended (right, only slower).
            _shownValid = false;
            _blended.Add(new Rect(0, 0, width, height));
            return;
        }

        try
        {
            KeepShown(pixels, width, height);
            var words = (uint*)pixels;
            for (var ty = 0; ty < height; ty += Tile)
            {
                var th = Math.Min(Tile, height - ty);
                var runStart = 0;
                var runKind = TileKind.Empty;
                for (var tx = 0; tx < width; tx += Tile)
                {
                    var kind = Classify(words, width, tx, ty, Math.Min(Tile, width - tx), th);
                    if (kind != runKind)
                    {
                        AddRun(runKind, runStart, tx, ty, th);
                        runStart = tx;
                        runKind = kind;
                    }
                }

                AddRun(runKind, runStart, width, ty, th);
            }
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    private static unsafe TileKind Classify(uint* words, int stride, int x0, int y0, int w, int h)
    {
        var anyInk = false;
        var allOpaque = true;
        for (var y = y0; y < y0 + h; y++)
        {
            var row = words + ((long)y * stride) + x0;
            for (var x = 0; x < w; x++)
            {
                var p = row[x];
                anyInk |= p != 0;

                // RGBA bytes in memory: alpha is the highest byte of the little-endian word.
                allOpaque &= (p >> 24) == 0xFF;
            }
        }

        return !anyInk ? TileKind.Empty : allOpaque ? TileKind.Opaque : TileKind.Blended;
    }

    private void AddRun(TileKind kind, int x0, int x1, int y, int h)
    {
        if (kind == TileKind.Empty || x1 <= x0)
        {
            return;
        }

        (kind == TileKind.Opaque ? _opaque : _blended).Add(new Rect(x0, y, x1 - x0, h));
    }

    /// <summary>
    /// Copies the picture just read back into <see cref="_shown"/>, which the composite samples instead of
    /// the picture itself. A texture that has been drawn into makes the software driver wait, at the first
    /// draw sampling it, until the rasteriser has finished what is queued (the 3D pass, still being
    /// rasterised when the UI starts): 1-3 ms of the frame thread's time a frame. A texture only ever
    /// written by an upload does not. The upload follows the read-back, which has waited already.
    /// </summary>
    private unsafe void KeepShown(byte* pixels, int width, int height)
    {
        if (_shown.Id != 0 && _shown.Width == width && _shown.Height == height)
        {
            Raylib.UpdateTexture(_shown, pixels);
            _shownValid = true;
            return;
        }

        if (_shown.Id != 0)
        {
            Raylib.UnloadTexture(_shown);
        }

        var image = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _shown = Raylib.LoadTextureFromImage(image);
        _shownValid = _shown.Id != 0;
        if (_shownValid)
        {
            // One texel to one pixel, as the picture itself is shown.
            Raylib.SetTextureFilter(_shown, TextureFilter.Point);
            Raylib.SetTextureWrap(_shown, TextureWrap.Clamp);
        }
    }

    /// <summary>Puts <paramref name="area"/> of the kept picture at the same place on screen, with the current blending.</summary>
    private void Put(Rect area)
    {
        if (!_shownValid)
        {
            _layer.DrawPart(area);
            return;
        }

        var r = new Rectangle(area.X, area.Y, area.Width, area.Height);
        Raylib.DrawTexturePro(_shown, r, r, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void Composite()
    {
        if (_opaque.Count > 0)
        {
            // Opaque throughout: the pixels replace what is there, as blending them would.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            for (var i = 0; i < _opaque.Count; i++)
            {
                Put(_opaque[i]);
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (var i = 0; i < _blended.Count; i++)
        {
            Put(_blended[i]);
        }

        Raylib.EndBlendMode();
    }

    private void Finish(long frame)
    {
        _renderer.EndFrame(frame);
        if (frame % ForgetAfterFrames != 0)
        {
            return;
        }

        foreach (var (widget, state) in _items)
        {
            if (frame - state.Seen > ForgetAfterFrames)
            {
                _forget.Add(widget);
            }
        }

        foreach (var w in _forget)
        {
            _items.Remove(w);
        }

        _forget.Clear();
    }

    private void Grow(int count)
    {
        if (_visible.Length >= count)
        {
            return;
        }

        var n = Math.Max(count, _visible.Length * 2);
        _visible = new bool[n];
        _kept = new bool[n];
        _live = new bool[n];
        _bounds = new Rect[n];
        _states = new ItemState?[n];
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static bool OverlapsAny(Rect r, List<Rect> rects)
    {
        for (var i = 0; i < rects.Count; i++)
        {
            if (Overlaps(r, rects[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool InsideAny(Rect r, List<Rect> rects)
    {
        for (var i = 0; i < rects.Count; i++)
        {
            var c = rects[i];
            if (r.X >= c.X && r.Y >= c.Y && r.Right <= c.Right && r.Bottom <= c.Bottom)
            {
                return true;
            }
        }

        return false;
    }

    private enum AlternateMode
    {
        Kept,
        Live,
        None,
    }

    private enum TileKind
    {
        Empty,
        Opaque,
        Blended,
    }

    private sealed class ItemState
    {
        public ulong Hash;
        public long Changed;
        public long Seen;
        public Rect Bounds;
    }
}
