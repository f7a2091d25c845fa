using System.Text;
using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// Lays out text: the colour markup "&lt;color=#rrggbb&gt;..&lt;/color&gt;" (also #rrggbbaa and common colour
/// names) becomes run colours, "&lt;b&gt;", "&lt;i&gt;" and "&lt;size=..&gt;" are dropped, any other tag stays text.
/// Lines break at line breaks and, when wrapping, as <see cref="BreakParagraph"/> says. With a minimum size
/// set, text that does not fit shrinks to the largest size that fits (best fit); with the ellipsis on, text
/// that still does not fit ends in "…" where it is cut.
/// </summary>
public static class TextLayouter
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0), ["blue"] = new(0, 0, 1), ["white"] = Color.white,
        ["black"] = Color.black, ["yellow"] = new(1, 0.92f, 0.016f), ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
        ["grey"] = Color.gray, ["gray"] = Color.gray, ["orange"] = new(1, 0.65f, 0), ["purple"] = new(0.5f, 0, 0.5f),
        ["lime"] = new(0, 1, 0), ["brown"] = new(0.65f, 0.16f, 0.16f),
    };

    /// <summary>The text without markup, as it is shown.</summary>
    public static string StripMarkup(string text)
    {
        var (cps, _, _) = Parse(text, true);
        var sb = new StringBuilder(cps.Count);
        foreach (var cp in cps) sb.Append(char.ConvertFromUtf32(cp));
        return sb.ToString();
    }

    public static TextLayout Layout(string text, in TextSettings s)
    {
        var parsed = Parse(text ?? string.Empty, s.RichText);
        var layout = LayoutAt(parsed, s, s.Size);
        if (s.MinSize <= 0 || s.MinSize >= s.Size || !layout.Overflowed) return layout;
        // Best fit: the largest whole pixel size down to the minimum at which the text fits.
        var lo = (int)Math.Ceiling(s.MinSize);
        var hi = (int)Math.Ceiling(s.Size) - 1;
        TextLayout? best = null;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var l = LayoutAt(parsed, s, mid);
            if (l.Overflowed) hi = mid - 1;
            else (best, lo) = (l, mid + 1);
        }
        return best ?? LayoutAt(parsed, s, s.MinSize);
    }

    private static TextLayout LayoutAt((List<int> Cps, List<int> ColorIdx, List<Color> Colors) parsed, in TextSettings s, float size)
    {
        var (cps, colorIdx, colors) = parsed;
        var n = cps.Count;
        var fontIdx = new int[n];
        var pos = new float[n + 1];
        for (var i = 0; i < n; i++)
        {
            var cp = cps[i];
            if (cp == '\n') { pos[i + 1] = pos[i]; continue; }
            fontIdx[i] = FontLibrary.FontIndexFor(s.FontName, cp);
            pos[i + 1] = pos[i] + FontLibrary.Advance(s.FontName, fontIdx[i], cp, size);
        }
        var lineHeight = FontLibrary.LineHeight(s.FontName, size);
        var step = lineHeight * s.LineSpacing;
        if (n == 0) return new TextLayout(Array.Empty<TextRun>(), 0, 0, 0, lineHeight, size, false);

        // Lines as [start, end) with the end excluding trailing spaces.
        var lines = new List<(int Start, int End)>();
        var p = 0;
        while (p <= n)
        {
            var paraEnd = p;
            while (paraEnd < n && cps[paraEnd] != '\n') paraEnd++;
            BreakParagraph(cps, pos, p, paraEnd, s.Wrap ? s.Width : float.PositiveInfinity, lines);
            p = paraEnd + 1;
        }

        var count = lines.Count;
        var fullHeight = lineHeight + (count - 1) * step;
        var overflowed = !float.IsInfinity(s.Height) && fullHeight > s.Height + 0.5f;
        if (s.Truncate && !float.IsInfinity(s.Height) && count > 1)
        {
            var fit = step > 0 ? (int)Math.Floor((s.Height + 0.5f - lineHeight) / step) + 1 : count;
            count = Math.Clamp(fit, 1, count);
        }
        var blockHeight = count == 0 ? 0 : lineHeight + (count - 1) * step;
        var row = (int)s.Alignment / 3;
        var col = (int)s.Alignment % 3;
        var top = float.IsInfinity(s.Height) || row == 0 ? 0 : row == 1 ? (s.Height - blockHeight) / 2 : s.Height - blockHeight;

        var ellipsisFont = FontLibrary.FontIndexFor(s.FontName, Ellipsis);
        var ellipsisWidth = FontLibrary.Advance(s.FontName, ellipsisFont, Ellipsis, size);
        var runs = new List<TextRun>();
        var widest = 0f;
        var sb = new StringBuilder();
        for (var li = 0; li < count; li++)
        {
            var (start, end) = lines[li];
            if (pos[end] - pos[start] > s.Width + 0.01f) overflowed = true;
            // The last line shown ends in an ellipsis when lines below it are hidden or it runs past the width.
            var ellipsis = s.Ellipsis && !float.IsInfinity(s.Width)
                && ((li == count - 1 && count < lines.Count) || pos[end] - pos[start] > s.Width + 0.01f);
            if (ellipsis)
            {
                while (end > start && pos[end] - pos[start] + ellipsisWidth > s.Width + 0.01f) end--;
                end = TrimEnd(cps, start, end);
            }
            var width = pos[end] - pos[start] + (ellipsis ? ellipsisWidth : 0);
            widest = Math.Max(widest, width);
            var left = float.IsInfinity(s.Width) || col == 0 ? 0 : col == 1 ? (s.Width - width) / 2 : s.Width - width;
            var y = top + li * step;
            var i = start;
            while (i < end)
            {
                var j = i;
                sb.Clear();
                var blank = true;
                while (j < end && colorIdx[j] == colorIdx[i] && fontIdx[j] == fontIdx[i])
                {
                    if (cps[j] != ' ') blank = false;
                    sb.Append(char.ConvertFromUtf32(cps[j]));
                    j++;
                }
                if (!blank)
                    runs.Add(new TextRun(sb.ToString(), left + pos[i] - pos[start], y, pos[j] - pos[i], colorIdx[i] < 0 ? null : colors[colorIdx[i]], fontIdx[i]));
                i = j;
            }
            if (ellipsis)
            {
                var c = end > start ? colorIdx[end - 1] : colorIdx[start];
                runs.Add(new TextRun(EllipsisText, left + pos[end] - pos[start], y, ellipsisWidth, c < 0 ? null : colors[c], ellipsisFont));
            }
        }
        return new TextLayout(runs, widest, blockHeight, count, lineHeight, size, overflowed);
    }

    private const int Ellipsis = 0x2026;
    private const string EllipsisText = "\u2026";

    /// <summary>
    /// Breaks a paragraph into lines no wider than the width. A line breaks at the last opportunity before
    /// the character that does not fit: after a space, or beside a CJK character, but never before closing
    /// punctuation nor after opening punctuation (the character before goes down with it). A word with
    /// no such opportunity (a URL) breaks after "/", ".", "-", "?" or "=", and only failing that between
    /// any two characters.
    /// </summary>
    private static void BreakParagraph(List<int> cps, float[] pos, int start, int end, float width, List<(int, int)> lines)
    {
        var lineStart = start;
        int opportunity = -1, inWord = -1;
        for (var i = start; i < end; i++)
        {
            var cp = cps[i];
            if (i > lineStart)
            {
                if (CanBreakBefore(cps, i)) opportunity = i;
                else if (IsWordBreakAfter(cps[i - 1]) && cp != ' ' && !IsClosing(cp)) inWord = i;
            }
            if (pos[i + 1] - pos[lineStart] > width + 0.01f && i > lineStart && cp != ' ')
            {
                var next = opportunity > lineStart ? opportunity : inWord > lineStart ? inWord : ForcedBreak(cps, lineStart, i);
                lines.Add((lineStart, TrimEnd(cps, lineStart, next)));
                lineStart = next;
                while (lineStart < end && cps[lineStart] == ' ') lineStart++;
                opportunity = inWord = -1;
                i = lineStart - 1;
            }
        }
        lines.Add((lineStart, TrimEnd(cps, lineStart, end)));
    }

    /// <summary>Whether a line may end before character i.</summary>
    private static bool CanBreakBefore(List<int> cps, int i)
    {
        int prev = cps[i - 1], cp = cps[i];
        if (cp == ' ' || IsClosing(cp) || IsOpening(prev)) return false;
        return prev == ' ' || IsCjk(prev) || IsCjk(cp);
    }

    /// <summary>Where a line must break between characters: before the one that did not fit, moved back past punctuation that may not start or end a line.</summary>
    private static int ForcedBreak(List<int> cps, int lineStart, int i)
    {
        var at = i;
        while (at - 1 > lineStart && (IsClosing(cps[at]) || IsOpening(cps[at - 1]))) at--;
        return at;
    }

    private static int TrimEnd(List<int> cps, int start, int end)
    {
        while (end > start && cps[end - 1] == ' ') end--;
        return end;
    }

    /// <summary>Punctuation that may not start a line.</summary>
    internal static bool IsClosing(int cp) => cp switch
    {
        ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%' => true,
        '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '》' or '〉' or '］' or '｝' or '”' or '’' or '…' or '·' => true,
        _ => false,
    };

    /// <summary>Punctuation that may not end a line.</summary>
    internal static bool IsOpening(int cp) => cp switch
    {
        '(' or '[' or '{' or '（' or '「' or '『' or '【' or '《' or '〈' or '［' or '｛' or '“' or '‘' => true,
        _ => false,
    };

    /// <summary>Where a long word (a URL, a path) may break when it has no other opportunity.</summary>
    private static bool IsWordBreakAfter(int cp) => cp is '/' or '.' or '-' or '?' or '=';

    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static (List<int> Cps, List<int> ColorIdx, List<Color> Colors) Parse(string text, bool rich)
    {
        var cps = new List<int>(text.Length);
        var idx = new List<int>(text.Length);
        var colors = new List<Color>();
        var stack = new Stack<int>();
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n') { i++; continue; }
            if (rich && ch == '<' && TryTag(text, i, out var tagEnd, out var tag, out var value))
            {
                var handled = true;
                switch (tag)
                {
                    case "color" when value is not null && TryColor(value, out var c):
                        colors.Add(c);
                        stack.Push(colors.Count - 1);
                        break;
                    case "/color" when stack.Count > 0:
                        stack.Pop();
                        break;
                    case "b" or "/b" or "i" or "/i" or "/size":
                    case "size" when value is not null:
                        break;
                    default:
                        handled = false;
                        break;
                }
                if (handled)
                {
                    i = tagEnd + 1;
                    continue;
                }
            }
            int cp;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i += 2;
            }
            else
            {
                cp = ch == '\t' ? ' ' : ch;
                i++;
            }
            cps.Add(cp);
            idx.Add(stack.Count > 0 ? stack.Peek() : -1);
        }
        return (cps, idx, colors);
    }

    private static bool TryTag(string text, int open, out int close, out string tag, out string? value)
    {
        tag = "";
        value = null;
        close = text.IndexOf('>', open + 1);
        if (close < 0 || close - open > 64) return false;
        var inner = text.AsSpan(open + 1, close - open - 1);
        if (inner.IndexOf('<') >= 0 || inner.Length == 0) return false;
        var eq = inner.IndexOf('=');
        if (eq < 0)
        {
            tag = inner.ToString().ToLowerInvariant();
            return true;
        }
        tag = inner[..eq].ToString().ToLowerInvariant();
        value = inner[(eq + 1)..].ToString().Trim('"', '\'', ' ');
        return true;
    }

    private static bool TryColor(string value, out Color c)
    {
        if (value.StartsWith('#')) return Color.TryParseHtml(value, out c);
        return Named.TryGetValue(value, out c);
    }
}
