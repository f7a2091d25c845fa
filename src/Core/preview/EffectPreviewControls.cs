using Engine.Runtime;
using Engine.Ui;

namespace Preview;

/// <summary>
/// The preview scene's wiring: its next, previous and play buttons and the dropdown's change call the
/// preview's public operations.
/// </summary>
public class EffectPreviewControls : Behaviour
{
    public EffectScenePreview? Preview;
    public Button? NextButton;
    public Button? PrevButton;
    public Button? PlayButton;

    protected override void Awake()
    {
        if (Preview == null) throw new InvalidOperationException($"EffectPreviewControls on '{gameObject.name}' has no preview to drive.");
        var preview = Preview;
        NextButton?.onClick.AddListener(preview.NextEffect);
        PrevButton?.onClick.AddListener(preview.PrevEffect);
        PlayButton?.onClick.AddListener(preview.PlayEffect);
        preview.PrefabPathDropDown?.onValueChanged.AddListener(_ => preview.OnDropdownChangeIndex());
    }
}
