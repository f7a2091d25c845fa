using Newtonsoft.Json;

namespace Framework.Sdk;

/// <summary>
/// A JSON text from the native host layer that is not what it should be. The message says what is wrong
/// and where, never the text itself: answers can carry sessions and payment data.
/// </summary>
public sealed class SdkPayloadException : JsonException
{
    public SdkPayloadException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
