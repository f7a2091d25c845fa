using System.Text;
using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// Lays out text: the colour markup "&lt;color=#rrggbb&gt;..&lt;/color&gt;" (also #rrggbbaa and common colour
/// names) becomes run colours, "&lt;b&gt;", "&lt;i&gt;" and "&lt;size=..&gt;" are dropped, any other tag stays text.
/// Lines break at line breaks and, when wrapping, at spaces or around CJK characters; a word wider than
/// the line breaks between characters.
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
        var (cps, colorIdx, colors) = Parse(text ?? string.Empty, s.RichText);
        var n = cps.Count;
        var fontIdx = new int[n];
        var pos = new float[n + 1];
        for (var i = 0; i < n; i++)
        {
            var cp = cps[i];
            if (cp == '\n') { pos[i + 1] = pos[i]; continue; }
            fontIdx[i] = FontLibrary.FontIndexFor(s.FontName, cp);
            pos[i + 1] = pos[i] + FontLibrary.Advance(s.FontName, fontIdx[i], cp, s.Size);
        }
        var lineHeight = FontLibrary.LineHeight(s.FontName, s.Size);
        var step = lineHeight * s.LineSpacing;
        if (n == 0) return new TextLayout(Array.Empty<TextRun>(), 0, 0, 0, lineHeight);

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
        if (s.Truncate && !float.IsInfinity(s.Height) && count > 1)
        {
            var fit = step > 0 ? (int)Math.Floor((s.Height + 0.5f - lineHeight) / step) + 1 : count;
            count = Math.Clamp(fit, 1, count);
        }
        var blockHeight = count == 0 ? 0 : lineHeight + (count - 1) * step;
        var row = (int)s.Alignment / 3;
        var col = (int)s.Alignment % 3;
        var top = float.IsInfinity(s.Height) || row == 0 ? 0 : row == 1 ? (s.Height - blockHeight) / 2 : s.Height - blockHeight;

        var runs = new List<TextRun>();
        var widest = 0f;
        var sb = new StringBuilder();
        for (var li = 0; li < count; li++)
        {
            var (start, end) = lines[li];
            var width = pos[end] - pos[start];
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
        }
        return new TextLayout(runs, widest, blockHeight, count, lineHeight);
    }

    private static void BreakParagraph(List<int> cps, float[] pos, int start, int end, float width, List<(int, int)> lines)
    {
        var lineStart = start;
        var lastBreak = -1;
        for (var i = start; i < end; i++)
        {
            var cp = cps[i];
            if (IsCjk(cp) && i > lineStart) lastBreak = i;
            if (pos[i + 1] - pos[lineStart] > width + 0.01f && i > lineStart && cp != ' ')
            {
                var next = lastBreak > lineStart ? lastBreak : i;
                lines.Add((lineStart, TrimEnd(cps, lineStart, next)));
                lineStart = next;
                while (lineStart < end && cps[lineStart] == ' ') lineStart++;
                lastBreak = -1;
                i = lineStart - 1;
                continue;
            }
            if (cp == ' ' || IsCjk(cp)) lastBreak = i + 1;
        }
        lines.Add((lineStart, TrimEnd(cps, lineStart, end)));
    }

    private static int TrimEnd(List<int> cps, int start, int end)
    {
        while (end > start && cps[end - 1] == ' ') end--;
        return end;
    }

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
