/*
 * Keeps a device texture for each UI texture drawn, made on first request. Get is the way in:
 * while an entry's version equals the texture's, it is reused; otherwise Load, Premultiply and
 * Upload build a new one. The entry also keeps the bytes before premultiplying, so a grey copy can
 * be derived on its first use without loading again. The store owns the textures it hands out and
 * disposes them.
 */
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;
using EngineTexture = Engine.Ui.Texture2D;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of the UI's textures (uploaded with premultiplied alpha, again when their pixels change) and
/// the grey copies the grey shader draws with: each texel's luminance, alpha kept.
/// </summary>
internal sealed class TextureStore : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry
    {
        public required int Version;
        public required byte[] Rgba;
        public required XnaTexture Color;
        public XnaTexture? Gray;
    }

    public TextureStore(GraphicsDevice device)
    {
        _device = device;
        White = new XnaTexture(device, 1, 1);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    /// <summary>A white pixel for plain quads.</summary>
    public XnaTexture White { get; }

    public int Count => _entries.Count;

    public XnaTexture Get(EngineTexture? texture, bool gray)
    {
        // White has equal channels already, so a grey request needs no copy of it; the tint
        // carries the grey.
        if (texture is null) return White;
        if (!_entries.TryGetValue(texture, out var e) || e.Version != texture.Version)
        {
            // The grey copy came from the old pixels, so it goes too. A texture returned earlier
            // for this key is unusable from here on.
            if (e is not null) { e.Color.Dispose(); e.Gray?.Dispose(); }
            var rgba = Load(texture);
            e = new Entry { Version = texture.Version, Rgba = rgba, Color = Upload(texture.width, texture.height, Premultiply(rgba)) };
            _entries[texture] = e;
        }
        if (!gray) return e.Color;
        // Grey is taken before premultiplying, so alpha scales the luminance just once.
        return e.Gray ??= Upload(texture.width, texture.height, Premultiply(ToGray(e.Rgba)));
    }

    private static byte[] Load(EngineTexture texture)
    {
        // Pixels in memory win; the file is read only when there are none.
        if (texture.GetPixels() is { } px) return px;
        var file = texture.FilePath ?? throw new InvalidOperationException($"Texture '{texture.name}' has neither pixels nor a file.");
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            // Upload sizes the texture by the header, so the decoded bytes must match it.
            if (image.Width != texture.width || image.Height != texture.height)
                throw new InvalidDataException($"size {image.Width}x{image.Height} differs from its header {texture.width}x{texture.height}");
            return image.Data;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            throw new InvalidDataException($"Sprite file '{file}' could not be decoded: {e.Message}", e);
        }
    }

    private XnaTexture Upload(int w, int h, byte[] rgba)
    {
        var t = new XnaTexture(_device, w, h, false, SurfaceFormat.Color);
        t.SetData(rgba);
        return t;
    }

    /// <summary>Luminance (Rec. 601 weights) in each colour channel, alpha kept.</summary>
    internal static byte[] ToGray(byte[] rgba)
    {
        var g = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Pure red gives 0.299 * 255 = 76.2, stored as 76.
            var l = (byte)Math.Clamp((int)Math.Round(0.299 * rgba[i] + 0.587 * rgba[i + 1] + 0.114 * rgba[i + 2]), 0, 255);
            g[i] = g[i + 1] = g[i + 2] = l;
            g[i + 3] = rgba[i + 3];
        }
        return g;
    }

    private static byte[] Premultiply(byte[] rgba)
    {
        var p = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            // The product is an int, so it cannot overflow; division truncates: 200 at alpha 128
            // gives 100.
            p[i] = (byte)(rgba[i] * a / 255);
            p[i + 1] = (byte)(rgba[i + 1] * a / 255);
            p[i + 2] = (byte)(rgba[i + 2] * a / 255);
            p[i + 3] = a;
        }
        return p;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            e.Color.Dispose();
            e.Gray?.Dispose();
        }
        _entries.Clear();
        // White is in no entry, so it is disposed separately; the device stays the caller's.
        White.Dispose();
    }
}
