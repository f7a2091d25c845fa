using System.Text;
using Framework;

namespace Core.Tests.Framework;

public class SerializerTests
{
    private sealed class Serializer : FrameworkSerializer<string>
    {
        private readonly byte[] _header;

        public Serializer(string tag = "GFS") => _header = Encoding.ASCII.GetBytes(tag + "-unused");

        protected override byte[] GetHeader() => _header;
    }

    private static string Raises(Action action) => Assert.Throws<FrameworkException>(action).Message;

    private static string Hex(MemoryStream stream) => Convert.ToHexString(stream.ToArray());

    [Fact]
    public void Writes_tag_and_version_then_the_latest_versions_payload()
    {
        var serializer = new Serializer();
        serializer.RegisterSerializeCallback(0, (_, _) => true);
        var stream = new MemoryStream();
        Assert.True(serializer.Serialize(stream, "x"));
        Assert.Equal("47465300", Hex(stream));

        serializer.RegisterSerializeCallback(3, (s, d) => { s.WriteByte((byte)d[0]); return true; });
        serializer.RegisterSerializeCallback(1, (_, _) => false);
        stream = new MemoryStream();
        Assert.True(serializer.Serialize(stream, "A"));
        Assert.Equal("4746530341", Hex(stream));
        stream = new MemoryStream();
        Assert.False(serializer.Serialize(stream, "A", 1));
        Assert.Equal("47465301", Hex(stream));
    }

    [Fact]
    public void Registration_and_writing_refusals()
    {
        var serializer = new Serializer();
        Assert.Equal("No serialize callback registered.", Raises(() => serializer.Serialize(new MemoryStream(), "x")));
        Assert.Equal("Serialize callback is invalid.", Raises(() => serializer.RegisterSerializeCallback(0, null!)));
        Assert.Equal("Deserialize callback is invalid.", Raises(() => serializer.RegisterDeserializeCallback(0, null!)));
        Assert.Equal("Try get value callback is invalid.", Raises(() => serializer.RegisterTryGetValueCallback(0, null!)));
        Assert.Equal("No serialize callback registered.", Raises(() => serializer.Serialize(new MemoryStream(), "x")));

        serializer.RegisterSerializeCallback(0, (_, _) => true);
        var stream = new MemoryStream();
        Assert.Equal("Serialize callback '7' is not exist.", Raises(() => serializer.Serialize(stream, "x", 7)));
        Assert.Equal("47465307", Hex(stream));
    }

    [Theory]
    [InlineData("", "Header is invalid, need 'GFS', current '\u00FF\u00FF\u00FF'.")]
    [InlineData("474653", "Deserialize callback '255' is not exist.")]
    [InlineData("47465305", "Deserialize callback '5' is not exist.")]
    [InlineData("474600", "Header is invalid, need 'GFS', current 'GF\u0000'.")]
    [InlineData("4A4B", "Header is invalid, need 'GFS', current 'JK\u00FF'.")]
    public void Reading_checks_the_tag_and_the_version_with_the_end_of_stream_as_FF(string hex, string message)
    {
        var serializer = new Serializer();
        serializer.RegisterDeserializeCallback(0, _ => "zero");
        Assert.Equal(message, Raises(() => serializer.Deserialize(new MemoryStream(Convert.FromHexString(hex)))));
        Assert.Equal("zero", serializer.Deserialize(new MemoryStream(Convert.FromHexString("47465300"))));
    }

    [Theory]
    [InlineData("4A465300", false, null)]
    [InlineData("", false, null)]
    [InlineData("47465301", false, null)]
    [InlineData("4746530007", true, "key=7")]
    public void TryGetValue_answers_false_for_foreign_streams_and_unknown_versions(string hex, bool found, string? expected)
    {
        var serializer = new Serializer();
        serializer.RegisterTryGetValueCallback(0, (Stream s, string key, out object? value) =>
        {
            value = key + "=" + s.ReadByte();
            return true;
        });
        Assert.Equal(found, serializer.TryGetValue(new MemoryStream(Convert.FromHexString(hex)), "key", out var value));
        Assert.Equal(expected, value);
    }

