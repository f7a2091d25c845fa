using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// A dropdown: a list of options, the selected index, a caption label showing the selected option, and a
/// popup list opened by a click, from which a click picks an option (a click beside the list closes it).
/// A list taller than the room on screen (or than <see cref="maxListHeight"/>) scrolls, and opens with the
/// selected option in view.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    [SerializeField] private List<OptionData> _options = new();
    [SerializeField] private int _value;
    private GameObject? _popup;

    public Text? captionText;
    public Image? captionImage;

    /// <summary>Look of the popup list.</summary>
    public float itemHeight = 40f;
    public int itemFontSize;
    public Color listColor = new(0.10f, 0.12f, 0.18f, 0.97f);
    public Color itemColor = new(0.20f, 0.24f, 0.33f);
    public Color selectedItemColor = new(0.93f, 0.66f, 0.22f);
    public Color itemTextColor = Color.white;

    /// <summary>The tallest the popup list grows (reference units); 0 leaves only the screen's room.</summary>
    public float maxListHeight;

    public UiEvent<int> onValueChanged { get; } = new();

    public List<OptionData> options
    {
        get => _options;
        set
        {
            _options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    /// <summary>The selected index, kept within the options (0 when there are none).</summary>
    public int value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public bool IsExpanded => _popup is not null && _popup;

    public void SetValueWithoutNotify(int input) => Set(input, sendCallback: false);

    public void AddOptions(List<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var t in texts) _options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _options.AddRange(items);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the selected option in the caption label and image.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (captionText is not null && captionText) captionText.text = option?.text ?? string.Empty;
        if (captionImage is not null && captionImage)
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image is not null;
        }
    }

    protected override void Start() => RefreshShownValue();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void Set(int input, bool sendCallback)
    {
        var v = _options.Count == 0 ? 0 : Math.Clamp(input, 0, _options.Count - 1);
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(_value);
    }

    /// <summary>Opens the popup list on top of everything, below the dropdown (above it when there is no room).</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable()) return;
        var root = transform.root.GetComponent<Canvas>() ?? GetComponentInParent<Canvas>();
        var screen = RectLayout.GetScreenRect(transform);
        if (root is null || screen is null) return;
        var scale = root.scaleFactor;
        var mine = new Rect(screen.Value.x / scale, screen.Value.y / scale, screen.Value.width / scale, screen.Value.height / scale);

        _popup = new GameObject("Dropdown Popup");
        _popup.transform.SetParent(root.transform, false);
        RectLayout.Stretch(_popup.transform);

        // A full-screen blocker closes the list on a click beside it.
        var blocker = new GameObject("Blocker");
        blocker.transform.SetParent(_popup.transform, false);
        RectLayout.Stretch(blocker.transform);
        blocker.AddComponent<Image>().color = new Color(0, 0, 0, 0.001f);
        blocker.AddComponent<Button>().onClick.AddListener(Hide);

        const float pad = 6f;
        const float margin = 8f;
        var contentHeight = _options.Count * itemHeight;
        var canvasHeight = root.rect.height;
        var below = canvasHeight - (mine.yMax + 2) - margin;
        var above = mine.y - 2 - margin;
        // Below the dropdown when the whole list fits there, else on the side with more room; scrolled when it does not fit.
        var full = contentHeight + pad * 2;
        var room = full <= below || below >= above ? below : above;
        var height = Math.Max(itemHeight + pad * 2, Math.Min(full, room));
        if (maxListHeight > 0) height = Math.Min(height, Math.Max(maxListHeight, itemHeight + pad * 2));
        var y = room == below ? mine.yMax + 2 : mine.y - 2 - height;
        var list = new GameObject("List");
        list.transform.SetParent(_popup.transform, false);
        RectLayout.Place(list.transform, mine.x, y, mine.width, height);
        var listImage = list.AddComponent<Image>();
        listImage.sprite = Sprite.Find("UI/Panel");
        listImage.type = ImageType.Sliced;
        listImage.pixelsPerUnitMultiplier = 0.5f;
        listImage.color = listColor;

        var viewport = new GameObject("Viewport");
        viewport.transform.SetParent(list.transform, false);
        RectLayout.Place(viewport.transform, 0, pad, mine.width, height - pad * 2);
        viewport.AddComponent<RectMask>();
        var content = new GameObject("Content");
        content.transform.SetParent(viewport.transform, false);
        RectLayout.Place(content.transform, 0, 0, mine.width, contentHeight);
        var scroll = list.AddComponent<ScrollRect>();
        scroll.viewport = viewport.transform;
        scroll.content = content.transform;

        var fontSize = itemFontSize > 0 ? itemFontSize : captionText?.fontSize ?? 24;
        for (var i = 0; i < _options.Count; i++)
        {
            var index = i;
            var item = new GameObject("Item " + i + ": " + _options[i].text);
            item.transform.SetParent(content.transform, false);
            RectLayout.Place(item.transform, pad, i * itemHeight + 1, mine.width - pad * 2, itemHeight - 2);
            var bg = item.AddComponent<Image>();
            bg.sprite = Sprite.Find("UI/Panel");
            bg.type = ImageType.Sliced;
            bg.pixelsPerUnitMultiplier = 0.35f;
            bg.color = i == _value ? selectedItemColor : itemColor;
            var button = item.AddComponent<Button>();
            button.onClick.AddListener(() => Pick(index));

            var label = new GameObject("Label");
            label.transform.SetParent(item.transform, false);
            RectLayout.Stretch(label.transform);
            label.transform.sizeDelta = new Vector2(-24, 0);
            var text = label.AddComponent<Text>();
            text.text = _options[i].text;
            text.font = captionText?.font;
            text.fontSize = fontSize;
            text.color = itemTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            text.ellipsis = true;
        }
        // The selected option in view: as near the middle as the list allows.
        var view = height - pad * 2;
        if (contentHeight > view)
            scroll.verticalNormalizedPosition = 1 - Mathf.Clamp01((_value * itemHeight + itemHeight / 2 - view / 2) / (contentHeight - view));
    }

    /// <summary>Closes the popup list, if open.</summary>
    public void Hide()
    {
        if (_popup is not null && _popup) EngineObject.Destroy(_popup);
        _popup = null;
    }

    /// <summary>The popup list's items (for tests and tools), empty when closed.</summary>
    public IReadOnlyList<Button> PopupItems =>
        IsExpanded ? _popup!.transform.Find("List")!.gameObject.GetComponentsInChildren<Button>() : Array.Empty<Button>();

    private void Pick(int index)
    {
        Hide();
        value = index;
    }
}
