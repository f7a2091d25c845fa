using Engine.Runtime;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A fresh engine with one root canvas at the reference resolution.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly EngineFixture _engine = new();

    public UiFixture()
    {
        CanvasObject = new GameObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public HeadlessHost Host => _engine.Host;
    public EngineLog.LogCapture Log => _engine.Log;
    public UiDrawList DrawList => UiRuntime.DrawList;

    /// <summary>An element at a position and size from its parent's top-left corner.</summary>
    public T Make<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent ?? CanvasObject.transform, false);
        RectLayout.Place(go.transform, x, y, w, h);
        return go.AddComponent<T>();
    }

    /// <summary>Presses and releases the pointer at one point or from one point to another, a frame each.</summary>
    public void Click(Vector2 at, Vector2? releaseAt = null)
    {
        Host.Step();
        Pointer(at, true);
        Pointer(releaseAt ?? at, false);
    }

    public void Pointer(Vector2 at, bool held)
    {
        Input.SetFrameState(Array.Empty<KeyCode>(), at, held);
        Host.Step();
    }

    public void Dispose() => _engine.Dispose();
}
