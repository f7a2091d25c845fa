using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Engine.HotCode;

/// <summary>
/// The code runtime. Downloaded assemblies load from bytes into the default load context, so they bind
/// to the player's own assemblies and to each other by name. On a JIT runtime generic code needs no
/// supplement, so a supplement only checks the image and records it, answering what a real supplement
/// would answer for the same input.
/// </summary>
public static class HotCodeRuntime
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Supplemented = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Assembly> Loaded = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Supplements the metadata of a loaded (ahead-of-time) assembly from an image of it.</summary>
    public static LoadImageErrorCode LoadMetadataForAOTAssembly(byte[] dllBytes, HomologousImageMode mode) =>
        LoadMetadataForAOTAssembly(dllBytes, null, mode);

    public static LoadImageErrorCode LoadMetadataForAOTAssembly(byte[]? dllBytes, byte[]? pdbBytes, HomologousImageMode mode)
    {
        if (mode is not (HomologousImageMode.Consistent or HomologousImageMode.SuperSet)) return LoadImageErrorCode.InvalidHomologousMode;
        if (dllBytes is null || dllBytes.Length == 0) return LoadImageErrorCode.BadImageFormat;
        if (!TryReadIdentity(dllBytes, out var name, out var mvid)) return LoadImageErrorCode.BadImageFormat;
        if (pdbBytes is not null && !IsPortablePdb(pdbBytes)) return LoadImageErrorCode.PdbBadFile;

        var target = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
        if (target is null) return LoadImageErrorCode.AotAssemblyNotFound;
        lock (Gate)
        {
            if (Loaded.ContainsKey(name)) return LoadImageErrorCode.HomologousOnlySupportAotAssembly;
            // A consistent image must be the very build that is loaded.
            if (mode == HomologousImageMode.Consistent && target.ManifestModule.ModuleVersionId != mvid) return LoadImageErrorCode.BadImageFormat;
            return Supplemented.Add(name) ? LoadImageErrorCode.OK : LoadImageErrorCode.HomologousAssemblyHasLoaded;
        }
    }

    /// <summary>
    /// Loads an assembly from its bytes into the default load context. Throws <see cref="BadImageFormatException"/>
    /// for bytes that are not an assembly and <see cref="FileLoadException"/> when another assembly of that name
    /// is loaded already; both messages name the assembly. The very build loaded before answers that assembly.
    /// </summary>
    public static Assembly LoadAssembly(byte[] dllBytes, byte[]? pdbBytes = null)
    {
        ArgumentNullException.ThrowIfNull(dllBytes);
        if (!TryReadIdentity(dllBytes, out var name, out var mvid))
            throw new BadImageFormatException($"The {dllBytes.Length} bytes given to load are not a .NET assembly.");
        if (pdbBytes is not null && !IsPortablePdb(pdbBytes))
            throw new BadImageFormatException($"The symbol file given with assembly '{name}' is not a portable PDB.");
        lock (Gate)
        {
            // The same build again (a second boot in one run) answers the assembly already loaded.
            if (Loaded.TryGetValue(name, out var earlier) && earlier.ManifestModule.ModuleVersionId == mvid) return earlier;
            if (Loaded.ContainsKey(name) || AssemblyLoadContext.Default.Assemblies.Any(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase)))
                throw new FileLoadException($"An assembly named '{name}' is loaded already; a downloaded assembly loads once per run.", name);
            using var image = new MemoryStream(dllBytes, writable: false);
            using var symbols = pdbBytes is null ? null : new MemoryStream(pdbBytes, writable: false);
            Assembly assembly;
            try
            {
                assembly = AssemblyLoadContext.Default.LoadFromStream(image, symbols);
            }
            catch (BadImageFormatException e)
            {
                throw new BadImageFormatException($"Assembly '{name}' cannot be loaded: {e.Message}", name, e);
            }
            Loaded[name] = assembly;
            return assembly;
        }
    }

    private static bool TryReadIdentity(byte[] bytes, out string name, out Guid mvid)
    {
        name = string.Empty;
        mvid = Guid.Empty;
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata) return false;
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) return false;
            name = md.GetString(md.GetAssemblyDefinition().Name);
            mvid = md.GetGuid(md.GetModuleDefinition().Mvid);
            return name.Length > 0;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    private static bool IsPortablePdb(byte[] bytes)
    {
        try
        {
            using var provider = MetadataReaderProvider.FromPortablePdbImage(System.Collections.Immutable.ImmutableArray.Create(bytes));
            provider.GetMetadataReader();
            return true;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Forgets supplements (loaded assemblies stay: an assembly cannot be unloaded from the default context).</summary>
    internal static void ResetSupplements()
    {
        lock (Gate) Supplemented.Clear();
    }
}
