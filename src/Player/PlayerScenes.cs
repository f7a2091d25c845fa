using Engine.Runtime;
using Engine.Ui;

namespace Player;

/// <summary>The player's scenes before the launcher takes over: the start screen and a single layout.</summary>
public static class PlayerScenes
{
    /// <summary>The root canvas everything is placed under, with the backdrop.</summary>
    public static GameObject CreateRoot()
    {
        var root = new GameObject("UiRoot");
        root.AddComponent<Canvas>();
        EngineObject.DontDestroyOnLoad(root);
        var backdrop = new GameObject("Backdrop");
        backdrop.transform.SetParent(root.transform, false);
        RectLayout.Stretch(backdrop.transform);
        var image = backdrop.AddComponent<Image>();
        image.sprite = Sprite.Find("UI/Gradient");
        image.color = new Color(0.16f, 0.22f, 0.36f);
        image.raycastTarget = false;
        return root;
    }

    /// <summary>The start screen: the product name over the backdrop.</summary>
    public static GameObject ShowStart()
    {
        var root = CreateRoot();
        var glow = Add<Image>(root.transform, "Glow", 0.5f, 0.42f, 900, 420);
        glow.sprite = Sprite.Find("UI/Glow");
        glow.color = new Color(0.55f, 0.7f, 1f, 0.35f);
        glow.raycastTarget = false;

        var shadow = AddLabel(root.transform, "TitleShadow", 0.5f, 0.42f, 1000, 100, Application.productName, 72, new Color(0, 0, 0, 0.55f));
        shadow.transform.anchoredPosition = new Vector2(3, 4);
        shadow.fontStyle = FontStyle.Bold;
        AddLabel(root.transform, "Title", 0.5f, 0.42f, 1000, 100, Application.productName, 72, new Color(1f, 0.86f, 0.5f)).fontStyle = FontStyle.Bold;
        AddLabel(root.transform, "Version", 0.5f, 0.54f, 600, 40, "v" + Application.version, 24, new Color(0.8f, 0.86f, 1f, 0.8f));
        return root;
    }

    /// <summary>Folder of the built-in resources that holds the layouts (scenes and settings live beside it).</summary>
    public const string LayoutFolder = "Prefab";

    /// <summary>The built-in layouts by name, e.g. "Prefab/UIConfirmView".</summary>
    public static IReadOnlyList<string> Layouts() => Resources.FindPrefabPaths(LayoutFolder);

    /// <summary>What is wrong with a layout name, as the end of "--layout takes ..."; null when it names a built-in layout.</summary>
    public static string? LayoutProblem(string path)
    {
        var layouts = Layouts();
        if (layouts.Contains(path.Replace('\\', '/').Trim('/'), StringComparer.Ordinal)) return null;
        var names = layouts.Count == 0 ? $"none are in '{Resources.RootPath}'" : string.Join(", ", layouts);
        return $"takes the name of a built-in layout ({names}), not '{path}'.";
    }

    /// <summary>One built-in layout alone, centred on the canvas as its own rect says.</summary>
    public static GameObject ShowLayout(string path)
    {
        if (LayoutProblem(path) is { } problem) throw new LayoutNotFoundException("--layout " + problem);
        var prefab = Resources.Load<Prefab>(path.Replace('\\', '/').Trim('/'))
            ?? throw new LayoutNotFoundException($"Layout '{path}' could not be read from the built-in resources in '{Resources.RootPath}'.");
        var root = CreateRoot();
        prefab.Instantiate(root.transform, worldPositionStays: false);
        return root;
    }

    private static T Add<T>(Transform parent, string name, float ax, float ay, float w, float h) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.IsRect = true;
        go.transform.anchorMin = go.transform.anchorMax = new Vector2(ax, ay);
        go.transform.sizeDelta = new Vector2(w, h);
        return go.AddComponent<T>();
    }

    private static Text AddLabel(Transform parent, string name, float ax, float ay, float w, float h, string text, int size, Color color)
    {
        var label = Add<Text>(parent, name, ax, ay, w, h);
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        return label;
    }
}
