/*
 * Parses one font file, then answers whether a code point has a glyph and how far it advances.
 * Both answers are cached per code point under their own lock, and advances stay in font units, so
 * one entry serves every pixel size.
 */
using StbTrueTypeSharp;

namespace Engine.Ui;

/// <summary>Glyph coverage and metrics of one TrueType font.</summary>
internal sealed unsafe class FontFace
{
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly int _ascent, _descent, _lineGap;
    private readonly Dictionary<int, int> _advance = new();
    private readonly Dictionary<int, bool> _has = new();

    public FontFace(byte[] data)
    {
        _info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException("not a TrueType font");
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
        (_ascent, _descent, _lineGap) = (a, d, g);
        // Descent is normally negative, so the difference is the font's height. Scale divides by
        // it, and FontLibrary.Face catches this exception and remembers the font as having no
        // face.
        if (_ascent - _descent <= 0) throw new InvalidDataException("font has no vertical metrics");
    }

    public bool Has(int codepoint)
    {
        lock (_has)
        {
            if (_has.TryGetValue(codepoint, out var h)) return h;
            h = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;
            _has[codepoint] = h;
            return h;
        }
    }

    private float Scale(float size) => size / (_ascent - _descent);

    public float Advance(int codepoint, float size)
    {
        int units;
        lock (_advance)
        {
            if (!_advance.TryGetValue(codepoint, out units))
            {
                int adv, lsb;
                StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &adv, &lsb);
                units = adv;
                _advance[codepoint] = units;
            }
        }
        // Rounds to whole pixels: 1234 units at a scale of 0.01 is 12.34, which gives 12.
        return (int)(units * Scale(size) + 0.5f);
    }

    public float LineHeight(float size) => MathF.Round((_ascent - _descent + _lineGap) * Scale(size));
}
