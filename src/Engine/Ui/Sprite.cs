using Engine.Runtime;

namespace Engine.Ui;

/// <summary>A region of a texture with an optional slicing border.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture2D texture, Rect? rect = null, Border border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        this.name = name;
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        this.border = border;
    }

    private Sprite(string missingName)
    {
        name = missingName;
        IsMissing = true;
        rect = new Rect(0, 0, 1, 1);
    }

    /// <summary>The texture, or null for a sprite that a layout named but that does not exist.</summary>
    public Texture2D? texture { get; }

    /// <summary>The region of the texture in pixels, y down.</summary>
    public Rect rect { get; }

    public Border border { get; }

    /// <summary>True for a stand-in of a sprite that could not be found; it draws as a plain colour.</summary>
    public bool IsMissing { get; }

    public static Sprite Create(Texture2D texture, Rect? rect = null, Border border = default, string? name = null) =>
        new(name ?? texture.name, texture, rect, border);

    /// <summary>A copy with another border (layouts may slice any sprite).</summary>
    public Sprite WithBorder(Border b) => IsMissing ? this : new Sprite(name, texture!, rect, b);

    internal static Sprite Missing(string name) => new(name);

    /// <summary>
    /// Finds a sprite by name: a built-in one ("UI/Rounded", see <see cref="SpriteLibrary"/>), one registered
    /// in code, or a PNG file among the built-in resources ("Sprites/Logo" for Resources/Sprites/Logo.png).
    /// </summary>
    public static Sprite? Find(string name) => SpriteLibrary.Find(name);

    internal override void DestroyNow() => IsDestroyed = true;
}
