using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Framework.Sdk;

/// <summary>Reading and writing the JSON texts that travel to and from the native host layer.</summary>
internal static class SdkJson
{
    private static readonly JsonLoadSettings LoadSettings = new() { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };

    /// <summary>The text as one JSON object; anything else (none, other JSON, trailing text) raises.</summary>
    internal static JObject ParseObject(string? text)
    {
        if (text is null) throw new SdkPayloadException("there is no text.");
        JToken token;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 32 };
            token = JToken.ReadFrom(reader, LoadSettings);
            if (reader.Read()) throw new SdkPayloadException("there is more text after the JSON value.");
        }
        catch (JsonReaderException e)
        {
            throw new SdkPayloadException(string.Format(CultureInfo.InvariantCulture, "the text is not valid JSON (line {0}, position {1}).", e.LineNumber, e.LinePosition), e);
        }
        return token as JObject ?? throw new SdkPayloadException($"the text is a JSON {token.Type}, not an object.");
    }

    /// <summary>A member that must be there and hold a text (or null).</summary>
    internal static string? RequiredText(JObject obj, string name)
    {
        if (!obj.TryGetValue(name, StringComparison.Ordinal, out var token)) throw new SdkPayloadException($"the member \"{name}\" is missing.");
        return token.Type switch
        {
            JTokenType.String => token.Value<string>(),
            JTokenType.Null => null,
            _ => throw new SdkPayloadException($"the member \"{name}\" is a JSON {token.Type}, not a text."),
        };
    }

    /// <summary>A flat JSON object of texts as a map; a member that is not a text raises.</summary>
    internal static Dictionary<string, string> ParseTextMap(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in ParseObject(text).Properties())
        {
            if (property.Value.Type != JTokenType.String)
                throw new SdkPayloadException($"the member \"{property.Name}\" is a JSON {property.Value.Type}, not a text.");
            map[property.Name] = property.Value.Value<string>()!;
        }
        return map;
    }

    /// <summary>A map as a JSON object text of string members.</summary>
    internal static string ToJson(IReadOnlyDictionary<string, string> map) => JsonConvert.SerializeObject(map, Formatting.None);
}
