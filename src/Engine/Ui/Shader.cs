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
