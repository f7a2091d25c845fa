namespace Engine.Runtime;

/// <summary>Runs the creation, enable, disable and destruction callbacks in the order an engine does.</summary>
internal static class Lifecycle
{
    internal static void Invoke(Behaviour b, Action<Behaviour> callback, string what)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            EngineLog.LogException(new CallbackException($"{what} of {b.GetType().FullName} on '{SafeName(b)}' failed: {e.Message}", e));
        }
    }

    private static string SafeName(Behaviour b)
    {
        try { return b.gameObject.name; } catch { return "?"; }
    }

    internal static void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        var go = b.gameObject;
        if (!go.Awakened || !go.activeInHierarchy) return;
        Awake(b);
        if (b.enabled && !b.IsDestroyed) Enable(b);
    }

    /// <summary>Places a tree just built (from a template or as a copy) under its parent or in the scene, and wakes it up.</summary>
    internal static void Enter(GameObject root, Transform? parent, bool worldPositionStays)
    {
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays);
        else Scene.Register(root);
        ActivateTree(root);
    }

    /// <summary>First activation of an object tree built from a template or copied: every object wakes up.</summary>
    internal static void ActivateTree(GameObject root)
    {
        var order = new List<GameObject>();
        Collect(root, order);
        foreach (var go in order) go.Awakened = true;
        foreach (var go in order)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            foreach (var c in go.Components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed) continue;
                if (!b.AwakeCalled) Awake(b);
                if (b.enabled && !b.EnableState && !b.IsDestroyed && go.activeInHierarchy) Enable(b);
            }
        }

        static void Collect(GameObject go, List<GameObject> into)
        {
            into.Add(go);
            foreach (var child in go.transform.Children) Collect(child.gameObject, into);
        }
    }

    internal static void HierarchyActivationChanged(GameObject go, bool active)
    {
        if (!go.Awakened) return;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            if (active)
            {
                if (!b.AwakeCalled) Awake(b);
                if (b.enabled && !b.EnableState && !b.IsDestroyed && go.activeInHierarchy) Enable(b);
            }
            else if (b.EnableState)
            {
                Disable(b);
            }
        }
        foreach (var child in go.transform.Children.ToArray())
            if (child.gameObject.activeSelf) HierarchyActivationChanged(child.gameObject, active);
    }

    internal static void EnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.gameObject.Awakened || !b.gameObject.activeInHierarchy) return;
        if (b.enabled && !b.EnableState)
        {
            if (!b.AwakeCalled) Awake(b);
            Enable(b);
        }
        else if (!b.enabled && b.EnableState)
        {
            Disable(b);
        }
    }

    internal static void DestroyingObject(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
            if (c is Behaviour b) Teardown(b);
    }

    internal static void DestroyingComponent(Component c)
    {
        if (c is Behaviour b) Teardown(b);
    }

    private static void Teardown(Behaviour b)
    {
        if (b.EnableState) Disable(b);
        b.StopAllCoroutines();
        if (b.AwakeCalled) Invoke(b, x => x.CallOnDestroy(), "OnDestroy");
        EngineLoop.Instance.Unregister(b);
    }

    private static void Awake(Behaviour b)
    {
        b.AwakeCalled = true;
        Invoke(b, x => x.CallAwake(), "Awake");
    }

    private static void Enable(Behaviour b)
    {
        b.EnableState = true;
        EngineLoop.Instance.Register(b);
        Invoke(b, x => x.CallOnEnable(), "OnEnable");
    }

    private static void Disable(Behaviour b)
    {
        b.EnableState = false;
        EngineLoop.Instance.Unregister(b);
        // Routines end with their object's deactivation, as engines do.
        b.StopAllCoroutines();
        Invoke(b, x => x.CallOnDisable(), "OnDisable");
    }
}
