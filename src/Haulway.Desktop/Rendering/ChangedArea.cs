using System.Numerics;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// Where on screen a 3D frame can differ from the one before when the camera, the screen size, the
/// scene's look and the list of visible renderers are as they were and only some renderers changed (a
/// fan turning, a vehicle on a turntable): the union of those renderers' screen rectangles in this
/// frame and the last. Drawn again inside that rectangle alone, in the same order, the kept picture
/// holds the very pixels a full draw would, since everything outside it was drawn from the same
/// description last frame.
/// </summary>
internal sealed class ChangedArea
{
    /// <summary>Past this share of the screen, redrawing a part saves too little over drawing it all.</summary>
    public const float MaxShare = 0.75f;

    // Pixels added on each side: edges round to the pixel whose centre they cover, and a little more is free.
    private const int Margin = 3;

    private Entry[] _entries = new Entry[256];
    private Entry[] _previous = new Entry[256];
    private int _count;
    private int _previousCount;
    private ulong _global;
    private ulong _previousGlobal;
    private bool _previousKnown;
    private Matrix4x4 _viewProjection;
    private int _width;
    private int _height;
    private bool _patchable;
    private bool _changed;
    private float _minX;
    private float _minY;
    private float _maxX;
    private float _maxY;

    /// <summary>
    /// Starts a frame: <paramref name="global"/> describes everything but the renderers (camera, screen, look),
    /// <paramref name="count"/> renderers follow through <see cref="Add"/>.
    /// </summary>
    public void Begin(ulong global, int count, Vector3 position, Vector3 forward, Vector3 up, float fieldOfView, int width, int height)
    {
        if (_entries.Length < count)
        {
            Array.Resize(ref _entries, Math.Max(count, _entries.Length * 2));
        }

        _global = global;
        _count = count;
        _width = width;
        _height = height;
        _patchable = _previousKnown && global == _previousGlobal && count == _previousCount && width > 0 && height > 0;
        _changed = false;
        _minX = float.MaxValue;
        _minY = float.MaxValue;
        _maxX = float.MinValue;
        _maxY = float.MinValue;

        // As the 3D pass sets it up: a right-handed look-at and a perspective of the vertical field of view.
        // Near and far planes do not move x and y, so any pair will do for the rectangle.
        var view = Matrix4x4.CreateLookAt(position, position + forward, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 180f, width / (float)Math.Max(1, height), 0.1f, 1000f);
        _viewProjection = view * projection;
    }

    /// <summary>The <paramref name="index"/>th visible renderer, the description of its own part of the frame and its bounds.</summary>
    public void Add(int index, MeshRenderer renderer, ulong signature, in Bounds bounds)
    {
        _entries[index] = new Entry(renderer, signature, bounds);
        if (!_patchable)
        {
            return;
        }

        var before = _previous[index];
        if (!ReferenceEquals(before.Renderer, renderer))
        {
            _patchable = false;
            return;
        }

        if (before.Signature == signature)
        {
            return;
        }

        // Only the plain lit shader draws inside the mesh's bounds: a billboard's quads are turned to the camera
        // and a batch's objects placed by matrices in its vertex shader, past what the bounds promise.
        if (renderer.Material is { Shader: not ShaderContract.Lit } || !Include(in bounds) || !Include(before.Bounds))
        {
            _patchable = false;
            return;
        }

        _changed = true;
    }

    /// <summary>
    /// Ends the frame: true with the rectangle (whole pixels, top row first) when only renderers changed and
    /// they lie in a small enough part of the screen. The frame becomes the one the next is compared with.
    /// </summary>
    public bool TryEnd(out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        var ok = _patchable && _changed;
        if (ok)
        {
            var left = Math.Max(0, (int)MathF.Floor(_minX) - Margin);
            var top = Math.Max(0, (int)MathF.Floor(_minY) - Margin);
            var right = Math.Min(_width, (int)MathF.Ceiling(_maxX) + Margin);
            var bottom = Math.Min(_height, (int)MathF.Ceiling(_maxY) + Margin);
            width = right - left;
            height = bottom - top;
            x = left;
            y = top;
            ok = width > 0 && height > 0 && (float)width * height <= MaxShare * _width * _height;
        }

        (_previous, _entries) = (_entries, _previous);
        if (_entries.Length < _previous.Length)
        {
            Array.Resize(ref _entries, _previous.Length);
        }

        Array.Clear(_entries, 0, Math.Min(_entries.Length, _count));
        _previousCount = _count;
        _previousGlobal = _global;
        _previousKnown = true;
        return ok;
    }

    /// <summary>Forgets the last frame, so the next cannot be patched (a frame drawn some other way).</summary>
    public void Forget() => _previousKnown = false;

    /// <summary>Adds the box's screen rectangle; false if some of it lies behind the camera.</summary>
    private bool Include(in Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(p, 1f), _viewProjection);
            if (clip.W <= 1e-4f || !float.IsFinite(clip.X) || !float.IsFinite(clip.Y))
            {
                return false;
            }

            // The 3D pass mirrors x (the world's +X is to the camera's right); rows count from the top.
            var sx = (1f - (clip.X / clip.W)) * 0.5f * _width;
            var sy = (1f - (clip.Y / clip.W)) * 0.5f * _height;
            _minX = MathF.Min(_minX, sx);
            _maxX = MathF.Max(_maxX, sx);
            _minY = MathF.Min(_minY, sy);
            _maxY = MathF.Max(_maxY, sy);
        }

        return true;
    }

    private readonly record struct Entry(MeshRenderer? Renderer, ulong Signature, Bounds Bounds);
}
