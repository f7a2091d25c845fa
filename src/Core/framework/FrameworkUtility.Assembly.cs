using System.Collections.Concurrent;
using System.IO;

namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>
    /// Types by name over the code modules loaded when the group is first used; every hit is cached, misses
    /// are searched again next time.
    /// </summary>
    public static class Assembly
    {
        private static readonly ConcurrentDictionary<string, Type> s_CachedTypes = new(StringComparer.Ordinal);
        private static readonly System.Reflection.Assembly[] s_Assemblies = AppDomain.CurrentDomain.GetAssemblies();

        /// <summary>The snapshot itself, not a copy.</summary>
        public static System.Reflection.Assembly[] GetAssemblies() => s_Assemblies;

        public static Type[] GetTypes()
        {
            var results = new List<Type>();
            GetTypes(results);
            return results.ToArray();
        }

        public static void GetTypes(List<Type>? results)
        {
            if (results is null) throw new FrameworkException("Results is invalid.");
            results.Clear();
            foreach (var assembly in s_Assemblies)
                results.AddRange(assembly.GetTypes());
        }

        /// <summary>
        /// Looks the name up as given (its own module, or this module and the core library), then in each
        /// snapshot module in turn; null when no module has it.
        /// </summary>
        public static Type? GetType(string? typeName)
        {
            if (string.IsNullOrEmpty(typeName)) throw new FrameworkException("Type name is invalid.");
            if (s_CachedTypes.TryGetValue(typeName, out var cached)) return cached;

            var type = Lookup(typeName);
            if (type is null)
            {
                foreach (var assembly in s_Assemblies)
                {
                    type = Lookup(assembly, typeName);
                    if (type is not null) break;
                }
            }
            if (type is not null) s_CachedTypes[typeName] = type;
            return type;
        }

        // A malformed name, or a module that cannot be loaded, is simply not found.
        private static Type? Lookup(string name)
        {
            try
            {
                return Type.GetType(name, throwOnError: false);
            }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
            {
                return null;
            }
        }

        // The name qualified by the module: asked of the module itself, so that modules loaded from bytes
        // (which no name resolves to) are searched as well.
        private static Type? Lookup(System.Reflection.Assembly assembly, string name)
        {
            try
            {
                return assembly.GetType(name, throwOnError: false);
            }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
            {
                return null;
            }
        }

        internal static bool IsCached(string typeName) => s_CachedTypes.ContainsKey(typeName);
    }
}
