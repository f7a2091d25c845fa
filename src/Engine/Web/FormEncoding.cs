using System.Globalization;
using System.Text;

namespace Engine.Web;

/// <summary>The form encoding of request bodies: UTF-8 bytes, with reserved and non-printable bytes escaped.</summary>
public static class FormEncoding
{
    // Printable ASCII characters that still get escaped.
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    public static string Escape(string? text) => text is null ? string.Empty : Escape(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Space becomes "%20"; a byte outside 0x21..0x7E or one of the reserved characters becomes "%" and two
    /// lowercase hex digits; every other byte passes unchanged.
    /// </summary>
    public static string Escape(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length);
        foreach (var b in bytes)
        {
            if (b > 0x20 && b < 0x7F && Reserved.IndexOf((char)b) < 0) sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Fields as key=value pairs joined by "&amp;", in enumeration order.</summary>
    public static string EncodeFields(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var sb = new StringBuilder();
        foreach (var (key, value) in fields)
            AppendField(sb, Encoding.UTF8.GetBytes(key ?? string.Empty), Encoding.UTF8.GetBytes(value ?? string.Empty));
        return sb.ToString();
    }

    internal static void AppendField(StringBuilder sb, ReadOnlySpan<byte> key, ReadOnlySpan<byte> value)
    {
        if (sb.Length > 0) sb.Append('&');
        sb.Append(Escape(key)).Append('=').Append(Escape(value));
    }
}
