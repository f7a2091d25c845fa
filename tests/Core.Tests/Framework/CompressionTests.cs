using System.IO.Compression;
using Framework;

namespace Core.Tests.Framework;

/// <summary>A compressor over the base library's Deflate, as game logic would install it.</summary>
internal sealed class DeflateCompressor : FrameworkUtility.Compression.ICompressionHelper
{
    public int Calls { get; private set; }

    public int Compress(byte[] bytes, int offset, int length, byte[] output) => Copy(Pack(bytes.AsSpan(offset, length).ToArray()), output);

    public bool Compress(byte[] bytes, int offset, int length, Stream compressedStream)
    {
        Calls++;
        using var deflate = new DeflateStream(compressedStream, CompressionLevel.Optimal, leaveOpen: true);
        deflate.Write(bytes.AsSpan(offset, length));
        return true;
    }

    public bool Compress(Stream stream, Stream compressedStream)
    {
        Calls++;
        using var deflate = new DeflateStream(compressedStream, CompressionLevel.Optimal, leaveOpen: true);
        stream.CopyTo(deflate);
        return true;
    }

    public int Decompress(byte[] bytes, int offset, int length, byte[] output) => Copy(Unpack(bytes.AsSpan(offset, length).ToArray()), output);

    public bool Decompress(byte[] bytes, int offset, int length, Stream decompressedStream) =>
        Decompress(new MemoryStream(bytes, offset, length), decompressedStream);

    public bool Decompress(Stream stream, Stream decompressedStream)
    {
        Calls++;
        using var inflate = new DeflateStream(stream, CompressionMode.Decompress, leaveOpen: true);
        inflate.CopyTo(decompressedStream);
        return true;
    }

    private byte[] Pack(byte[] bytes)
    {
        var memory = new MemoryStream();
        Compress(bytes, 0, bytes.Length, memory);
        return memory.ToArray();
    }

    private byte[] Unpack(byte[] bytes)
    {
        var memory = new MemoryStream();
        Decompress(new MemoryStream(bytes), memory);
        return memory.ToArray();
    }

    private static int Copy(byte[] result, byte[] output)
    {
        if (result.Length > output.Length) throw new ArgumentException($"Output of {output.Length} bytes cannot hold {result.Length} bytes.", nameof(output));
        result.CopyTo(output, 0);
        return result.Length;
    }
}

/// <summary>A compressor that answers false or raises, and counts how often it was reached.</summary>
internal sealed class ScriptedCompressor : FrameworkUtility.Compression.ICompressionHelper
{
    public Exception? Error { get; init; }

    public int Calls { get; private set; }

    private T Answer<T>(T value)
    {
        Calls++;
        if (Error is not null) throw Error;
        return value;
    }

    public int Compress(byte[] bytes, int offset, int length, byte[] output) => Answer(length);
    public bool Compress(byte[] bytes, int offset, int length, Stream compressedStream) => Answer(false);
    public bool Compress(Stream stream, Stream compressedStream) => Answer(false);
    public int Decompress(byte[] bytes, int offset, int length, byte[] output) => Answer(length);
    public bool Decompress(byte[] bytes, int offset, int length, Stream decompressedStream) => Answer(false);
    public bool Decompress(Stream stream, Stream decompressedStream) => Answer(false);
}

public class CompressionTests
{
    private static byte[] Text(int length) => Enumerable.Range(0, length).Select(i => (byte)('a' + i % 7)).ToArray();

    [Fact]
    public void Every_form_round_trips_through_an_installed_deflate_compressor()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        FrameworkUtility.Compression.SetCompressionHelper(new DeflateCompressor());
        var data = Text(5000);

        var packed = FrameworkUtility.Compression.Compress(data)!;
        Assert.True(packed.Length < data.Length);
        Assert.Equal(data, FrameworkUtility.Compression.Decompress(packed));
        Assert.Equal(data, FrameworkUtility.Compression.Decompress(new MemoryStream(packed)));
        Assert.Equal(data[100..300], FrameworkUtility.Compression.Decompress(FrameworkUtility.Compression.Compress(data, 100, 200)!));
        Assert.Equal(data, FrameworkUtility.Compression.Decompress(FrameworkUtility.Compression.Compress(new MemoryStream(data))!));

