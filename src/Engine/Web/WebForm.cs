using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Web;

/// <summary>
/// Builds a form body for a POST: plain fields only give a form-encoded body; any binary part makes it a
/// multipart form with a fresh boundary. <see cref="headers"/> carries the matching content type.
/// </summary>
public sealed class WebForm
{
    private readonly List<Part> _parts = new();
    private string? _boundary;
    private bool _multipart;

    public void AddField(string fieldName, string? value) => AddField(fieldName, value, Encoding.UTF8);

    public void AddField(string fieldName, string? value, Encoding encoding)
    {
        CheckHeaderText(fieldName, "field name");
        ArgumentNullException.ThrowIfNull(encoding);
        _parts.Add(new Part(fieldName, encoding.GetBytes(value ?? string.Empty), null, null, encoding.WebName));
    }

    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a file part; the form becomes multipart.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        CheckHeaderText(fieldName, "field name");
        ArgumentNullException.ThrowIfNull(contents);
        fileName ??= fieldName + ".dat";
        CheckHeaderText(fileName, "file name");
        mimeType ??= "application/octet-stream";
        CheckHeaderText(mimeType, "mime type");
        _parts.Add(new Part(fieldName, contents, fileName, mimeType, null));
        _multipart = true;
    }

    /// <summary>The headers the form needs on its request (its content type, with the boundary when multipart).</summary>
    public Dictionary<string, string> headers
    {
        get
        {
            var contentType = _multipart
                ? "multipart/form-data; boundary=" + Boundary
                : "application/x-www-form-urlencoded";
            return new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = contentType };
        }
    }

    /// <summary>The encoded body.</summary>
    public byte[] data => _multipart ? EncodeMultipart() : EncodeFields();

    private string Boundary
    {
        get
        {
            // One boundary per form, so the headers and the body read at different times agree.
            if (_boundary is not null && !_parts.Any(p => Contains(p.Data, _boundary))) return _boundary;
            do
            {
                _boundary = "FormBoundary" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            }
            while (_parts.Any(p => Contains(p.Data, _boundary)));
            return _boundary;
        }
    }

    private byte[] EncodeFields()
    {
        var sb = new StringBuilder();
        foreach (var p in _parts) FormEncoding.AppendField(sb, Encoding.UTF8.GetBytes(p.Name), p.Data);
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    private byte[] EncodeMultipart()
    {
        var boundary = Boundary;
        using var body = new MemoryStream();
        foreach (var p in _parts)
        {
            var head = new StringBuilder();
            head.Append("--").Append(boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(QuoteSafe(p.Name)).Append('"');
            if (p.FileName is not null) head.Append("; filename=\"").Append(QuoteSafe(p.FileName)).Append('"');
            head.Append("\r\n");
            head.Append("Content-Type: ")
                .Append(p.MimeType ?? "text/plain; charset=\"" + p.Charset + "\"")
                .Append("\r\n\r\n");
            Write(body, Encoding.UTF8.GetBytes(head.ToString()));
            Write(body, p.Data);
            Write(body, "\r\n"u8);
        }
        Write(body, Encoding.ASCII.GetBytes("--" + boundary + "--\r\n"));
        return body.ToArray();
    }

    private static void Write(Stream s, ReadOnlySpan<byte> bytes) => s.Write(bytes);

    // A quote inside a quoted parameter would end it early; browsers send it escaped.
    private static string QuoteSafe(string s) => s.Replace("\"", "%22", StringComparison.Ordinal);

    private static bool Contains(byte[] data, string boundary) =>
        data.AsSpan().IndexOf(Encoding.ASCII.GetBytes(boundary)) >= 0;

    private static void CheckHeaderText(string? value, string what)
    {
        ArgumentNullException.ThrowIfNull(value, what);
        // These names go into part headers; a line break would let a value forge headers or parts.
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"The form's {what} \"{value.ReplaceLineEndings(" ")}\" contains a line break or NUL.", what);
    }

    private sealed record Part(string Name, byte[] Data, string? FileName, string? MimeType, string? Charset);
}
