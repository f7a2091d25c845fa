using Engine.Runtime;
using Engine.Ui;

namespace Framework;

/// <summary>
/// Shows the UI graphics of its object (and, with <see cref="mIsChild"/>, of its active descendants) plus
/// <see cref="WillGrayGraphics"/> in grey and back in colour. Ordinary graphics share one grey material that
/// this component owns; text-mesh labels are greyed on their own font material. When the component goes,
/// every graphic it touched gets back the material it had before.
/// </summary>
public class GrayGraphics : Behaviour
{
    private const string GrayShaderName = "UI/Default_Gray";
    private const string GrayKeyword = "UI_GRAY";
    private const string BrightnessProperty = "_Brightness";

    // A missing shader is an install problem, not a per-widget one: say it once, not on every refresh.
    private static bool s_reportedMissingShader;

    public bool mIsGray = true;

    public bool mIsChild;

    private Material? _grayMat;

    private Graphic[]? _graphics;

    public float grayBrightness = 1.0f;

    public List<Graphic> WillGrayGraphics = new();

    // What each touched graphic had before, so that destruction can give it back.
    private readonly Dictionary<Graphic, OriginalMaterial> _originals = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TextMeshLabel, OriginalFontMaterial> _originalFonts = new(ReferenceEqualityComparer.Instance);

    public void SetGray(bool bIsGray)
    {
        if (bIsGray == mIsGray) return;
        mIsGray = bIsGray;
        FreshGray();
    }

    public void SetGrayForceRefresh(bool bIsGray)
    {
        mIsGray = bIsGray;
        FreshGray();
    }

    /// <summary>Collects the targets anew without refreshing them.</summary>
    public void ResetGraphics() => _graphics = CollectGraphics();

    /// <summary>Collects the targets anew (picking up graphics added since) and refreshes.</summary>
    public void DysFreshGray()
    {
        ResetGraphics();
        FreshGray();
    }

    /// <summary>Puts an ordinary graphic on <paramref name="material"/> and switches its grey keyword and brightness.</summary>
    public void SetGraphicGray(Graphic rGraphic, bool bIsGray, Material material)
    {
        ArgumentNullException.ThrowIfNull(rGraphic);
        ArgumentNullException.ThrowIfNull(material);
        if (!_originals.ContainsKey(rGraphic))
            _originals[rGraphic] = new OriginalMaterial(rGraphic.hasCustomMaterial ? rGraphic.material : null, material);
        else
            _originals[rGraphic] = _originals[rGraphic] with { Applied = material };
        rGraphic.material = material;
        Switch(rGraphic.material, bIsGray, grayBrightness);
    }

    /// <summary>Greys a text-mesh label on its own font material instance (not the font's shared one).</summary>
    public void SetTmpGray(TextMeshLabel label, bool bIsGray)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (label.fontSharedMaterial == null) return;
        if (!_originalFonts.TryGetValue(label, out var original)) _originalFonts[label] = original = OriginalFontMaterial.Of(label);
        var mat = label.fontMaterial!;
        original.Touched(mat);
        Switch(mat, bIsGray, grayBrightness);
        label.SetLayoutDirty();
    }

    protected override void Awake()
    {
        if (_grayMat is not null) EngineObject.DestroyImmediate(_grayMat);
        _grayMat = null;
        FreshGray();
    }

    protected override void OnEnable() => FreshGray();

    protected override void OnDestroy()
    {
        foreach (var (graphic, original) in _originals)
        {
            if (!graphic) continue;
            // A material set by someone else since is theirs now; leave it.
            if (graphic.hasCustomMaterial && ReferenceEquals(graphic.material, original.Applied))
                graphic.material = original.Material!; // null clears back to the default
        }
        foreach (var (label, original) in _originalFonts)
            if (label) original.Restore(label);
        if (_grayMat is not null) EngineObject.DestroyImmediate(_grayMat);
        _grayMat = null;
        _graphics = null;
        _originals.Clear();
        _originalFonts.Clear();
    }

    private void FreshGray()
    {
        _graphics ??= CollectGraphics();
        if (_grayMat == null)
        {
            var shader = Shader.Find(GrayShaderName);
            if (shader is null)
            {
                ReportMissingShader();
                return;
            }
            _grayMat = new Material(shader) { name = GrayShaderName + " (" + gameObject.name + ")" };
        }
        foreach (var g in _graphics) Apply(g);
        foreach (var g in WillGrayGraphics) Apply(g);
        if (!mIsGray) _graphics = null;
    }

    private void Apply(Graphic? graphic)
    {
        if (graphic == null || graphic is TextMeshSubMesh) return;
        if (graphic is TextMeshLabel label) SetTmpGray(label, mIsGray);
        else SetGraphicGray(graphic, mIsGray, _grayMat!);
    }

    private Graphic[] CollectGraphics()
    {
        if (!mIsChild) return gameObject.GetComponents<Graphic>();
        var found = new List<Graphic>();
        Collect(gameObject, found);
        return found.ToArray();

        // The object itself always counts; below it only objects that are active count.
        static void Collect(GameObject go, List<Graphic> into)
        {
            into.AddRange(go.GetComponents<Graphic>());
            foreach (var child in go.transform.Children)
                if (child.gameObject.activeSelf) Collect(child.gameObject, into);
        }
    }

    private void ReportMissingShader()
    {
        if (s_reportedMissingShader) return;
        s_reportedMissingShader = true;
        EngineLog.LogError($"GrayGraphics on '{gameObject.name}': shader '{GrayShaderName}' not found; graphics are left in colour.");
    }

    private static void Switch(Material mat, bool gray, float brightness)
    {
        if (gray) mat.EnableKeyword(GrayKeyword);
        else mat.DisableKeyword(GrayKeyword);
        mat.SetFloat(BrightnessProperty, brightness);
    }

    internal static void Reset() => s_reportedMissingShader = false;

    private readonly record struct OriginalMaterial(Material? Material, Material Applied);

    /// <summary>A label's font material before greying: its own instance (keyword and brightness), or none.</summary>
    private sealed class OriginalFontMaterial
    {
        private Material? _instance;
        private bool _grayOn;
        private float _brightness;
        private Material? _made;

        public static OriginalFontMaterial Of(TextMeshLabel label)
        {
            var o = new OriginalFontMaterial();
            if (label.hasFontMaterialInstance)
            {
                o._instance = label.fontSharedMaterial!;
                o._grayOn = o._instance.IsKeywordEnabled(GrayKeyword);
                o._brightness = o._instance.GetFloat(BrightnessProperty);
            }
            return o;
        }

        /// <summary>Notes the instance that greying made, when the label had none of its own.</summary>
        public void Touched(Material instance)
        {
            if (_instance is null) _made ??= instance;
        }

        public void Restore(TextMeshLabel label)
        {
            if (_instance is not null)
            {
                if (!_instance) return;
                Switch(_instance, _grayOn, _brightness);
            }
            else if (_made is not null && label.hasFontMaterialInstance && ReferenceEquals(label.fontSharedMaterial, _made))
            {
                // The instance was made only for greying: drop it so the label draws with the shared material again.
                label.fontMaterial = null;
                EngineObject.DestroyImmediate(_made);
            }
            label.SetLayoutDirty();
        }
    }
}
