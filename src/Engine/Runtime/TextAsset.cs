/*
 * Keeps an asset's bytes and decodes them to a string on the first read of the text, which is then
 * cached.
 */
using System.Text;

namespace Engine.Runtime;

/// <summary>A text or binary asset: its bytes and its UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text)))) => _text = text;

    public byte[] bytes { get; }

    /// <summary>
    /// A leading EF BB BF is skipped, so EF BB BF 41 gives "A"; invalid UTF-8 turns into
    /// replacement characters instead of throwing.
    /// </summary>
    public string text => _text ??= new UTF8Encoding(false).GetString(bytes.AsSpan(HasBom(bytes) ? 3 : 0));

    private static bool HasBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF;

    internal override void DestroyNow() => IsDestroyed = true;
}
