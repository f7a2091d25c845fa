using StbImageSharp;

namespace Desktop.Tests;

/// <summary>An RGBA picture with helpers to ask what is at a pixel or in a rectangle.</summary>
public sealed class Pixels
{
    public Pixels(byte[] rgba, int width, int height) => (Rgba, Width, Height) = (rgba, width, height);

    public byte[] Rgba { get; }
    public int Width { get; }
    public int Height { get; }

    public static Pixels FromPng(string file)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        return new Pixels(image.Data, image.Width, image.Height);
    }

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>How many pixels of a rectangle match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (match(At(x, y))) n++;
        return n;
    }

    /// <summary>The leftmost and rightmost columns of a band that hold a matching pixel (-1 when none).</summary>
    public (int Left, int Right) Extent(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        int left = -1, right = -1;
        for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
                if (match(At(x, y)))
                {
                    if (left < 0) left = x;
                    right = x;
                    break;
                }
        return (left, right);
    }

    public static bool Near((int R, int G, int B) p, int r, int g, int b, int tolerance = 3) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
}