        var stream = new MemoryStream();
        Assert.True(FrameworkUtility.Compression.Compress(data, stream));
        var unpacked = new MemoryStream();
        Assert.True(FrameworkUtility.Compression.Decompress(stream.ToArray(), unpacked));
        Assert.Equal(data, unpacked.ToArray());

        var output = new byte[6000];
        var count = FrameworkUtility.Compression.Compress(data, 0, data.Length, output);
        Assert.Equal(packed.Length, count);
        var restored = new byte[6000];
        Assert.Equal(data.Length, FrameworkUtility.Compression.Decompress(output, 0, count, restored));
        Assert.Equal(data, restored[..data.Length]);
        Assert.Empty(log.Entries);
    }

    public static TheoryData<string, Func<object?>, string> Refusals => new()
    {
        { "no compressor", () => FrameworkUtility.Compression.Compress(new byte[10]), "Compressed helper is invalid." },
        { "no compressor, stream", () => FrameworkUtility.Compression.Decompress((Stream?)null), "Compressed helper is invalid." },
        { "no compressor, array output", () => FrameworkUtility.Compression.Decompress(null, -1, -1, (byte[]?)null), "Compressed helper is invalid." },
        { "missing array first", () => FrameworkUtility.Compression.Compress((byte[]?)null), "Bytes is invalid." },
        { "missing array first, stream", () => FrameworkUtility.Compression.Decompress((byte[]?)null, new MemoryStream()), "Bytes is invalid." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Without_a_compressor_the_first_failing_check_is_logged_once(string what, Func<object?> call, string message)
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var result = call();
        Assert.True(result is null or false or 0, what);
        Assert.Equal(new[] { message }, log.Texts(FrameworkLogLevel.Error));
    }

    public static TheoryData<string, Func<object?>, string> Checks => new()
    {
        { "range past input, stream", () => FrameworkUtility.Compression.Compress(new byte[10], 8, 4, new MemoryStream()), "Offset or length is invalid." },
        { "negative offset", () => FrameworkUtility.Compression.Decompress(new byte[10], -1, 4, new MemoryStream()), "Offset or length is invalid." },
        { "negative length", () => FrameworkUtility.Compression.Compress(new byte[10], 0, -1), "Offset or length is invalid." },
        { "output missing", () => FrameworkUtility.Compression.Compress(new byte[10], 0, 10, (byte[]?)null), "Bytes is invalid." },
        { "input missing, array output", () => FrameworkUtility.Compression.Decompress(null, 0, 10, new byte[10]), "Bytes is invalid." },
        { "range past input, array output", () => FrameworkUtility.Compression.Compress(new byte[100], 0, 101, new byte[200]), "Offset or length is invalid." },
        { "decompress range past input, array output", () => FrameworkUtility.Compression.Decompress(new byte[10], 5, 6, new byte[200]), "Offset or length is invalid." },
        { "compressed stream missing", () => FrameworkUtility.Compression.Compress(new byte[10], 0, 10, (Stream?)null), "Compressed stream is invalid." },
        { "decompressed stream missing", () => FrameworkUtility.Compression.Decompress(new byte[10], 0, 10, (Stream?)null), "Decompressed stream is invalid." },
        { "source stream missing", () => FrameworkUtility.Compression.Compress((Stream?)null, new MemoryStream()), "Stream is invalid." },
        { "target stream missing", () => FrameworkUtility.Compression.Compress(new MemoryStream(), null), "Compressed stream is invalid." },
        { "decompress source missing", () => FrameworkUtility.Compression.Decompress((Stream?)null, new MemoryStream()), "Stream is invalid." },
        { "decompress target missing", () => FrameworkUtility.Compression.Decompress(new MemoryStream(), null), "Decompressed stream is invalid." },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_failing_check_is_logged_and_the_compressor_is_not_called(string what, Func<object?> call, string message)
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var compressor = new ScriptedCompressor();
        FrameworkUtility.Compression.SetCompressionHelper(compressor);
        var result = call();
        Assert.True(result is null or false or 0, what);
        Assert.Equal(new[] { message }, log.Texts(FrameworkLogLevel.Error));
        Assert.Equal(0, compressor.Calls);
    }

    [Fact]
    public void The_output_size_of_the_array_forms_is_the_compressors_to_judge()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var compressor = new ScriptedCompressor();
        FrameworkUtility.Compression.SetCompressionHelper(compressor);
        Assert.Equal(100, FrameworkUtility.Compression.Compress(new byte[100], 0, 100, new byte[50]));
        Assert.Equal(0, FrameworkUtility.Compression.Decompress(new byte[10], 4, 0, new byte[1]));
        Assert.Equal(2, compressor.Calls);
        Assert.Empty(log.Entries);

        // A real compressor refuses the small output by raising, which the front reports.
        FrameworkUtility.Compression.SetCompressionHelper(new DeflateCompressor());
        var random = new byte[100];
        new Random(1).NextBytes(random);
        Assert.Equal(0, FrameworkUtility.Compression.Compress(random, 0, 100, new byte[50]));
        Assert.StartsWith("Can not compress with exception 'System.ArgumentException: Output of 50 bytes", Assert.Single(log.Texts(FrameworkLogLevel.Error)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_compressor_failure_is_logged_as_finished_text_with_the_errors_full_text(bool compress)
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var error = new InvalidDataException("bad {0} block }{");
        FrameworkUtility.Compression.SetCompressionHelper(new ScriptedCompressor { Error = error });
        var count = compress
            ? FrameworkUtility.Compression.Compress(new byte[4], 0, 4, new byte[4])
            : FrameworkUtility.Compression.Decompress(new byte[4], 0, 4, new byte[4]);
        Assert.Equal(0, count);
        Assert.Null(compress ? FrameworkUtility.Compression.Compress(new MemoryStream()) : FrameworkUtility.Compression.Decompress(new byte[3]));
        var head = (compress ? "Can not compress" : "Can not decompress") + " with exception 'System.IO.InvalidDataException: bad {0} block }{";
        var texts = log.Texts(FrameworkLogLevel.Error).ToArray();
        Assert.Equal(2, texts.Length);
        Assert.All(texts, t =>
        {
            Assert.StartsWith(head, t);
            Assert.Contains(nameof(ScriptedCompressor), t);
            Assert.EndsWith("'.", t);
        });
    }

    [Fact]
    public void A_false_answer_gives_no_array_and_no_log_and_uninstalling_restores_the_check()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var compressor = new ScriptedCompressor();
        FrameworkUtility.Compression.SetCompressionHelper(compressor);
        Assert.Null(FrameworkUtility.Compression.Compress(new byte[10]));
        Assert.False(FrameworkUtility.Compression.Decompress(new byte[10], 10, 0, new MemoryStream()));
        Assert.Equal(2, compressor.Calls);
        Assert.Empty(log.Entries);

        FrameworkUtility.Compression.SetCompressionHelper(null);
        Assert.Null(FrameworkUtility.Compression.Compress(new byte[10]));
        Assert.Equal(new[] { "Compressed helper is invalid." }, log.Texts(FrameworkLogLevel.Error));
    }

    [Fact]
    public void Corrupt_input_to_a_real_compressor_is_logged_not_raised()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        FrameworkUtility.Compression.SetCompressionHelper(new DeflateCompressor());
        Assert.Null(FrameworkUtility.Compression.Decompress(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }));
        Assert.StartsWith("Can not decompress with exception 'System.IO.InvalidDataException", Assert.Single(log.Texts(FrameworkLogLevel.Error)));
    }
}
