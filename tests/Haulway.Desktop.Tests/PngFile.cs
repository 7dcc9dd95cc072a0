using System.Buffers.Binary;
using SkiaSharp;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>Reads what the tests check in a screenshot: the size from the header, and how varied the pixels are.</summary>
internal static class PngFile
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from the IHDR chunk, which must come first after the signature.</summary>
    public static (int Width, int Height) ReadSize(string path)
    {
        var head = new byte[24];
        using (var f = File.OpenRead(path))
        {
            f.ReadExactly(head);
        }

        Assert.True(head.AsSpan(0, 8).SequenceEqual(Signature), $"{path} does not start with the PNG signature.");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(head, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    /// <summary>Distinct colours, and the share of the pixels taken by the most common one.</summary>
    public static (int Distinct, double LargestShare) ColorSpread(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"{path} is not an image Skia can read.");
        using var bitmap = SKBitmap.Decode(codec);
        Assert.NotNull(bitmap);
        var counts = new Dictionary<uint, int>();
        var pixels = bitmap.Pixels;
        foreach (var p in pixels)
        {
            var key = (uint)p;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        return (counts.Count, counts.Values.Max() / (double)pixels.Length);
    }
}
