using System.Text;
using Framework;

namespace Core.Tests.Framework;

public class ConverterTests
{
    private static string Hex(byte[]? bytes) => bytes is null ? "null" : Convert.ToHexString(bytes);

    [Fact]
    public void Dpi_conversions_need_a_positive_dpi_and_compute_in_single_precision()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();

        Assert.Equal(0f, FrameworkUtility.Converter.GetCentimetersFromPixels(100));
        FrameworkUtility.Converter.ScreenDpi = -1;
        Assert.Equal(0f, FrameworkUtility.Converter.GetPixelsFromInches(2));
        Assert.Equal(new[] { "You must set screen DPI first.", "You must set screen DPI first." }, log.Texts(FrameworkLogLevel.Error));

        FrameworkUtility.Converter.ScreenDpi = 254;
        Assert.Equal(1.0f, FrameworkUtility.Converter.GetCentimetersFromPixels(100));
        Assert.Equal(100.0f, FrameworkUtility.Converter.GetPixelsFromCentimeters(1));
        FrameworkUtility.Converter.ScreenDpi = 160;
        Assert.Equal(320f, FrameworkUtility.Converter.GetPixelsFromInches(2));
        Assert.Equal(2f, FrameworkUtility.Converter.GetInchesFromPixels(320));
        Assert.Equal(2, log.Entries.Count);
    }

    public static TheoryData<string, byte[], Func<byte[], object>, object> Primitives => new()
    {
        { "int", FrameworkUtility.Converter.GetBytes(0x01020304), b => FrameworkUtility.Converter.GetInt32(b), 0x01020304 },
        { "float", FrameworkUtility.Converter.GetBytes(1.0f), b => FrameworkUtility.Converter.GetSingle(b), 1.0f },
        { "double", FrameworkUtility.Converter.GetBytes(1.0), b => FrameworkUtility.Converter.GetDouble(b), 1.0 },
        { "bool", FrameworkUtility.Converter.GetBytes(true), b => FrameworkUtility.Converter.GetBoolean(b), true },
        { "char", FrameworkUtility.Converter.GetBytes('\u20AC'), b => FrameworkUtility.Converter.GetChar(b), '\u20AC' },
        { "short", FrameworkUtility.Converter.GetBytes((short)-2), b => FrameworkUtility.Converter.GetInt16(b), (short)-2 },
        { "ushort", FrameworkUtility.Converter.GetBytes((ushort)0xFFFE), b => FrameworkUtility.Converter.GetUInt16(b), (ushort)0xFFFE },
        { "uint", FrameworkUtility.Converter.GetBytes(0xFFFFFFFEu), b => FrameworkUtility.Converter.GetUInt32(b), 0xFFFFFFFEu },
        { "long", FrameworkUtility.Converter.GetBytes(-2L), b => FrameworkUtility.Converter.GetInt64(b), -2L },
        { "ulong", FrameworkUtility.Converter.GetBytes(0x0102030405060708ul), b => FrameworkUtility.Converter.GetUInt64(b), 0x0102030405060708ul },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_write_their_little_endian_form_and_read_back(string kind, byte[] bytes, Func<byte[], object> read, object value)
    {
        var expected = kind switch
        {
            "int" => "04030201",
            "float" => "0000803F",
            "double" => "000000000000F03F",
            "bool" => "01",
            "char" => "AC20",
            "short" => "FEFF",
            "ushort" => "FEFF",
            "uint" => "FEFFFFFF",
            "long" => "FEFFFFFFFFFFFFFF",
            "ulong" => "0807060504030201",
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        Assert.Equal(expected, Hex(bytes));
        Assert.Equal(value, read(bytes));
    }

    [Theory]
    [InlineData(new byte[] { 2 }, true)]
    [InlineData(new byte[] { 0 }, false)]
    [InlineData(new byte[] { 0, 0xFF }, false)]
    public void Boolean_is_any_non_zero_byte(byte[] bytes, bool expected) => Assert.Equal(expected, FrameworkUtility.Converter.GetBoolean(bytes));

    [Theory]
    [InlineData(6, 3, false)]
    [InlineData(6, 2, true)]
    [InlineData(6, -1, false)]
    [InlineData(6, int.MaxValue, false)]
    [InlineData(4, 0, true)]
    public void Buffer_writers_check_the_start_index_and_write_nothing_when_it_is_bad(int size, int start, bool fits)
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var buffer = Enumerable.Repeat((byte)0xEE, size).ToArray();
        FrameworkUtility.Converter.GetBytes(0x01020304, buffer, start);
        if (fits)
        {
            Assert.Equal(new byte[] { 4, 3, 2, 1 }, buffer[start..(start + 4)]);
            Assert.Empty(log.Entries);
        }
        else
        {
            Assert.All(buffer, b => Assert.Equal(0xEE, b));
            Assert.Equal(new[] { "Start index is invalid." }, log.Texts(FrameworkLogLevel.Error));
        }
    }

    [Fact]
    public void Short_writer_fills_the_last_two_bytes_and_a_missing_buffer_is_reported_first()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var buffer = new byte[5];
        FrameworkUtility.Converter.GetBytes((short)0x0102, buffer, 3);
        Assert.Equal("0000000201", Hex(buffer));
        FrameworkUtility.Converter.GetBytes(1.0, null, -5);
        FrameworkUtility.Converter.GetBytes(true, (byte[]?)null);
        Assert.Equal(new[] { "Buffer is invalid.", "Buffer is invalid." }, log.Texts(FrameworkLogLevel.Error));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, 0)]
    [InlineData(new byte[] { 1, 2, 3, 4 }, 1)]
    [InlineData(new byte[] { 1, 2, 3, 4 }, -1)]
    [InlineData(new byte[] { 1, 2, 3, 4 }, 4)]
    public void Readers_raise_argument_errors_and_log_nothing(byte[] bytes, int start)
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        Assert.ThrowsAny<ArgumentException>(() => FrameworkUtility.Converter.GetInt32(bytes, start));
        Assert.ThrowsAny<ArgumentException>(() => FrameworkUtility.Converter.GetInt64(null!));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Strings_convert_through_utf8_by_default_without_touching_a_byte_order_mark()
    {
        Assert.Equal("616263", Hex(FrameworkUtility.Converter.GetBytes("abc")));
        Assert.Empty(FrameworkUtility.Converter.GetBytes(string.Empty)!);
        Assert.Equal(string.Empty, FrameworkUtility.Converter.GetString(Array.Empty<byte>()));
        Assert.Equal("\uFEFFa", FrameworkUtility.Converter.GetString(new byte[] { 0xEF, 0xBB, 0xBF, 0x61 }));
        Assert.Equal("\uFFFD", FrameworkUtility.Converter.GetString(new byte[] { 0xC3 }));

        var buffer = new byte[8];
        Assert.Equal(3, FrameworkUtility.Converter.GetBytes("\u00E9t", buffer, 2));
        Assert.Equal("0000C3A974000000", Hex(buffer));
        Assert.Equal("\u00E9t", FrameworkUtility.Converter.GetString(buffer, 2, 3));
        Assert.Equal(4, FrameworkUtility.Converter.GetBytes("ab", Encoding.Unicode, buffer));
        Assert.Equal("ab", FrameworkUtility.Converter.GetString(buffer, 0, 4, Encoding.Unicode));
        Assert.Equal("ab", FrameworkUtility.Converter.GetString(Encoding.Unicode.GetBytes("ab"), Encoding.Unicode));
    }

    [Fact]
    public void String_conversions_log_a_missing_value_before_a_missing_encoding()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        Assert.Null(FrameworkUtility.Converter.GetString(null, null));
        Assert.Equal(0, FrameworkUtility.Converter.GetBytes(null, new byte[4]));
        Assert.Null(FrameworkUtility.Converter.GetBytes("a", (Encoding?)null));
        Assert.Null(FrameworkUtility.Converter.GetString(new byte[1], 0, 1, null));
        Assert.Equal(new[] { "Value is invalid.", "Value is invalid.", "Encoding is invalid.", "Encoding is invalid." }, log.Texts(FrameworkLogLevel.Error));
    }

    [Fact]
    public void Encoding_range_faults_are_raised_not_logged()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        Assert.ThrowsAny<ArgumentException>(() => FrameworkUtility.Converter.GetBytes("abcd", new byte[3], 0));
        Assert.ThrowsAny<ArgumentException>(() => FrameworkUtility.Converter.GetBytes("a", (byte[]?)null));
        Assert.ThrowsAny<ArgumentException>(() => FrameworkUtility.Converter.GetString(new byte[3], 2, 2));
        Assert.Empty(log.Entries);
    }
}
