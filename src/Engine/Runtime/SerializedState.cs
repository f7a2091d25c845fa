using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Runtime;

/// <summary>
/// Which fields of a component are its serialised state, the state that templates fill and copies carry:
/// public fields and fields marked <see cref="SerializeFieldAttribute"/>, in every class of the type below
/// <see cref="Behaviour"/>, and the values of public read-write auto-properties. Read-only fields, fields
/// marked [NonSerialized] and delegates are not state.
/// </summary>
internal static class SerializedState
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>True for a field that a template may fill by its name.</summary>
    public static bool IsSerialized(FieldInfo f) =>
        !f.IsStatic && !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType)
        && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)));

    /// <summary>Every field of a component type's serialised state, its base classes' included.</summary>
    public static FieldInfo[] Fields(Type componentType) => Cache.GetOrAdd(componentType, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(declared))
                if (IsSerialized(f) || IsPublicAutoProperty(t, f)) fields.Add(f);
        }
        return fields.ToArray();
    }

    private static bool IsPublicAutoProperty(Type declaring, FieldInfo f)
    {
        // The compiler names an auto-property's field "<Name>k__BackingField".
        if (f.IsInitOnly || !f.IsDefined(typeof(CompilerGeneratedAttribute)) || !f.Name.StartsWith('<')) return false;
        var end = f.Name.IndexOf(">k__BackingField", StringComparison.Ordinal);
        if (end < 0) return false;
        var p = declaring.GetProperty(f.Name[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return p is { GetMethod.IsPublic: true, SetMethod.IsPublic: true } && !typeof(Delegate).IsAssignableFrom(f.FieldType);
    }
}
