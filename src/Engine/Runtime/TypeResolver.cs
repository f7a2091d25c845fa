using System.Collections.Concurrent;

namespace Engine.Runtime;

/// <summary>Finds types by full name in every loaded assembly, including ones loaded after start.</summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);

    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (Found.TryGetValue(fullName, out var hit)) return hit;
        var t = Type.GetType(fullName, throwOnError: false);
        if (t is null)
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                t = asm.GetType(fullName, throwOnError: false);
                if (t is not null) break;
            }
        }
        // Only hits are cached, so a type from an assembly loaded later still resolves then.
        if (t is not null) Found[fullName] = t;
        return t;
    }
}
