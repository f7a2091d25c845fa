using Engine.Runtime;
using Engine.Ui;

namespace Engine.Native;

/// <summary>
/// The desktop's face of the support service: where the phone opens the service's own screens, a small
/// panel over everything shows what the service received, until its Close button is pressed.
/// </summary>
public sealed class SupportPanel : Behaviour
{
    public const string ObjectName = "SupportPanel";
    private const int SortingOrder = 5000;

    private static SupportPanel? s_open;

    private Text? _title;
    private Text? _close;
    private readonly List<Text> _lines = new();
    private SupportEntranceView? _view;

    /// <summary>The panel on screen now, or null.</summary>
    public static SupportPanel? Current => s_open != null && EngineObject.IsAlive(s_open.gameObject) && !s_open.gameObject.DestroyPending ? s_open : null;

    /// <summary>The texts on the panel: the title, then one per line.</summary>
    public IReadOnlyList<string> Texts => new[] { _title!.text }.Concat(_lines.Select(l => l.text)).ToArray();

    /// <summary>The panel's Close button.</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>Shows the view, in the open panel or a new one.</summary>
    public static SupportPanel Show(SupportEntranceView view)
    {
        var panel = Current ?? Create();
        panel.Render(view);
        return panel;
    }

    /// <summary>Shows the same view in another language of the service: the texts of the language shown now, the new code.</summary>
    public void Relanguage(string? language)
    {
        if (_view is { } view) Render(view with { Language = language });
    }

    private void Render(SupportEntranceView view)
    {
        _view = view;
        _title!.text = PlatformTexts.Get("STRID_Support_Title", "Customer support");
        _close!.text = PlatformTexts.Get("STRID_Support_Close", "Close");
        var lines = view.ShownLines;
        for (var i = 0; i < _lines.Count; i++) _lines[i].text = i < lines.Count ? lines[i] : "";
    }

    public void Close()
    {
        if (ReferenceEquals(s_open, this)) s_open = null;
        Destroy(gameObject);
    }

    private static SupportPanel Create()
    {
        var root = new GameObject(ObjectName);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        EngineObject.DontDestroyOnLoad(root);
        var panel = root.AddComponent<SupportPanel>();

        // The dimmed backdrop takes every click: what lies under the panel waits until it is closed.
        var dim = Node<Image>(root.transform, "Dim");
        RectLayout.Stretch(dim.transform);
        dim.color = new Color(0, 0, 0, 0.55f);

        // The shadow's dark core reaches past every edge, so nothing behind shows right beside the panel.
        var shadow = Node<Image>(root.transform, "Shadow");
        Centre(shadow.transform, 0, 2, 680 + 44, 340 + 44);
        shadow.sprite = Sprite.Find("UI/Shadow");
        shadow.type = ImageType.Sliced;
        shadow.color = Color.black;
        shadow.raycastTarget = false;

        var body = Node<Image>(root.transform, "Body");
        Centre(body.transform, 0, 0, 680, 340);
        body.sprite = Sprite.Find("UI/Panel");
        body.type = ImageType.Sliced;
        body.color = new Color(0.106f, 0.133f, 0.204f);

        panel._title = Label(body.transform, "Title", 0, -128, 620, 40, 28, new Color(1f, 0.86f, 0.5f));
        panel._title.fontStyle = FontStyle.Bold;
        for (var i = 0; i < 5; i++)
            panel._lines.Add(Label(body.transform, "Line" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, -78 + i * 34, 620, 32, 20, new Color(0.86f, 0.9f, 1f)));

        var close = Node<Image>(body.transform, "Close");
        Centre(close.transform, 0, 126, 200, 52);
        close.sprite = Sprite.Find("UI/Button");
        close.type = ImageType.Sliced;
        close.color = new Color(0.93f, 0.64f, 0.2f);
        panel.CloseButton = close.gameObject.AddComponent<Button>();
        panel.CloseButton.targetGraphic = close;
        panel.CloseButton.onClick.AddListener(panel.Close);
        var caption = panel._close = Label(close.transform, "Label", 0, 0, 200, 52, 22, Color.white);
        caption.fontStyle = FontStyle.Bold;
        caption.alignment = TextAnchor.MiddleCenter;
        caption.raycastTarget = false;

        s_open = panel;
        return panel;
    }

    private static T Node<T>(Transform parent, string name) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.IsRect = true;
        return go.AddComponent<T>();
    }

    // A fixed size whose centre is (x, y) from the parent's centre, y downwards.
    private static void Centre(Transform t, float x, float y, float w, float h)
    {
        t.anchorMin = t.anchorMax = t.pivot = Vector2.half;
        t.sizeDelta = new Vector2(w, h);
        t.anchoredPosition = new Vector2(x, y);
    }

    private static Text Label(Transform parent, string name, float x, float y, float w, float h, int size, Color color)
    {
        var label = Node<Text>(parent, name);
        Centre(label.transform, x, y, w, h);
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAnchor.MiddleLeft;
        // One line each: an id is one long word, which wrapping would push out of the line's height.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.raycastTarget = false;
        return label;
    }
}
