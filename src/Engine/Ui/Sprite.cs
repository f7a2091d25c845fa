using Engine.Runtime;

namespace Engine.Ui;

/// <summary>Insets of a sliced sprite in texture pixels: the corners keep their size, edges and centre stretch.</summary>
public readonly record struct Border(float left, float top, float right, float bottom)
{
    public static readonly Border zero = new(0, 0, 0, 0);
    public bool IsZero => left == 0 && top == 0 && right == 0 && bottom == 0;
    public static Border All(float v) => new(v, v, v, v);
}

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

/// <summary>A region of a texture with an optional slicing border.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture2D texture, Rect? rect = null, Border border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        this.name = name;
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        this.border = border;
    }

    private Sprite(string missingName)
    {
        name = missingName;
        IsMissing = true;
        rect = new Rect(0, 0, 1, 1);
    }

    /// <summary>The texture, or null for a sprite that a layout named but that does not exist.</summary>
    public Texture2D? texture { get; }

    /// <summary>The region of the texture in pixels, y down.</summary>
    public Rect rect { get; }

    public Border border { get; }

    /// <summary>True for a stand-in of a sprite that could not be found; it draws as a plain colour.</summary>
    public bool IsMissing { get; }

    public static Sprite Create(Texture2D texture, Rect? rect = null, Border border = default, string? name = null) =>
        new(name ?? texture.name, texture, rect, border);

    /// <summary>A copy with another border (layouts may slice any sprite).</summary>
    public Sprite WithBorder(Border b) => IsMissing ? this : new Sprite(name, texture!, rect, b);

    internal static Sprite Missing(string name) => new(name);

    /// <summary>
    /// Finds a sprite by name: a built-in one ("UI/Rounded", see <see cref="SpriteLibrary"/>), one registered
    /// in code, or a PNG file among the built-in resources ("Sprites/Logo" for Resources/Sprites/Logo.png).
    /// </summary>
    public static Sprite? Find(string name) => SpriteLibrary.Find(name);

    internal override void DestroyNow() => IsDestroyed = true;
}
