using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// Pixels for drawing: either RGBA bytes held in memory (straight alpha, rows top to bottom) or a PNG file
/// that the host decodes. <see cref="Version"/> changes when the pixels change, so hosts upload again.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[]? _pixels;

    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' size {width}x{height} is not positive.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        this.name = name;
        this.width = width;
        this.height = height;
        _pixels = rgba;
    }

    private Texture2D(string name, string file, int width, int height)
    {
        this.name = name;
        FilePath = file;
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>The PNG file behind the texture, when it came from one.</summary>
    public string? FilePath { get; }

    public int Version { get; private set; }

    /// <summary>RGBA bytes of an in-memory texture (null for a file texture).</summary>
    public byte[]? GetPixels() => _pixels;

    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        _pixels = rgba;
        Version++;
    }

    /// <summary>A texture over a PNG file; only the header is read here (size), the host decodes the pixels.</summary>
    public static Texture2D FromPngFile(string name, string file)
    {
        Span<byte> head = stackalloc byte[24];
        using (var s = File.OpenRead(file))
        {
            if (s.Read(head) != 24 || head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G'
                || head[12] != (byte)'I' || head[13] != (byte)'H' || head[14] != (byte)'D' || head[15] != (byte)'R')
                throw new InvalidDataException($"Sprite file '{file}' is not a PNG image.");
        }
        var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        if (w <= 0 || h <= 0) throw new InvalidDataException($"Sprite file '{file}' has an invalid size {w}x{h}.");
        return new Texture2D(name, file, w, h);
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
