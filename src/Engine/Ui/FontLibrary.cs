using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// The font folder and the metrics the text layout uses. Metrics come from the font files themselves
/// (advance widths rounded to whole pixels, as the window host draws them), so headless layout and the
/// window agree. Without font files a plain estimate stands in (half an em for narrow characters, a whole
/// one for wide ones).
/// </summary>
public static class FontLibrary
{
    public const string DefaultName = "DejaVuSans";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Font?> Fonts = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, FontFace?> Faces = new(StringComparer.Ordinal);
    private static string? s_path;
    private static string[]? s_fallbacks;

    /// <summary>The folder with the .ttf files (default: "fonts" beside the binaries).</summary>
    public static string FontsPath
    {
        get => s_path ??= System.IO.Path.Combine(AppContext.BaseDirectory, "fonts");
        set
        {
            lock (Gate)
            {
                s_path = value;
                Fonts.Clear();
                s_fallbacks = null;
            }
        }
    }

    public static Font Default => Find(DefaultName) ?? Missing(DefaultName);

    /// <summary>Fallback font names in the order they are tried, from "fallback.txt" of the font folder.</summary>
    public static IReadOnlyList<string> Fallbacks
    {
        get
        {
            lock (Gate)
            {
                if (s_fallbacks is not null) return s_fallbacks;
                var list = new List<string>();
                var file = System.IO.Path.Combine(FontsPath, "fallback.txt");
                if (File.Exists(file))
                {
                    foreach (var raw in File.ReadAllLines(file))
                    {
                        var line = raw.Trim();
                        if (line.Length == 0 || line.StartsWith('#')) continue;
                        if (IsSafeName(line) && File.Exists(FilePath(line))) list.Add(line);
                        else EngineLog.LogWarning($"Font fallback '{line}' in '{file}' has no font file; skipped.");
                    }
                }
                return s_fallbacks = list.ToArray();
            }
        }
    }

    /// <summary>The file of a font name (names are plain file names, never paths).</summary>
    public static string FilePath(string name) => System.IO.Path.Combine(FontsPath, name + ".ttf");

    public static Font? Find(string name)
    {
        if (!IsSafeName(name)) return null;
        lock (Gate)
        {
            if (Fonts.TryGetValue(name, out var f)) return f;
            f = File.Exists(FilePath(name)) ? new Font(name, false) : null;
            Fonts[name] = f;
            return f;
        }
    }

    internal static Font Missing(string name) => new(name, true);

    /// <summary>The name the host draws a font with: the default for a missing one.</summary>
    public static string DrawName(Font? font) => font is null || font.IsMissing ? DefaultName : font.name;

    internal static bool IsSafeName(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..";

    internal static FontFace? Face(string name)
    {
        if (!IsSafeName(name)) return null;
        var file = FilePath(name);
        lock (Gate)
        {
            // Keyed by file: parsed faces stay valid across engine resets.
            if (Faces.TryGetValue(file, out var face)) return face;
            face = null;
            if (File.Exists(file))
            {
                try
                {
                    face = new FontFace(File.ReadAllBytes(file));
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    EngineLog.LogError($"Font file '{file}' could not be read: {e.Message}");
                }
            }
            Faces[file] = face;
            return face;
        }
    }

    /// <summary>
    /// Which font draws a character for a label in the given font: 0 is the font itself, 1 and up the
    /// fallbacks in order. A character no font has stays with the font itself.
    /// </summary>
    public static int FontIndexFor(string fontName, int codepoint)
    {
        if (codepoint < 0x80 || codepoint == '\n') return 0;
        var face = Face(fontName);
        if (face is null) return codepoint >= 0x2E80 ? 1 : 0;
        if (face.Has(codepoint)) return 0;
        var fallbacks = Fallbacks;
        for (var i = 0; i < fallbacks.Count; i++)
            if (Face(fallbacks[i])?.Has(codepoint) == true) return i + 1;
        return 0;
    }

    /// <summary>The font name for a font index of <see cref="FontIndexFor"/>.</summary>
    public static string FontNameAt(string fontName, int index) => index == 0 ? fontName : Fallbacks.Count >= index ? Fallbacks[index - 1] : fontName;

    /// <summary>Advance of one character in pixels at a pixel size.</summary>
    public static float Advance(string fontName, int fontIndex, int codepoint, float size)
    {
        var face = Face(FontNameAt(fontName, fontIndex));
        if (face is null) return MathF.Round(size * (IsWide(codepoint) ? 1f : 0.5f));
        return face.Advance(codepoint, size);
    }

    /// <summary>Height of one line in pixels at a pixel size.</summary>
    public static float LineHeight(string fontName, float size) => Face(fontName)?.LineHeight(size) ?? MathF.Round(size);

    private static bool IsWide(int cp) => cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 or >= 0x20000;

    internal static void Reset()
    {
        lock (Gate)
        {
            Fonts.Clear();
            s_fallbacks = null;
            s_path = null;
        }
    }
}
