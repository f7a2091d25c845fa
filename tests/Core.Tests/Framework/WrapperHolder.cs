/*
 * Carries two optional wrapper values, a byte string and a text, through protobuf encoding and
 * decoding. The stream MergeFrom reads tag after tag, lets the matching codec decode the value and
 * merges it by the same rule as the message MergeFrom. WriteTo and CalculateSize use the same
 * codecs and null checks, so the size agrees with the bytes written.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Core.Tests.Framework;

/// <summary>
/// A message with wrapper fields as protoc writes them (message WrapperHolder { google.protobuf.BytesValue
/// payload = 30; google.protobuf.StringValue name = 31; }), written out here because the tests have no
/// protoc: the decoding goes through the library's own wrapper codecs, as generated code's does.
/// </summary>
public sealed class WrapperHolder : IMessage<WrapperHolder>
{
    /// <summary>
    /// The numbers are wire tags, field number times 8 plus 2 for length-delimited data: 30 * 8 + 2
    /// = 242 and 31 * 8 + 2 = 250. They must equal the case labels in MergeFrom.
    /// </summary>
    private static readonly FieldCodec<ByteString> PayloadCodec = FieldCodec.ForClassWrapper<ByteString>(242);
    private static readonly FieldCodec<string> NameCodec = FieldCodec.ForClassWrapper<string>(250);

    public ByteString? Payload { get; set; }

    public string? Name { get; set; }

    public MessageDescriptor Descriptor => throw new NotSupportedException("The test message has no descriptor.");

    public void MergeFrom(WrapperHolder message)
    {
        // An empty incoming value fills an unset field but does not replace a set one: empty into
        // null gives empty, empty into [1, 2] keeps [1, 2].
        if (message.Payload is not null && (Payload is null || !message.Payload.IsEmpty)) Payload = message.Payload;
        if (message.Name is not null && (Name is null || message.Name.Length != 0)) Name = message.Name;
    }

    public void MergeFrom(CodedInputStream input)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 242:
                    var payload = PayloadCodec.Read(input);
                    if (Payload is null || !payload.IsEmpty) Payload = payload;
                    break;
                case 250:
                    var name = NameCodec.Read(input);
                    if (Name is null || name.Length != 0) Name = name;
                    break;
                default:
                    // Skipping moves the reader past an unknown field's value, so that the next
                    // ReadTag starts on a tag.
                    input.SkipLastField();
                    break;
            }
        }
    }

    public void WriteTo(CodedOutputStream output)
    {
        // Null writes nothing, while an empty value still writes its tag, so unset and empty stay
        // distinct on the wire.
        if (Payload is not null) PayloadCodec.WriteTagAndValue(output, Payload);
        if (Name is not null) NameCodec.WriteTagAndValue(output, Name);
    }

    public int CalculateSize() =>
        (Payload is null ? 0 : PayloadCodec.CalculateSizeWithTag(Payload)) + (Name is null ? 0 : NameCodec.CalculateSizeWithTag(Name));

    public WrapperHolder Clone() => new() { Payload = Payload, Name = Name };

    public bool Equals(WrapperHolder? other) => other is not null && Equals(Payload, other.Payload) && Name == other.Name;

    public override bool Equals(object? obj) => Equals(obj as WrapperHolder);

    public override int GetHashCode() => HashCode.Combine(Payload, Name);
}
