using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// Root of a UI tree. It covers the whole screen and scales its content from the reference resolution to
/// the screen size, blending the width and height ratios logarithmically by <see cref="matchWidthOrHeight"/>
/// (0 follows the width, 1 the height). Root canvases draw in <see cref="sortingOrder"/>, then in the order
/// they were enabled; a canvas inside another canvas is an ordinary element of its parent.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static int s_enableCounter;

    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight = 0.5f;
    public bool scaleWithScreenSize = true;
    public int sortingOrder;

    internal int EnableOrder { get; private set; }

    /// <summary>Screen pixels per reference unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (!scaleWithScreenSize || referenceResolution.x <= 0 || referenceResolution.y <= 0) return 1f;
            var w = Math.Log2(Screen.width / referenceResolution.x);
            var h = Math.Log2(Screen.height / referenceResolution.y);
            var m = Mathf.Clamp01(matchWidthOrHeight);
            return (float)Math.Pow(2, w + (h - w) * m);
        }
    }

    /// <summary>The canvas area in reference units (the screen divided by the scale factor).</summary>
    public Rect rect
    {
        get
        {
            var s = scaleFactor;
            return new Rect(0, 0, Screen.width / s, Screen.height / s);
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => transform.parent is null || transform.parent.gameObject.GetComponentInParent<Canvas>() is null;

    protected override void OnEnable()
    {
        EnableOrder = ++s_enableCounter;
        UiRuntime.Register(this);
    }

    protected override void OnDisable() => UiRuntime.Unregister(this);

    protected override void OnDestroy() => UiRuntime.Unregister(this);
}
