using System.Diagnostics.CodeAnalysis;
using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// Base of everything the UI draws (images, labels and the like): a colour, whether it takes pointer
/// hits, and a material. The material can be replaced or cleared back to the default with null; the
/// drawing follows the material's shader state (the grey shader's keyword, its brightness).
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Material? _material;

    public Color color = Color.white;

    /// <summary>When true the graphic takes pointer hits (and blocks what lies below it).</summary>
    public bool raycastTarget = true;

    /// <summary>The material drawn with: the one set, or the default when none is set (or it was destroyed). Null clears it.</summary>
    [AllowNull]
    public Material material
    {
        get => _material is not null && EngineObject.IsAlive(_material) ? _material : defaultMaterial;
        set
        {
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>True when a material of its own is set (not the default).</summary>
    public bool hasCustomMaterial => _material is not null && EngineObject.IsAlive(_material);

    /// <summary>The shared default UI material.</summary>
    public virtual Material defaultMaterial => UiRuntime.DefaultMaterial;

    /// <summary>Multiplied into the colour by selectables (hover, pressed and disabled tints).</summary>
    internal Color StateTint { get; set; } = Color.white;

    /// <summary>Set by owners such as a toggle's checkmark: 0 hides the graphic without disabling it.</summary>
    internal float OwnerAlpha { get; set; } = 1f;

    /// <summary>The rectangle on screen in the last drawn frame (pixels).</summary>
    public Rect screenRect { get; internal set; }

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour the host draws with: own colour, state tint and owner alpha.</summary>
    protected Color DrawColor
    {
        get
        {
            var c = color * StateTint;
            return OwnerAlpha == 1f ? c : c with { a = c.a * OwnerAlpha };
        }
    }

    /// <summary>How the host draws this graphic, from its material.</summary>
    public virtual RenderState renderState
    {
        get
        {
            var m = material;
            if (m.MissingShaderName is { } missing) UiRuntime.ReportMissing(this, "shader", missing);
            return m.RenderState;
        }
    }

    public virtual void SetVerticesDirty() { }
    public virtual void SetMaterialDirty() { }
    public virtual void SetLayoutDirty() { }

    /// <summary>Adds this graphic's draw commands for its node: local rect and the node's own space.</summary>
    internal abstract void Populate(UiDrawList list, in UiNode node);
}
