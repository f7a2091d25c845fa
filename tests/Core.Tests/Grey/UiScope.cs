using Engine.Runtime;
using Engine.Ui;
using Framework;

namespace Core.Tests.Grey;

/// <summary>A fresh engine with one root canvas, for UI component tests.</summary>
public sealed class UiScope : IDisposable
{
    public UiScope()
    {
        Root = Directory.CreateTempSubdirectory("velmarch-ui-").FullName;
        EngineLog.ConsoleEnabled = false;
        Host = new HeadlessHost(Root, systemLayers: global::Launch.SystemLayers.All);
        Log = EngineLog.Capture();
        CanvasObject = new GameObject("Canvas");
        CanvasObject.AddComponent<Canvas>();
    }

    public string Root { get; }
    public HeadlessHost Host { get; }
    public EngineLog.LogCapture Log { get; }
    public GameObject CanvasObject { get; }

    /// <summary>An element at a position and size from its parent's top-left corner.</summary>
    public T Make<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent ?? CanvasObject.transform, false);
        RectLayout.Place(go.transform, x, y, w, h);
        return go.AddComponent<T>();
    }

    /// <summary>Adds a grey component configured before it wakes up, as a layout would set its fields.</summary>
    public static GrayGraphics AddGray(GameObject go, Action<GrayGraphics>? configure = null)
    {
        var wasActive = go.activeSelf;
        go.SetActive(false);
        var gray = go.AddComponent<GrayGraphics>();
        configure?.Invoke(gray);
        go.SetActive(wasActive);
        return gray;
    }

    /// <summary>Draws a frame and answers whether every command of the graphic is drawn grey (null when it drew nothing).</summary>
    public bool? DrawnGray(Graphic g)
    {
        Host.Step();
        var commands = UiRuntime.DrawList.For(g).ToArray();
        if (commands.Length == 0) return null;
        Assert.All(commands, c => Assert.Equal(commands[0].State.Gray, c.State.Gray));
        return commands[0].State.Gray;
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        EngineLog.ConsoleEnabled = true;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
