using Google.Protobuf;

namespace Framework;

/// <summary>
/// Protocol Buffers messages to wire bytes and back. Failures are logged as one Error line; a decode that
/// fails never hands back a partly filled message.
/// </summary>
public static class SerializeStreamHelper
{
    private const string SerializeFailed = "google proto SerializeProto error. mesg is ";
    private const string DeserializeFailed = "google proto DeserializeProto error. mesg is ";

    /// <summary>The message's wire encoding, or no array when encoding failed.</summary>
    public static byte[]? SerializeProto(IMessage? message)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(message);
            return message.ToByteArray();
        }
        catch (Exception e)
        {
            FrameworkLog.Error(SerializeFailed + e);
            return null;
        }
    }

    /// <summary>A new message decoded from the bytes; none when the bytes are missing or do not decode whole.</summary>
    public static T? DeserializeProto<T>(byte[]? bytes) where T : class, IMessage<T>, new()
    {
        if (bytes is null) return null;
        try
        {
            CheckFieldsWhole(bytes);
            var message = new T();
            message.MergeFrom(bytes);
            return message;
        }
        catch (Exception e)
        {
            Log.Error(DeserializeFailed + e);
            return null;
        }
    }

    /// <summary>
    /// Merges the bytes into <paramref name="t"/> (fields present are set, repeated fields appended) and answers
    /// it. When the bytes do not decode whole, <paramref name="t"/> is left as it was.
    /// </summary>
    public static T? DeserializeProto<T>(byte[]? bytes, T? t) where T : class, IMessage<T>, new()
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            ArgumentNullException.ThrowIfNull(t);
            // Merge into a copy first: merging is deterministic, so once the copy took the bytes whole the
            // caller's message takes them the same way, and a failure touches only the copy.
            CheckFieldsWhole(bytes);
            var trial = t.Clone();
            trial.MergeFrom(bytes);
            t.MergeFrom(bytes);
            return t;
        }
        catch (Exception e)
        {
            Log.Error(DeserializeFailed + e);
            return t;
        }
    }

    /// <summary>
    /// Walks the top-level fields, skipping each whole, so that a field whose declared length runs past the
    /// end of the bytes is an error. The library checks this inside nested messages, but a wrapper field
    /// (BytesValue, StringValue, ...) at the top level reads the end of the bytes as the end of the wrapper
    /// and would decode a cut field as an empty value.
    /// </summary>
    private static void CheckFieldsWhole(byte[] bytes)
    {
        var input = new CodedInputStream(bytes);
        while (input.ReadTag() != 0) input.SkipLastField();
    }
}
