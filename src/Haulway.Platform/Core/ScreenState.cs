namespace Haulway.Platform;

/// <summary>The drawing surface's size in pixels; the desktop host updates it when the window resizes.</summary>
public sealed class ScreenState
{
    internal ScreenState(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool Fullscreen { get; set; }

    /// <summary>True while the window has the keyboard focus (the game pauses when it loses it).</summary>
    public bool Focused { get; set; } = true;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
