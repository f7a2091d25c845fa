using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// A text-mesh label: a label drawn through a font material. Labels of one font share its material; the
/// first use of <see cref="fontMaterial"/> gives the label an instance of its own. Characters that the
/// font lacks are drawn by sub-mesh parts, child objects with a <see cref="TextMeshSubMesh"/>, one per
/// fallback font in use.
/// </summary>
public class TextMeshLabel : Text
{
    [SerializeField] private Material? _shared;
    [SerializeField] private bool _sharedSet;
    private Material? _instance;
    // Serialised so that a copy's label and its sub-mesh children (copied with it) stay bound to each other.
    [SerializeField] private List<TextMeshSubMesh> _subMeshes = new();

    /// <summary>The font material shared with other labels (or this label's instance once it has one); may be null.</summary>
    public Material? fontSharedMaterial
    {
        get
        {
            if (_instance is not null && EngineObject.IsAlive(_instance)) return _instance;
            if (_sharedSet) return _shared is not null && EngineObject.IsAlive(_shared) ? _shared : null;
            return FontAsset.For(font is { IsMissing: false } ? font : null).material;
        }
        set
        {
            _shared = value;
            _sharedSet = true;
            _instance = null;
            SetMaterialDirty();
        }
    }

    /// <summary>This label's own font material, made from the shared one on first use (null when there is no shared one).</summary>
    public Material? fontMaterial
    {
        get
        {
            if (_instance is not null && EngineObject.IsAlive(_instance)) return _instance;
            var shared = fontSharedMaterial;
            if (shared is null) return null;
            _instance = new Material(shared) { name = shared.name + " (Instance)" };
            return _instance;
        }
        set
        {
            _instance = value;
            SetMaterialDirty();
        }
    }

    /// <summary>True once the label has a font material instance of its own.</summary>
    public bool hasFontMaterialInstance => _instance is not null && EngineObject.IsAlive(_instance);

    /// <summary>The font material drawn with: the label's instance, else the shared one.</summary>
    public override RenderState renderState => (fontSharedMaterial)?.RenderState ?? RenderState.Normal;

    /// <summary>The label's sub-mesh parts made so far.</summary>
    public IReadOnlyList<TextMeshSubMesh> subMeshes => _subMeshes;

    /// <summary>Lays out the text at once (and makes the sub-mesh parts it needs) instead of at the next frame.</summary>
    public void ForceMeshUpdate()
    {
        var c = canvas?.scaleFactor ?? 1f;
        var local = RectLayout.GetLocalRect(transform) ?? new Rect(0, 0, transform.sizeDelta.x, transform.sizeDelta.y);
        EnsureSubMeshes(LayoutFor(local.width, local.height, c, horizontalOverflow == HorizontalWrapMode.Wrap));
    }

    internal override void Populate(UiDrawList list, in UiNode node)
    {
        var (layout, origin, k, size) = Place(node);
        EnsureSubMeshes(layout);
        // The label draws what its own font has; the sub-mesh parts (its children) draw the rest.
        EmitRuns(list, layout, origin, k, size, renderState, fontIndex: 0, this);
    }

    private void EnsureSubMeshes(TextLayout layout)
    {
        _subMeshes.RemoveAll(s => s == null);
        foreach (var run in layout.Runs)
        {
            if (run.FontIndex == 0 || _subMeshes.Any(s => s.fontIndex == run.FontIndex)) continue;
            var fontName = FontLibrary.FontNameAt(DrawFontName, run.FontIndex);
            var go = new GameObject($"TMP SubMeshUI [{fontName}]");
            go.transform.SetParent(transform, false);
            RectLayout.Stretch(go.transform);
            var part = go.AddComponent<TextMeshSubMesh>();
            part.Bind(this, run.FontIndex, fontName);
            _subMeshes.Add(part);
        }
    }

    internal void PopulateSubMesh(UiDrawList list, TextMeshSubMesh part)
    {
        if (LastPlaced is not { } placed || !isActiveAndEnabled) return;
        EmitRuns(list, placed.Layout, placed.Origin, placed.Scale, placed.Size, renderState, part.fontIndex, part);
    }

    protected override void OnDestroy()
    {
        if (_instance is not null) EngineObject.DestroyImmediate(_instance);
    }
}
