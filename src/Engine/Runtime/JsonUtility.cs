using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Engine.Runtime;

/// <summary>
/// The engine's plain JSON reader: fills a record's public fields from a JSON object by field name. Members
/// the text lacks keep the record's defaults; members the record lacks are ignored.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = new PublicFieldResolver(),
        MissingMemberHandling = MissingMemberHandling.Ignore,
        DateParseHandling = DateParseHandling.None,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    /// <summary>A new T filled from the text; text that is not a JSON object raises an ArgumentException.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        ArgumentNullException.ThrowIfNull(json);
        var target = new T();
        FromJsonOverwrite(json, target);
        return target;
    }

    /// <summary>Fills an existing object's public fields from the text.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        try
        {
            JsonConvert.PopulateObject(json, target, Settings);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"JSON text for {target.GetType().Name} could not be read: {e.Message}", nameof(json), e);
        }
    }

    /// <summary>The public fields of an object as a JSON object text.</summary>
    public static string ToJson(object? value) => value is null ? string.Empty : JsonConvert.SerializeObject(value, Settings);

    private sealed class PublicFieldResolver : DefaultContractResolver
    {
        protected override List<System.Reflection.MemberInfo> GetSerializableMembers(Type objectType) =>
            objectType.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public).Cast<System.Reflection.MemberInfo>().ToList();
    }
}
