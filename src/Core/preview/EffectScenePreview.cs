using Engine.Runtime;
using Engine.Ui;

namespace Preview;

/// <summary>
/// Browses the effect templates under <see cref="EffectPrefabsRoot"/> one at a time: the label names the
/// current template by its full path, the dropdown lists them by short name, and the scene's controls step
/// to the next or previous one, pick one, or replay the shown instance.
/// </summary>
public class EffectScenePreview : Behaviour
{
    public string EffectPrefabsRoot;

    public int CurNumber;

    public GameObject? CurEffectInstGo;

    public Text? TextCurEffect;

    public Dropdown? PrefabPathDropDown;

    public List<string> PrefabPaths = new();

    /// <summary>Where the shown instance is created; this component's object when none is given.</summary>
    public Transform? EffectStage;

    public EffectScenePreview()
    {
        EffectPrefabsRoot = "Assets/ArtResources/Effect/Prefabs";
    }

    public void NextEffect() => ChangeCurrent(1);

    public void PrevEffect() => ChangeCurrent(-1);

    /// <summary>Restarts the shown instance by switching it off and on.</summary>
    public void PlayEffect()
    {
        if (CurEffectInstGo == null) return;
        CurEffectInstGo.SetActive(false);
        CurEffectInstGo.SetActive(true);
    }

    /// <summary>Takes the dropdown's selected index as the current entry.</summary>
    public void OnDropdownChangeIndex()
    {
        if (PrefabPathDropDown == null) return;
        CurNumber = PrefabPathDropDown.value;
        ChangeCurrent(0);
    }

    protected override void Start()
    {
        PrefabPaths = new List<string>();
        CurNumber = 0;
        // The built-in resources are the catalogue: every template under the root, in path order.
        PrefabPaths.AddRange(Resources.FindPrefabPaths(EffectPrefabsRoot));
        ChangeCurrent(0);
        if (PrefabPathDropDown == null) return;
        foreach (var path in PrefabPaths) PrefabPathDropDown.options.Add(new OptionData(ShortName(path)));
    }

    private void ChangeCurrent(int nDeltaIndex)
    {
        if (PrefabPaths == null || PrefabPaths.Count == 0) return;
        var count = PrefabPaths.Count;
        var n = CurNumber + nDeltaIndex;
        if (n == -1) n = count - 1;
        if (n == count) n = 0;
        // An index the wrap does not cover (a dropdown out of step with the list, a list that shrank) is
        // clamped into the list, so the display always names an entry that exists.
        n = Math.Clamp(n, 0, count - 1);
        CurNumber = n;

        if (CurEffectInstGo != null) EngineObject.DestroyImmediate(CurEffectInstGo);
        CurEffectInstGo = CreateInstance(PrefabPaths[n]);

        if (TextCurEffect != null) TextCurEffect.text = PrefabPaths[n];
        if (PrefabPathDropDown != null)
        {
            // Without notification: the dropdown's own change handler would refresh (and re-create) again.
            PrefabPathDropDown.SetValueWithoutNotify(n);
            if (PrefabPathDropDown.captionText != null) PrefabPathDropDown.captionText.text = ShortName(PrefabPaths[n]);
        }
    }

    /// <summary>The path without the root folder, as the dropdown shows it.</summary>
    public string ShortName(string path) => path.Replace(EffectPrefabsRoot + "/", string.Empty, StringComparison.Ordinal);

    private GameObject? CreateInstance(string path)
    {
        try
        {
            var prefab = Resources.Load<Prefab>(path);
            if (prefab is null)
            {
                EngineLog.LogError($"Effect template '{path}' not found among the built-in resources.");
                return null;
            }
            return EngineObject.Instantiate(prefab, EffectStage != null ? EffectStage : transform);
        }
        catch (TemplateException e)
        {
            // A broken template must not stop browsing the others; the label still names it.
            EngineLog.LogError($"Effect template '{path}' could not be shown: {e.Message}");
            return null;
        }
    }
}
