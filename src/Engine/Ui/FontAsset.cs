using Engine.Runtime;

namespace Engine.Ui;

/// <summary>A font with the material its text-mesh labels share (one per font).</summary>
public sealed class FontAsset : EngineObject
{
    private static readonly Dictionary<string, FontAsset> Assets = new(StringComparer.Ordinal);

    private FontAsset(Font font)
    {
        sourceFont = font;
        name = font.name + " SDF";
        material = new Material(Shader.Find(Shader.TextMeshDistanceField)!) { name = name + " Material" };
    }

    public Font sourceFont { get; }

    /// <summary>The shared font material of every label in this font.</summary>
    public Material material { get; }

    public static FontAsset For(Font? font)
    {
        font ??= Font.Default;
        lock (Assets)
        {
            if (!Assets.TryGetValue(font.name, out var a) || !EngineObject.IsAlive(a.material))
                Assets[font.name] = a = new FontAsset(font);
            return a;
        }
    }

    internal static void Reset()
    {
        lock (Assets) Assets.Clear();
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
