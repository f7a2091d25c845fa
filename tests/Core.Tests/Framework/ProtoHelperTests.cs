using Framework;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Core.Tests.Framework;

public class ProtoHelperTests
{
    private const string DeserializeFailed = "google proto DeserializeProto error. mesg is ";

    private static Struct Sample() => new()
    {
        Fields =
        {
            ["name"] = Value.ForString("Velmarch \u00E9"),
            ["level"] = Value.ForNumber(42.5),
            ["tags"] = Value.ForList(Value.ForString("a"), Value.ForBool(true), Value.ForNull()),
            ["nested"] = Value.ForStruct(new Struct { Fields = { ["x"] = Value.ForNumber(-1) } }),
        },
    };

    private static T RoundTrip<T>(T message) where T : class, IMessage<T>, new()
    {
        var bytes = SerializeStreamHelper.SerializeProto(message);
        Assert.Equal(message.ToByteArray(), bytes);
        return SerializeStreamHelper.DeserializeProto<T>(bytes)!;
    }

    [Fact]
    public void Well_known_messages_round_trip()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        Assert.Equal(Sample(), RoundTrip(Sample()));
        var stamp = Timestamp.FromDateTime(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        Assert.Equal(stamp, RoundTrip(stamp));
        Assert.Equal(Duration.FromTimeSpan(TimeSpan.FromMilliseconds(-1234)), RoundTrip(Duration.FromTimeSpan(TimeSpan.FromMilliseconds(-1234))));
        var any = Any.Pack(Sample());
        Assert.Equal(Sample(), RoundTrip(any).Unpack<Struct>());
        Assert.Equal(new FieldMask { Paths = { "a.b", "c" } }, RoundTrip(new FieldMask { Paths = { "a.b", "c" } }));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Empty_bytes_give_an_empty_message_and_missing_bytes_give_none_silently()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        Assert.Equal(new Struct(), SerializeStreamHelper.DeserializeProto<Struct>(Array.Empty<byte>()));
        Assert.Null(SerializeStreamHelper.DeserializeProto<Struct>(null));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Bytes_cut_inside_a_field_give_no_message_and_one_error_line()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var bytes = new FieldMask { Paths = { "first", "second-path" } }.ToByteArray();
        Assert.Null(SerializeStreamHelper.DeserializeProto<FieldMask>(bytes[..^3]));
        var line = Assert.Single(log.Entries);
        Assert.Equal(FrameworkLogLevel.Error, line.Level);
        Assert.StartsWith(DeserializeFailed + "Google.Protobuf.InvalidProtocolBufferException", line.Message as string);
    }

    [Fact]
    public void Merging_appends_repeated_fields_and_a_failed_merge_leaves_the_message_as_it_was()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var bytes = new FieldMask { Paths = { "a", "b" } }.ToByteArray();
        var target = new FieldMask { Paths = { "x" } };
        Assert.Same(target, SerializeStreamHelper.DeserializeProto(bytes, target));
        SerializeStreamHelper.DeserializeProto(bytes, target);
        Assert.Equal(new[] { "x", "a", "b", "a", "b" }, target.Paths);
        Assert.Empty(log.Entries);

        var before = target.Clone();
        var cut = new FieldMask { Paths = { "new", "cut-here" } }.ToByteArray()[..^2];
        SerializeStreamHelper.DeserializeProto(cut, target);
        Assert.Equal(before, target);
        Assert.StartsWith(DeserializeFailed, Assert.Single(log.Texts(FrameworkLogLevel.Error)));
    }

    public static TheoryData<string, byte[]> CutInsideAWrapper => new()
    {
        // The wrapper declares 3 bytes and none follow.
        { "bytes, nothing after the length", new byte[] { 0xF2, 0x01, 0x03 } },
        // The wrapper declares 3 bytes; the 2 that follow hold a whole (empty) value field.
        { "bytes, cut after a whole inner field", new byte[] { 0xF2, 0x01, 0x03, 0x0A, 0x00 } },
        { "string, after a whole field before it", new byte[] { 0xF2, 0x01, 0x02, 0x0A, 0x00, 0xFA, 0x01, 0x05 } },
    };

    [Theory]
    [MemberData(nameof(CutInsideAWrapper))]
    public void Bytes_cut_inside_a_wrapper_field_give_no_message_one_error_line_and_an_untouched_target(string what, byte[] bytes)
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        Assert.Null(SerializeStreamHelper.DeserializeProto<WrapperHolder>(bytes));

        var target = new WrapperHolder { Payload = ByteString.CopyFromUtf8("kept"), Name = "kept" };
        Assert.Same(target, SerializeStreamHelper.DeserializeProto(bytes, target));
        Assert.Equal(new WrapperHolder { Payload = ByteString.CopyFromUtf8("kept"), Name = "kept" }, target);

        var texts = log.Texts(FrameworkLogLevel.Error).ToArray();
        Assert.True(texts.Length == 2, what);
        Assert.All(texts, t => Assert.StartsWith(DeserializeFailed + "Google.Protobuf.InvalidProtocolBufferException", t));
        Assert.Equal(2, log.Entries.Count);
    }

    [Fact]
    public void Whole_wrapper_fields_decode_and_merge()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var message = new WrapperHolder { Payload = ByteString.CopyFrom(1, 2, 3), Name = "Velmarch" };
        Assert.Equal(message, RoundTrip(message));
        var target = new WrapperHolder { Name = "old" };
        SerializeStreamHelper.DeserializeProto(new WrapperHolder { Payload = ByteString.CopyFrom(9) }.ToByteArray(), target);
        Assert.Equal(new WrapperHolder { Payload = ByteString.CopyFrom(9), Name = "old" }, target);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Missing_arguments_and_malformed_data_end_in_the_log_line()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        Assert.Null(SerializeStreamHelper.SerializeProto(null));
        var kept = new Struct();
        Assert.Same(kept, SerializeStreamHelper.DeserializeProto(null, kept));
        Assert.Null(SerializeStreamHelper.DeserializeProto<Struct>(new byte[1], null));
        Assert.Null(SerializeStreamHelper.DeserializeProto<Struct>(new byte[] { 0xFF, 0xFF, 0xFF }));
        var texts = log.Texts(FrameworkLogLevel.Error).ToArray();
        Assert.Equal(4, texts.Length);
        Assert.StartsWith("google proto SerializeProto error. mesg is System.ArgumentNullException", texts[0]);
        Assert.All(texts[1..], t => Assert.StartsWith(DeserializeFailed, t));
    }
}
