/*
 * Builds Newtonsoft serializers that reject unknown JSON members and read numbers the same way
 * under every machine culture. CreateSerializer joins two parts: a contract resolver that decides
 * which members of a type take part, and a converter list that decides how particular value types
 * are written. The resolver and the list are static and shared, while the serializer is new on
 * each call. A converter therefore has to be in the list before the serializer that needs it is
 * created.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Runtime;

/// <summary>JSON settings shared by templates and settings assets: engine value types, strict members.</summary>
public static class EngineJson
{
    /// <summary>Converters added by other layers (UI assets such as sprites, fonts and materials by name).</summary>
    public static List<JsonConverter> Converters { get; } = new() { new VectorColorConverter() };

    public static JsonSerializer CreateSerializer()
    {
        var s = new JsonSerializer
        {
            MissingMemberHandling = MissingMemberHandling.Error,
            ContractResolver = Resolver,
            // Stored lists and blocks replace the defaults a new object starts with; they never add to them.
            ObjectCreationHandling = ObjectCreationHandling.Replace,
            Culture = System.Globalization.CultureInfo.InvariantCulture,
        };
        // Copies the list as it stands now: a converter added later reaches only serializers
        // created after it.
        foreach (var c in Converters) s.Converters.Add(c);
        return s;
    }

    /// <summary>
    /// One shared instance, because the resolver caches the contract it builds by reflection for
    /// each type.
    /// </summary>
    private static readonly SerializedFieldResolver Resolver = new();

    /// <summary>Public members plus non-public fields marked [SerializeField], as assets store them.</summary>
    private sealed class SerializedFieldResolver : Newtonsoft.Json.Serialization.DefaultContractResolver
    {
        protected override List<System.Reflection.MemberInfo> GetSerializableMembers(Type objectType)
        {
            var members = base.GetSerializableMembers(objectType);
            // Reflection on a derived type doesn't return the private fields of its base types, so
            // the walk asks each type in the chain for its own fields.
            for (var t = objectType; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                    if (f.IsDefined(typeof(SerializeFieldAttribute), false) && !members.Contains(f)) members.Add(f);
            return members;
        }

        protected override Newtonsoft.Json.Serialization.JsonProperty CreateProperty(System.Reflection.MemberInfo member, MemberSerialization memberSerialization)
        {
            var p = base.CreateProperty(member, memberSerialization);
            // Json.NET leaves a non-public field unreadable and unwritable by default, so listing
            // it as a member isn't enough to have it stored or loaded.
            if (member is System.Reflection.FieldInfo f && f.IsDefined(typeof(SerializeFieldAttribute), false))
            {
                p.Readable = true;
                p.Writable = true;
            }
            return p;
        }
    }

    /// <summary>Reads [x, y], [x, y, z], "#RRGGBB(AA)" and [r, g, b, a].</summary>
    private sealed class VectorColorConverter : JsonConverter
    {
        public override bool CanConvert(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color)
            || t == typeof(Vector2?) || t == typeof(Vector3?) || t == typeof(Color?);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            // Takes the whole value off the reader first, so every branch below works on a
            // complete token.
            var token = JToken.Load(reader);
            var t = Nullable.GetUnderlyingType(objectType) ?? objectType;
            // A JSON null stays null for a nullable target; a plain one can't hold it and gets a
            // newly created value.
            if (token.Type == JTokenType.Null) return Nullable.GetUnderlyingType(objectType) is null ? Activator.CreateInstance(t) : null;
            if (t == typeof(Color) && token.Type == JTokenType.String)
            {
                var text = token.Value<string>();
                if (Color.TryParseHtml(text, out var c)) return c;
                throw new JsonSerializationException($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA).");
            }
            if (token is not JArray arr) throw new JsonSerializationException($"expected an array for {t.Name}, got {token.Type}.");
            float F(int i) => i < arr.Count ? arr[i].Value<float>() : 0f;
            if (t == typeof(Vector2))
            {
                if (arr.Count != 2) throw new JsonSerializationException("a Vector2 takes 2 numbers.");
                return new Vector2(F(0), F(1));
            }
            if (t == typeof(Vector3))
            {
                // Two numbers are accepted: [4, 5] becomes (4, 5, 0), since F gives 0 past the end
                // of the array.
                if (arr.Count is < 2 or > 3) throw new JsonSerializationException("a Vector3 takes 3 numbers.");
                return new Vector3(F(0), F(1), F(2));
            }
            // Only Color is left here, given CanConvert. Without a fourth number alpha is 1, so
            // [1, 0.5, 0] reads as (1, 0.5, 0, 1).
            if (arr.Count is < 3 or > 4) throw new JsonSerializationException("a Color takes 3 or 4 numbers.");
            return new Color(F(0), F(1), F(2), arr.Count == 4 ? F(3) : 1f);
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            // A nullable boxes to its plain value or to null, so these cases cover the nullable
            // types too. Colours go out as four numbers, even if they were read from text.
            switch (value)
            {
                case Vector2 v: new JArray(v.x, v.y).WriteTo(writer); break;
                case Vector3 v: new JArray(v.x, v.y, v.z).WriteTo(writer); break;
                case Color c: new JArray(c.r, c.g, c.b, c.a).WriteTo(writer); break;
                default: writer.WriteNull(); break;
            }
        }
    }
}
