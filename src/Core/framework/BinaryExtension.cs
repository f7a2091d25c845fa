namespace Framework;

/// <summary>
/// Binary reader and writer additions: integers in 7-bit groups (lowest group first, bit 7 set on every byte
/// but the last) and short strings, at most 255 UTF-8 bytes after a one-byte length, scrambled with a key.
/// BinaryReader and BinaryWriter have instance members named Read7BitEncodedInt64 and Write7BitEncodedInt64,
/// which win over these in extension-call syntax; call <c>BinaryExtension.Read7BitEncodedInt64(reader)</c> to
/// get this reader's rules (bits past the width dropped, "7 bit encoded int is invalid." after ten bytes).
/// </summary>
public static class BinaryExtension
{
    private const int MaxEncryptedStringLength = 255;
    private const string SevenBitInvalid = "7 bit encoded int is invalid.";

    public static void Write7BitEncodedInt32(this BinaryWriter binaryWriter, int value) => Write7BitEncodedUInt32(binaryWriter, (uint)value);

    public static int Read7BitEncodedInt32(this BinaryReader binaryReader) => (int)Read7BitEncodedUInt32(binaryReader);

    public static void Write7BitEncodedUInt32(this BinaryWriter binaryWriter, uint value)
    {
        Span<byte> bytes = stackalloc byte[5];
        var count = 0;
        while (value >= 0x80)
        {
            bytes[count++] = (byte)(value | 0x80);
            value >>= 7;
        }
        bytes[count++] = (byte)value;
        binaryWriter.Write(bytes[..count]);
    }

    /// <summary>Reads at most five bytes; a fifth byte with bit 7 set raises "7 bit encoded int is invalid.".</summary>
    public static uint Read7BitEncodedUInt32(this BinaryReader binaryReader)
    {
        uint value = 0;
        var shift = 0;
        byte b;
        do
        {
            if (shift == 35) throw new FrameworkException(SevenBitInvalid);
            b = binaryReader.ReadByte();
            // Bits past the width are dropped: the fifth byte adds only its low four bits.
            value |= (uint)(b & 0x7F) << shift;
            shift += 7;
        }
        while ((b & 0x80) != 0);
        return value;
    }

    public static void Write7BitEncodedInt64(this BinaryWriter binaryWriter, long value) => Write7BitEncodedUInt64(binaryWriter, (ulong)value);

    public static long Read7BitEncodedInt64(this BinaryReader binaryReader) => (long)Read7BitEncodedUInt64(binaryReader);

    public static void Write7BitEncodedUInt64(this BinaryWriter binaryWriter, ulong value)
    {
        Span<byte> bytes = stackalloc byte[10];
        var count = 0;
        while (value >= 0x80)
        {
            bytes[count++] = (byte)(value | 0x80);
            value >>= 7;
        }
        bytes[count++] = (byte)value;
        binaryWriter.Write(bytes[..count]);
    }

    /// <summary>Reads at most ten bytes; a tenth byte with bit 7 set raises "7 bit encoded int is invalid.".</summary>
    public static ulong Read7BitEncodedUInt64(this BinaryReader binaryReader)
    {
        ulong value = 0;
        var shift = 0;
        byte b;
        do
        {
            if (shift == 70) throw new FrameworkException(SevenBitInvalid);
            b = binaryReader.ReadByte();
            // The tenth byte adds only its lowest bit.
            value |= (ulong)(b & 0x7F) << shift;
            shift += 7;
        }
        while ((b & 0x80) != 0);
        return value;
    }

    /// <summary>
    /// Writes the text's UTF-8 bytes (at most 255) after a one-byte count, byte i XORed with key byte
    /// i mod key length. Null and empty texts write the single byte 0. Nothing is written when a check fails.
    /// </summary>
    public static void WriteEncryptedString(this BinaryWriter binaryWriter, string? value, byte[]? encryptBytes)
    {
        if (string.IsNullOrEmpty(value))
        {
            binaryWriter.Write((byte)0);
            return;
        }
        // Scratch on the stack: per call, so any thread may use it, and gone when the call ends.
        Span<byte> scratch = stackalloc byte[MaxEncryptedStringLength + 1];
        try
        {
            if (!FrameworkUtility.Converter.Utf8.TryGetBytes(value, scratch[1..], out var length))
            {
                // Name only the size: the text is what the caller wants hidden.
                throw new FrameworkException(FrameworkUtility.Text.Format("String '{0}' is too long.",
                    new object?[] { FrameworkUtility.Converter.Utf8.GetByteCount(value) }));
            }
            FrameworkUtility.Encryption.CheckCode(encryptBytes);
            FrameworkUtility.Encryption.XorKey(scratch.Slice(1, length), encryptBytes!, 0);
            scratch[0] = (byte)length;
            binaryWriter.Write(scratch[..(length + 1)]);
        }
        finally
        {
            scratch.Clear();
        }
    }

    /// <summary>Reads a text written by <see cref="WriteEncryptedString"/>; the count 0 answers null.</summary>
    public static string? ReadEncryptedString(this BinaryReader binaryReader, byte[]? encryptBytes)
    {
        var length = binaryReader.ReadByte();
        if (length == 0) return null;
        Span<byte> scratch = stackalloc byte[MaxEncryptedStringLength];
        var bytes = scratch[..length];
        try
        {
            for (var filled = 0; filled < length;)
            {
                var read = binaryReader.Read(bytes[filled..]);
                if (read <= 0) throw new EndOfStreamException("Unable to read beyond the end of the stream.");
                filled += read;
            }
            FrameworkUtility.Encryption.CheckCode(encryptBytes);
            FrameworkUtility.Encryption.XorKey(bytes, encryptBytes!, 0);
            return FrameworkUtility.Converter.Utf8.GetString(bytes);
        }
        finally
        {
            scratch.Clear();
        }
    }
}
