using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Runtime;

/// <summary>
/// The rich-text markup of log texts ("&lt;color=#CC423B&gt;", "&lt;b&gt;", ...) on a console: a terminal
/// gets it as ANSI colours and bold, anything else (a pipe, a file) gets the text without it. Only rich-text
/// tags count as markup; other angle-bracketed text ("List&lt;int&gt;", "a &lt;= b") is part of the message.
/// </summary>
public static partial class ConsoleMarkup
{
    private const string Esc = "\u001b[";

    [GeneratedRegex(
        @"<(?:(/?)(b|i|u|s|sub|sup|mark|color|size|material|font|link|align|alpha|style|noparse|nobr|lowercase|uppercase|smallcaps|indent|line-height|margin|mspace|cspace|voffset|width|rotate|pos|space)(?:=([^<>\r\n]*))?|(?:quad|sprite)(?:[=\s][^<>\r\n]*)?)>",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Tag();

    /// <summary>How a console shows colours: not at all, the 256-colour palette, or 24-bit colour.</summary>
    public enum Colors
    {
        None = 0,
        Palette256 = 1,
        TrueColor = 2,
    }

    /// <summary>The text without its rich-text tags.</summary>
    public static string Strip(string text) => text.Contains('<') ? Tag().Replace(text, string.Empty) : text;

    /// <summary>
    /// The text for a console that shows <paramref name="colors"/>: without markup for none, else with the
    /// colour and bold tags as escape sequences (a closed colour returns to the one around it) and every
    /// other tag removed. Whatever is still open at the end is reset, so nothing leaks into the next line.
    /// </summary>
    public static string Render(string text, Colors colors)
    {
        if (colors == Colors.None) return Strip(text);
        if (!text.Contains('<')) return text;
        var sb = new StringBuilder(text.Length + 32);
        var open = new Stack<string>();
        var bold = 0;
        var last = 0;
        foreach (Match m in Tag().Matches(text))
        {
            sb.Append(text, last, m.Index - last);
            last = m.Index + m.Length;
            var closing = m.Groups[1].Length > 0;
            switch (m.Groups[2].Value.ToLowerInvariant())
            {
                case "color" when !closing:
                    var code = m.Groups[3].Success && Color.TryParseHtml(m.Groups[3].Value.Trim('"', '\'', ' '), out var c) ? Foreground(c, colors) : "39";
                    open.Push(code);
                    sb.Append(Esc).Append(code).Append('m');
                    break;
                case "color" when open.Count > 0:
                    open.Pop();
                    sb.Append(Esc).Append(open.Count > 0 ? open.Peek() : "39").Append('m');
                    break;
                case "b" when !closing:
                    if (bold++ == 0) sb.Append(Esc).Append("1m");
                    break;
                case "b" when bold > 0:
                    if (--bold == 0) sb.Append(Esc).Append("22m");
                    break;
            }
        }
        sb.Append(text, last, text.Length - last);
        if (open.Count > 0 || bold > 0) sb.Append(Esc).Append("0m");
        return sb.ToString();
    }

    /// <summary>
    /// What a console stream shows: nothing when it is redirected (a pipe or a file), when NO_COLOR is set
    /// or the terminal is "dumb"; 24-bit colour when COLORTERM says so; else the 256-colour palette.
    /// </summary>
    public static Colors ColorsOf(bool redirected)
    {
        if (redirected) return Colors.None;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))) return Colors.None;
        if (string.Equals(Environment.GetEnvironmentVariable("TERM"), "dumb", StringComparison.Ordinal)) return Colors.None;
        var depth = Environment.GetEnvironmentVariable("COLORTERM");
        return depth is "truecolor" or "24bit" ? Colors.TrueColor : Colors.Palette256;
    }

    private static string Foreground(Color c, Colors colors)
    {
        int R(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        var (r, g, b) = (R(c.r), R(c.g), R(c.b));
        if (colors == Colors.TrueColor) return string.Create(CultureInfo.InvariantCulture, $"38;2;{r};{g};{b}");
        // The palette's 6x6x6 cube: levels 0, 95, 135, 175, 215, 255.
        static int Level(int v) => v < 48 ? 0 : v < 115 ? 1 : (v - 35) / 40;
        return string.Create(CultureInfo.InvariantCulture, $"38;5;{16 + 36 * Level(r) + 6 * Level(g) + Level(b)}");
    }
}