    public static TheoryData<long, string> SevenBit => new()
    {
        { 0, "00" },
        { 127, "7F" },
        { 128, "8001" },
        { 300, "AC02" },
        { 16383, "FF7F" },
        { 16384, "808001" },
        { int.MaxValue, "FFFFFFFF07" },
        { int.MinValue, "8080808008" },
        { -1, "FFFFFFFF0F" },
    };

    [Theory]
    [MemberData(nameof(SevenBit))]
    public void Seven_bit_32_bit_integers_match_their_bytes_and_dotnets_own_reader(long value, string hex)
    {
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        writer.Write7BitEncodedInt32((int)value);
        writer.Write7BitEncodedUInt32((uint)(int)value);
        Assert.Equal(hex + hex, Hex(stream));

        stream.Position = 0;
        var reader = new BinaryReader(stream);
        Assert.Equal((int)value, reader.Read7BitEncodedInt32());
        Assert.Equal((uint)(int)value, reader.Read7BitEncodedUInt32());
        stream.Position = 0;
        Assert.Equal((int)value, reader.Read7BitEncodedInt());
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(127L)]
    [InlineData(128L)]
    [InlineData(16383L)]
    [InlineData(16384L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(-1L)]
    public void Seven_bit_64_bit_integers_round_trip_and_match_dotnets_own_form(long value)
    {
        var ours = new MemoryStream();
        var writer = new BinaryWriter(ours);
        BinaryExtension.Write7BitEncodedInt64(writer, value);
        writer.Write7BitEncodedUInt64((ulong)value);
        var theirs = new MemoryStream();
        new BinaryWriter(theirs).Write7BitEncodedInt64(value);
        Assert.Equal(Hex(theirs) + Hex(theirs), Hex(ours));

        ours.Position = 0;
        var reader = new BinaryReader(ours);
        Assert.Equal(value, BinaryExtension.Read7BitEncodedInt64(reader));
        Assert.Equal((ulong)value, reader.Read7BitEncodedUInt64());
    }

    [Theory]
    [InlineData("FFFFFFFFFF", false, 0L)]
    [InlineData("FFFFFFFF7F", false, -1L)]
    [InlineData("FFFFFFFF1F", false, -1L)]
    [InlineData("8080808010", false, 0L)]
    [InlineData("FFFFFFFFFFFFFFFFFFFF", true, 0L)]
    [InlineData("FFFFFFFFFFFFFFFFFF7F", true, -1L)]
    [InlineData("80808080808080808002", true, 0L)]
    public void Seven_bit_readers_stop_after_five_or_ten_bytes_dropping_bits_past_the_width(string hex, bool wide, long expected)
    {
        var bytes = Convert.FromHexString(hex);
        var reader = new BinaryReader(new MemoryStream(bytes.Concat(new byte[] { 0x01 }).ToArray()));
        var full = (wide ? 10 : 5) == bytes.Length && (bytes[^1] & 0x80) != 0;
        if (full)
        {
            Assert.Equal("7 bit encoded int is invalid.", Raises(() => _ = wide ? BinaryExtension.Read7BitEncodedInt64(reader) : reader.Read7BitEncodedInt32()));
            return;
        }
        Assert.Equal(expected, wide ? BinaryExtension.Read7BitEncodedInt64(reader) : reader.Read7BitEncodedInt32());
        Assert.Equal(bytes.Length, reader.BaseStream.Position);
    }

    [Fact]
    public void The_end_of_the_stream_inside_a_seven_bit_integer_is_the_streams_error()
    {
        Assert.Throws<EndOfStreamException>(() => new BinaryReader(new MemoryStream(new byte[] { 0x80, 0x80 })).Read7BitEncodedInt32());
        Assert.Throws<EndOfStreamException>(() => new BinaryReader(new MemoryStream()).Read7BitEncodedUInt64());
    }

    [Fact]
    public void Scrambled_strings_restart_the_key_for_every_string()
    {
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        var key = new byte[] { 0x00, 0x01 };
        writer.WriteEncryptedString("abcd", key);
        writer.WriteEncryptedString("ab", key);
        writer.WriteEncryptedString(null, null);
        writer.WriteEncryptedString(string.Empty, Array.Empty<byte>());
        Assert.Equal("04" + "61636365" + "02" + "6163" + "00" + "00", Hex(stream));

        stream.Position = 0;
        var reader = new BinaryReader(stream);
        Assert.Equal("abcd", reader.ReadEncryptedString(key));
        Assert.Equal("ab", reader.ReadEncryptedString(key));
        Assert.Null(reader.ReadEncryptedString(null));
        Assert.Null(reader.ReadEncryptedString(key));
    }

    [Theory]
    [InlineData(255, true)]
    [InlineData(256, false)]
    [InlineData(1000, false)]
    public void A_scrambled_string_holds_at_most_255_utf8_bytes_and_a_refusal_never_names_the_text(int bytes, bool fits)
    {
        // Two-byte characters, plus one ASCII letter for odd lengths: the limit counts bytes, not characters.
        var value = new string('\u00E9', bytes / 2) + (bytes % 2 == 1 ? "s" : string.Empty);
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        if (fits)
        {
            writer.WriteEncryptedString(value, new byte[] { 0x5A, 0x17, 0x99 });
            Assert.Equal(0xFF, stream.ToArray()[0]);
            stream.Position = 0;
            Assert.Equal(value, new BinaryReader(stream).ReadEncryptedString(new byte[] { 0x5A, 0x17, 0x99 }));
            return;
        }
        var message = Raises(() => writer.WriteEncryptedString(value, new byte[] { 1 }));
        Assert.Equal($"String '{bytes}' is too long.", message);
        Assert.DoesNotContain("\u00E9", message);
        Assert.Equal(0, stream.Length);
    }

    [Fact]
    public void A_missing_or_empty_key_writes_nothing()
    {
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        Assert.Equal("Code is invalid.", Raises(() => writer.WriteEncryptedString("abc", null)));
        Assert.Equal("Code length is invalid.", Raises(() => writer.WriteEncryptedString("abc", Array.Empty<byte>())));
        Assert.Equal(0, stream.Length);
        Assert.Equal("Code is invalid.", Raises(() => new BinaryReader(new MemoryStream(new byte[] { 1, 0x61 })).ReadEncryptedString(null)));
        Assert.Throws<EndOfStreamException>(() => new BinaryReader(new MemoryStream(new byte[] { 3, 0x61 })).ReadEncryptedString(new byte[] { 1 }));
    }

    [Fact]
    public void Scrambled_strings_on_many_threads_at_once_each_read_back_their_own_text()
    {
        var failures = 0;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            var key = new byte[] { (byte)t, 0x33, 0x7F };
            for (var i = 0; i < 2000; i++)
            {
                var text = $"thread {t} line {i} " + new string((char)('a' + t), i % 200);
                var stream = new MemoryStream();
                new BinaryWriter(stream).WriteEncryptedString(text, key);
                stream.Position = 0;
                if (new BinaryReader(stream).ReadEncryptedString(key) != text) Interlocked.Increment(ref failures);
            }
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();
        Assert.Equal(0, failures);
    }

    [Fact]
    public void Random_bytes_raise_only_the_documented_errors()
    {
        var random = new Random(42);
        var serializer = new DefaultSettingSerializer();
        var settings = new DefaultSetting();
        serializer.RegisterDeserializeCallback(0, s =>
        {
            settings.Deserialize(s);
            return settings;
        });
        for (var round = 0; round < 3000; round++)
        {
            var bytes = new byte[random.Next(0, 64)];
            random.NextBytes(bytes);
            if (round % 3 == 0 && bytes.Length >= 4) "GFS\0"u8.CopyTo(bytes);
            var key = new byte[] { 0x12, 0x34 };
            Expect(() => new BinaryReader(new MemoryStream(bytes)).Read7BitEncodedInt32());
            Expect(() => new BinaryReader(new MemoryStream(bytes)).Read7BitEncodedUInt64());
            Expect(() => new BinaryReader(new MemoryStream(bytes)).ReadEncryptedString(key));
            Expect(() => serializer.Deserialize(new MemoryStream(bytes)));
            Expect(() => serializer.TryGetValue(new MemoryStream(bytes), "k", out _));
        }

        static void Expect(Action read)
        {
            try
            {
                read();
            }
            catch (Exception e) when (e is FrameworkException or EndOfStreamException)
            {
            }
        }
    }
}
