using Engine.Runtime;

namespace Engine.Ui;

/// <summary>A shader with its keyword switches and float property values.</summary>
public sealed class Material : EngineObject
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Shader _shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        name = shader.name;
    }

    /// <summary>A copy of another material: same shader, keywords and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        _keywords.UnionWith(source._keywords);
        foreach (var (k, v) in source._floats) _floats[k] = v;
        MissingShaderName = source.MissingShaderName;
    }

    public Shader shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Set when a layout named a shader the registry lacks; the material then draws as the default.</summary>
    internal string? MissingShaderName { get; init; }

    public string[] shaderKeywords
    {
        get => _keywords.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        set
        {
            _keywords.Clear();
            if (value is not null) _keywords.UnionWith(value);
        }
    }

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        _keywords.Remove(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void SetFloat(string property, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        _floats[property] = value;
    }

    /// <summary>The value set on this material, else the shader's default, else 0.</summary>
    public float GetFloat(string property) =>
        _floats.TryGetValue(property, out var v) ? v : _shader.FloatDefaults.TryGetValue(property, out var d) ? d : 0f;

    public bool HasProperty(string property) => _shader.FloatDefaults.ContainsKey(property) || _floats.ContainsKey(property);

    /// <summary>What the host draws for this material.</summary>
    public RenderState RenderState =>
        _shader.Effect == ShaderEffect.Gray && _keywords.Contains(Shader.GrayKeyword)
            ? new RenderState(true, GetFloat(Shader.BrightnessProperty))
            : RenderState.Normal;

    internal override void DestroyNow() => IsDestroyed = true;
}
