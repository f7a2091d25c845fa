using Engine.Runtime;

namespace Engine.Ui;

/// <summary>How the window host draws a shader; hosts implement these few effects themselves.</summary>
public enum ShaderEffect
{
    /// <summary>Texture times colour.</summary>
    Default,
    /// <summary>Like <see cref="Default"/>, drawn in grey while the shader's grey keyword is on.</summary>
    Gray,
}

/// <summary>
/// A shader from the registry of built-in shaders, found by name. It declares its keywords and float
/// properties with their defaults; what it looks like is the host's business (<see cref="Effect"/>).
/// </summary>
public sealed class Shader : EngineObject
{
    public const string UiDefault = "UI/Default";
    public const string UiDefaultGray = "UI/Default_Gray";
    public const string TextMeshDistanceField = "TextMesh/Distance Field";
    public const string GrayKeyword = "UI_GRAY";
    public const string BrightnessProperty = "_Brightness";

    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    static Shader() => RegisterBuiltIns();

    public Shader(string name, ShaderEffect effect, IEnumerable<string>? keywords = null, IReadOnlyDictionary<string, float>? floats = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        Effect = effect;
        Keywords = (keywords ?? Array.Empty<string>()).ToHashSet(StringComparer.Ordinal);
        FloatDefaults = new Dictionary<string, float>(floats ?? new Dictionary<string, float>(), StringComparer.Ordinal);
    }

    public ShaderEffect Effect { get; }

    /// <summary>Keywords the shader reacts to.</summary>
    public IReadOnlySet<string> Keywords { get; }

    /// <summary>Float properties with their default values.</summary>
    public IReadOnlyDictionary<string, float> FloatDefaults { get; }

    /// <summary>The shader of that name, or null when the registry has none.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Registry) return Registry.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Adds (or replaces) a shader of the registry.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Registry) Registry[shader.name] = shader;
    }

    /// <summary>Removes a shader from the registry (tests of a missing built-in shader).</summary>
    internal static bool Unregister(string name)
    {
        lock (Registry) return Registry.Remove(name);
    }

    internal static Shader Default => Find(UiDefault)!;

    internal static void Reset()
    {
        lock (Registry) Registry.Clear();
        RegisterBuiltIns();
    }

    private static void RegisterBuiltIns()
    {
        var brightness = new Dictionary<string, float> { [BrightnessProperty] = 1f };
        Register(new Shader(UiDefault, ShaderEffect.Default));
        Register(new Shader(UiDefaultGray, ShaderEffect.Gray, new[] { GrayKeyword }, brightness));
        // The text-mesh font shader honours the grey keyword too, so a label's own font material can grey it.
        Register(new Shader(TextMeshDistanceField, ShaderEffect.Gray, new[] { GrayKeyword }, brightness));
    }

    internal override void DestroyNow() => IsDestroyed = true;
}

/// <summary>How a host draws one graphic: in colour or in grey, and with which brightness.</summary>
public readonly record struct RenderState(bool Gray, float Brightness)
{
    public static readonly RenderState Normal = new(false, 1f);
}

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
