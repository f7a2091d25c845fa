using System.Collections;
using System.Reflection;

namespace Engine.Runtime;

/// <summary>
/// Copies a live object tree: each object with its name, activity and transform, each component with its
/// serialised state (<see cref="SerializedState"/>). A reference to an object of the tree follows the copy, a
/// reference to anything else (an asset, an object outside the tree) stays; lists, arrays and [Serializable]
/// data are copied, not shared with the original.
/// </summary>
internal static class ObjectCopy
{
    // Data nested deeper than this is shared rather than copied; real serialised data is far shallower.
    private const int MaxDepth = 16;

    private static readonly Func<object, object> CloneOf = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
        .CreateDelegate<Func<object, object>>();

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Original, Component Copy)>();
        var root = CopyTree(original, null, map, components);
        // Only once every object exists, so that references anywhere in the tree find their copies.
        foreach (var (source, copy) in components)
            foreach (var field in SerializedState.Fields(source.GetType()))
                field.SetValue(copy, CopyValue(field.GetValue(source), map, 0));
        Lifecycle.Enter(root, parent, worldPositionStays);
        return root;
    }

    private static GameObject CopyTree(GameObject src, GameObject? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> components)
    {
        var go = new GameObject(src.name, register: false) { Awakened = false };
        map[src] = go;
        map[src.transform] = go.transform;
        var st = src.transform;
        var t = go.transform;
        (t.IsRect, t.anchorMin, t.anchorMax, t.pivot, t.sizeDelta, t.anchoredPosition, t.localPosition, t.localScale) =
            (st.IsRect, st.anchorMin, st.anchorMax, st.pivot, st.sizeDelta, st.anchoredPosition, st.localPosition, st.localScale);
        if (!src.activeSelf) go.SetActive(false);
        if (parent is not null) t.SetParent(parent.transform, false);
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = GameObject.CreateComponent(c.GetType());
            go.AttachComponent(copy);
            if (c is Behaviour b && !b.enabled) ((Behaviour)copy).enabled = false;
            map[c] = copy;
            components.Add((c, copy));
        }
        foreach (var child in st.Children) CopyTree(child.gameObject, go, map, components);
        return go;
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (value is EngineObject o) return map.TryGetValue(o, out var copy) ? copy : o;
        if (value is null or string || depth > MaxDepth) return value;
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is Array { Rank: 1 } array)
        {
            var result = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) result.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return result;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var result = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source) result.Add(CopyValue(item, map, depth + 1));
            return result;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            var clone = CloneOf(value);
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(NonSerializedAttribute))) f.SetValue(clone, CopyValue(f.GetValue(value), map, depth + 1));
            return clone;
        }
        // Anything else (a dictionary, a service, a stream) is not data that a copy can own: it stays shared.
        return value;
    }
}
