namespace Haulway.Platform.UI;

/// <summary>
/// A picture for images: RGBA pixels made in code or decoded from a download. The host uploads it once
/// per <see cref="Version"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Sprite pixels must be width x height RGBA bytes.");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}
