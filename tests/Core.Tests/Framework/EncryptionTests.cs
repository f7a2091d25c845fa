using Framework;

namespace Core.Tests.Framework;

public class EncryptionTests
{
    private static byte[] Sample(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    // Byte-at-a-time forms of the two rules, to check the vectorised ones against.
    private static byte[] ByKey(byte[] input, int start, int end, byte[] code)
    {
        var output = (byte[])input.Clone();
        for (var i = start; i < end; i++) output[i] ^= code[i % code.Length];
        return output;
    }

    private static byte[] ByStep(byte[] input, int start, int end, int step)
    {
        var output = (byte[])input.Clone();
        for (var i = start; i < end; i++) output[i] ^= (byte)(i * step);
        return output;
    }

    private static string Raises(Action action) => Assert.Throws<FrameworkException>(action).Message;

    public static IEnumerable<object[]> Ranges()
    {
        var random = new Random(7);
        foreach (var length in new[] { 0, 1, 7, 31, 32, 33, 127, 128, 129, 255, 256, 257, 511, 1000, 4099 })
        {
            yield return new object[] { length, 0, length, 1 + random.Next(16) };
            var start = length == 0 ? 0 : random.Next(length);
            yield return new object[] { length, start, start + random.Next(length - start + 1), 1 + random.Next(700) };
        }
    }

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Key_and_step_forms_change_exactly_the_range_by_their_rule(int length, int start, int end, int keyLength)
    {
        var input = Sample(length);
        var code = Sample(keyLength, 2);
        var step = 37 + keyLength;

        var copy = FrameworkUtility.Encryption.GetXorBytes(input, start, end, code);
        Assert.Equal(ByKey(input, start, end, code), copy);
        Assert.Equal(ByStep(input, start, end, step), FrameworkUtility.Encryption.GetXorBytes(input, start, end, step));

        var inPlace = (byte[])input.Clone();
        FrameworkUtility.Encryption.GetSelfXorBytes(inPlace, start, end, code);
        Assert.Equal(copy, inPlace);
        FrameworkUtility.Encryption.GetSelfXorBytes(inPlace, start, end, code);
        Assert.Equal(input, inPlace);

        FrameworkUtility.Encryption.GetSelfXorBytes(inPlace, start, end, step);
        Assert.Equal(ByStep(input, start, end, step), inPlace);

        var whole = (byte[])input.Clone();
        FrameworkUtility.Encryption.GetSelfXorBytes(whole, code);
        Assert.Equal(ByKey(input, 0, length, code), whole);
        FrameworkUtility.Encryption.GetSelfXorBytes(whole, step);
        Assert.Equal(ByStep(ByKey(input, 0, length, code), 0, length, step), whole);
        Assert.Equal(ByStep(input, 0, length, step), FrameworkUtility.Encryption.GetXorBytes(input, step));
    }

    [Theory]
    [InlineData(300, 220)]
    [InlineData(220, 220)]
    [InlineData(100, 100)]
    [InlineData(0, 0)]
    public void Quick_forms_scramble_the_first_220_bytes_or_the_whole_shorter_array(int length, int changed)
    {
        var input = Sample(length);
        var before = (byte[])input.Clone();
        var copy = FrameworkUtility.Encryption.GetQuickXorBytes(input, 3);
        Assert.Equal(ByStep(input, 0, changed, 3), copy);
        Assert.Equal(before, input);
        FrameworkUtility.Encryption.GetQuickSelfXorBytes(input, 3);
        Assert.Equal(copy, input);
    }

    [Fact]
    public void Byte_key_form_reads_length_as_an_end_index()
    {
        var input = new byte[10];
        var code = new byte[] { 0xAA };
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0xAA, 0xAA, 0, 0, 0, 0 }, FrameworkUtility.Encryption.GetXorBytes(input, 4, 6, code));
        Assert.Equal(new byte[10], FrameworkUtility.Encryption.GetXorBytes(input, 6, 3, code));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0xAA, 0, 0, 0, 0 }, FrameworkUtility.Encryption.GetXorBytes(input, 5, 6, code));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xAA }, FrameworkUtility.Encryption.GetXorBytes(input, 9, 10, code));
        // A start past the end changes nothing, as any start at or past the end index does.
        Assert.Equal(new byte[10], FrameworkUtility.Encryption.GetXorBytes(input, 12, 10, code));
    }

    public static TheoryData<string, Action<byte[]>, string> Refusals => new()
    {
        { "key missing", b => FrameworkUtility.Encryption.GetSelfXorBytes(b, 0, 4, (byte[]?)null), "Code is invalid." },
        { "key empty", b => FrameworkUtility.Encryption.GetSelfXorBytes(b, -1, 99, Array.Empty<byte>()), "Code length is invalid." },
        { "whole, key missing", b => FrameworkUtility.Encryption.GetSelfXorBytes(b, (byte[]?)null), "Code is invalid." },
        { "negative start", b => FrameworkUtility.Encryption.GetSelfXorBytes(b, -1, 4, new byte[] { 1 }), "Start index or length is invalid." },
        { "negative end", b => FrameworkUtility.Encryption.GetSelfXorBytes(b, 0, -1, new byte[] { 1 }), "Start index or length is invalid." },
        { "end past array", b => FrameworkUtility.Encryption.GetSelfXorBytes(b, 5, 11, new byte[] { 1 }), "Start index or length is invalid." },
        { "copy, end past array", b => FrameworkUtility.Encryption.GetXorBytes(b, 0, 11, new byte[] { 1 }), "Start index or length is invalid." },
        { "step, end past array", b => FrameworkUtility.Encryption.GetSelfXorBytes(b, 2, 11, 5), "Start index or length is invalid." },
        { "step, negative start", b => FrameworkUtility.Encryption.GetSelfXorBytes(b, -3, 4, 5), "Start index or length is invalid." },
        { "step copy, end past array", b => FrameworkUtility.Encryption.GetXorBytes(b, 0, 12, 5), "Start index or length is invalid." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_call_raises_its_sentence_and_leaves_the_array_as_it_was(string what, Action<byte[]> call, string message)
    {
        var bytes = Sample(10);
        var before = (byte[])bytes.Clone();
        Assert.True(Raises(() => call(bytes)) == message, what);
        Assert.Equal(before, bytes);
    }

    [Fact]
    public void Missing_arrays_are_no_error()
    {
        FrameworkUtility.Encryption.GetSelfXorBytes(null, null);
        FrameworkUtility.Encryption.GetSelfXorBytes(null, -5, 99, (byte[]?)null);
        FrameworkUtility.Encryption.GetSelfXorBytes(null, -5, 99, 3);
        FrameworkUtility.Encryption.GetQuickSelfXorBytes(null, 3);
        Assert.Null(FrameworkUtility.Encryption.GetXorBytes(null, 3));
        Assert.Null(FrameworkUtility.Encryption.GetQuickXorBytes(null, 3));
        Assert.Null(FrameworkUtility.Encryption.GetXorBytes(null, 0, 1, (byte[]?)null));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(256)]
    [InlineData(-256)]
    public void A_step_whose_low_byte_is_zero_changes_nothing(int step)
    {
        var input = Sample(600);
        Assert.Equal(input, FrameworkUtility.Encryption.GetXorBytes(input, step));
    }

    [Fact]
    public void Step_key_byte_is_the_low_byte_of_the_index_times_the_step()
    {
        var bytes = new byte[300];
        FrameworkUtility.Encryption.GetSelfXorBytes(bytes, 7);
        Assert.Equal(0, bytes[0]);
        Assert.Equal(unchecked((byte)(259 * 7)), bytes[259]);
        FrameworkUtility.Encryption.GetSelfXorBytes(bytes, -3);
        Assert.Equal(unchecked((byte)(299 * 7 ^ 299 * -3)), bytes[299]);
    }
}
