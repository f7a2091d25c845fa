using Engine.Runtime;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Ui;

/// <summary>
/// Template fields that name UI assets: a sprite ("UI/Panel", or {"name": .., "border": [l, t, r, b]}), a
/// font ("DejaVuSans"), a shader ("UI/Default_Gray") or a material (a shader name, or {"shader": ..,
/// "keywords": [..], "floats": {..}}). A name that does not exist gives a stand-in that draws with the
/// default and is reported once, with the object it is on, when it is first drawn.
/// </summary>
internal static class UiJsonConverters
{
    /// <summary>
    /// Read and written only under the lock on EngineJson.Converters, so repeated or concurrent
    /// Install calls add the converters once.
    /// </summary>
    private static bool s_installed;

    public static void Install()
    {
        lock (EngineJson.Converters)
        {
            if (s_installed) return;
            s_installed = true;
            EngineJson.Converters.Add(new SpriteConverter());
            EngineJson.Converters.Add(new FontConverter());
            EngineJson.Converters.Add(new ShaderConverter());
            EngineJson.Converters.Add(new MaterialConverter());
        }
    }

    private abstract class ReadOnlyConverter<T> : JsonConverter where T : class
    {
        /// <summary>
        /// Matches the exact type, so a field declared as a base or derived type is not handled
        /// here.
        /// </summary>
        public override bool CanConvert(Type objectType) => objectType == typeof(T);
        public override bool CanWrite => true;

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            // Load consumes the complete value, nested objects included, which leaves the reader
            // where the serializer expects it; existingValue is ignored, so a read replaces the
            // object rather than merging into it.
            var token = JToken.Load(reader);
            return token.Type == JTokenType.Null ? null : Read(token);
        }

        protected abstract T Read(JToken token);

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            // Only the name is written; a sprite's border or a material's keywords and floats do
            // not appear in the output.
            if (value is EngineObject o) writer.WriteValue(o.name);
            else writer.WriteNull();
        }

        protected static string NameOf(JToken token, string what) =>
            token.Type == JTokenType.String ? token.Value<string>()!
                : throw new JsonSerializationException($"a {what} is given by its name (a string), got {token.Type}.");
    }

    private sealed class SpriteConverter : ReadOnlyConverter<Sprite>
    {
        protected override Sprite Read(JToken token)
        {
            if (token is JObject o)
            {
                var name = o.Value<string>("name") ?? throw new JsonSerializationException("a sprite object needs a \"name\".");
                // Unknown members are rejected so that a misspelt key fails the read instead of
                // being silently ignored; materials do the same.
                foreach (var (key, _) in o)
                    if (key is not ("name" or "border")) throw new JsonSerializationException($"unknown sprite member '{key}'.");
                var sprite = Sprite.Find(name) ?? Sprite.Missing(name);
                if (o["border"] is JArray b)
                {
                    if (b.Count != 4) throw new JsonSerializationException("a sprite border takes 4 numbers: left, top, right, bottom.");
                    // For example, [4, 8, 6, 2] gives left 4, top 8, right 6, bottom 2.
                    sprite = sprite.WithBorder(new Border(b[0].Value<float>(), b[1].Value<float>(), b[2].Value<float>(), b[3].Value<float>()));
                }
                return sprite;
            }
            var n = NameOf(token, "sprite");
            return Sprite.Find(n) ?? Sprite.Missing(n);
        }
    }

    private sealed class FontConverter : ReadOnlyConverter<Font>
    {
        protected override Font Read(JToken token)
        {
            var n = NameOf(token, "font");
            return Font.Find(n) ?? FontLibrary.Missing(n);
        }
    }

    private sealed class ShaderConverter : ReadOnlyConverter<Shader>
    {
        protected override Shader Read(JToken token)
        {
            var n = NameOf(token, "shader");
            return Shader.Find(n) ?? throw new JsonSerializationException($"no shader named '{n}'.");
        }
    }

    private sealed class MaterialConverter : ReadOnlyConverter<Material>
    {
        protected override Material Read(JToken token)
        {
            if (token is not JObject o) return Make(NameOf(token, "material"));
            foreach (var (key, _) in o)
                if (key is not ("shader" or "keywords" or "floats" or "name")) throw new JsonSerializationException($"unknown material member '{key}'.");
            // An object without "shader" uses Shader.UiDefault. Make returns a new material for
            // each read, so the name, keywords and floats set below belong to this one alone.
            var m = Make(o.Value<string>("shader") ?? Shader.UiDefault);
            if (o.Value<string>("name") is { } name) m.name = name;
            if (o["keywords"] is JArray kw)
                foreach (var k in kw) m.EnableKeyword(k.Value<string>() ?? throw new JsonSerializationException("a keyword is a string."));
            if (o["floats"] is JObject floats)
                foreach (var (k, v) in floats) m.SetFloat(k, v!.Value<float>());
            return m;
        }

        /// <summary>
        /// An unknown shader name still gives a usable material on the default shader, with the
        /// requested name kept in MissingShaderName.
        /// </summary>
        private static Material Make(string shaderName)
        {
            var shader = Shader.Find(shaderName);
            return shader is not null ? new Material(shader) : new Material(Shader.Default) { MissingShaderName = shaderName };
        }
    }
}
