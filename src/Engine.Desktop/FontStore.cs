using Engine.Ui;
using FontStashSharp;

namespace Engine.Desktop;

/// <summary>
/// FontStashSharp font systems by font name: the font's own file, then the fallback fonts, so any script
/// a fallback covers draws; glyphs are rasterised on demand. Kerning is off so the drawn advances are the
/// ones the UI laid the text out with.
/// </summary>
internal sealed class FontStore : IDisposable
{
    private readonly Dictionary<string, FontSystem> _systems = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public FontSystem Get(string name)
    {
        if (_systems.TryGetValue(name, out var fs)) return fs;
        fs = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 }) { UseKernings = false };
        var chain = new List<string> { FontLibrary.Find(name) is null ? FontLibrary.DefaultName : name };
        foreach (var f in FontLibrary.Fallbacks)
            if (!chain.Contains(f)) chain.Add(f);
        var added = 0;
        foreach (var f in chain)
        {
            var bytes = Read(f);
            if (bytes is null) continue;
            fs.AddFont(bytes);
            added++;
        }
        if (added == 0)
            throw new FileNotFoundException($"No font file for '{name}' (nor the default '{FontLibrary.DefaultName}') in the font folder '{FontLibrary.FontsPath}'.");
        _systems[name] = fs;
        return fs;
    }

    private byte[]? Read(string name)
    {
        if (_files.TryGetValue(name, out var b)) return b;
        var path = FontLibrary.FilePath(name);
        if (!File.Exists(path)) return null;
        try
        {
            b = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            throw new IOException($"Font file '{path}' could not be read: {e.Message}", e);
        }
        _files[name] = b;
        return b;
    }

    public void Dispose()
    {
        foreach (var fs in _systems.Values) fs.Dispose();
        _systems.Clear();
    }
}
