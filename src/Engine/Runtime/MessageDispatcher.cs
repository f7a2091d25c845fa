using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Runtime;

/// <summary>Delivers a named message to the components of an object: exact, case-sensitive method names.</summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    internal static bool Deliver(GameObject target, string method, string? argument)
    {
        var delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b || !b.isActiveAndEnabled) continue;
            var m = Cache.GetOrAdd((b.GetType(), method), static key => Find(key.Item1, key.Item2));
            if (m is null) continue;
            delivered = true;
            try
            {
                m.Invoke(b, m.GetParameters().Length == 1 ? new object?[] { argument } : null);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.LogException(new CallbackException($"Message {method} to '{target.name}' failed: {e.InnerException?.Message}", e.InnerException ?? e));
            }
        }
        return delivered;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (!string.Equals(m.Name, name, StringComparison.Ordinal)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }
}
