/*
 * Tests loading code from bytes at run time and the result codes for supplementary metadata. Image
 * and ComponentImage build small assemblies in memory, and the tests pass the bytes to
 * HotCodeRuntime. An assembly in the default load context stays for the life of the process, so
 * the names of generated assemblies that get loaded carry a new Guid. The record of supplements is
 * static too, but can be reset, which is done before and after each test.
 */
using System.Reflection;
using System.Reflection.Emit;
using Engine.HotCode;
using Engine.Runtime;

namespace Engine.Tests.Assets;

public sealed class HotCodeTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// A supplement left by an earlier test would turn an expected OK into
    /// HomologousAssemblyHasLoaded.
    /// </summary>
    public HotCodeTests() => HotCodeRuntime.ResetSupplements();

    public void Dispose()
    {
        HotCodeRuntime.ResetSupplements();
        _f.Dispose();
    }

    /// <summary>An assembly image made here: one public component type, optionally made by a factory in a second assembly.</summary>
    private static byte[] Image(string name, Action<ModuleBuilder> define)
    {
        // Writes an assembly image without loading it, so the runtime under test is the first to
        // load it. The types must be completed in define, before Save is called.
        var ab = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        define(ab.DefineDynamicModule(name));
        using var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Deriving from Behaviour makes the type usable as a component, and the public constructor is
    /// the one the factory below calls.
    /// </summary>
    private static byte[] ComponentImage(string name) => Image(name, m =>
    {
        var tb = m.DefineType(name + ".Thing", TypeAttributes.Public | TypeAttributes.Class, typeof(Behaviour));
        tb.DefineDefaultConstructor(MethodAttributes.Public);
        tb.CreateType();
    });

    [Fact]
    public void Downloaded_assemblies_load_into_the_default_context_and_bind_to_engine_types_and_to_each_other()
    {
        var a = "HotA" + Guid.NewGuid().ToString("N");
        var first = HotCodeRuntime.LoadAssembly(ComponentImage(a));
        var thing = first.GetType(a + ".Thing", throwOnError: true)!;
        Assert.Equal(System.Runtime.Loader.AssemblyLoadContext.Default, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(first));
        // The resolver must find the type by its full name and return the same Type object, not
        // one from another copy.
        Assert.Same(thing, TypeResolver.Find(a + ".Thing"));
        Assert.IsAssignableFrom<Behaviour>(new GameObject("host").AddComponent(thing));

        // A second assembly that names the first one binds to the very assembly loaded from bytes.
        var b = "HotB" + Guid.NewGuid().ToString("N");
        var second = HotCodeRuntime.LoadAssembly(Image(b, m =>
        {
            // Abstract and sealed together is how a static class is encoded. Make does nothing but
            // create a Thing and return it, which puts a reference by name to the first assembly
            // into this image.
            var tb = m.DefineType(b + ".Factory", TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed);
            var make = tb.DefineMethod("Make", MethodAttributes.Public | MethodAttributes.Static, typeof(Behaviour), Type.EmptyTypes);
            var il = make.GetILGenerator();
            il.Emit(OpCodes.Newobj, thing.GetConstructor(Type.EmptyTypes)!);
            il.Emit(OpCodes.Ret);
            tb.CreateType();
        }));
        // Running Make forces that reference to be resolved. Had it bound to another copy of the
        // assembly, the object would have a different Type and IsType would fail.
        var made = second.GetType(b + ".Factory")!.GetMethod("Make")!.Invoke(null, null);
        Assert.IsType(thing, made);

        // The image is built anew, so the refusal rests on the assembly's name.
        var again = Assert.Throws<FileLoadException>(() => HotCodeRuntime.LoadAssembly(ComponentImage(a)));
        Assert.Contains($"'{a}' is loaded already", again.Message);
        Assert.Throws<BadImageFormatException>(() => HotCodeRuntime.LoadAssembly(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void Metadata_supplement_answers_each_code()
    {
        var engine = File.ReadAllBytes(typeof(EngineObject).Assembly.Location);
        // The order of these calls matters. The first records the engine's supplement, which makes
        // the second a duplicate. The undefined mode is still reported as such after that, so the
        // mode is judged before the duplicate.
        Assert.Equal(LoadImageErrorCode.OK, HotCodeRuntime.LoadMetadataForAOTAssembly(engine, HomologousImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.HomologousAssemblyHasLoaded, HotCodeRuntime.LoadMetadataForAOTAssembly(engine, HomologousImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.InvalidHomologousMode, HotCodeRuntime.LoadMetadataForAOTAssembly(engine, (HomologousImageMode)7));
        Assert.Equal(LoadImageErrorCode.BadImageFormat, HotCodeRuntime.LoadMetadataForAOTAssembly(new byte[] { 0x4D, 0x5A, 0, 0 }, HomologousImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.BadImageFormat, HotCodeRuntime.LoadMetadataForAOTAssembly(Array.Empty<byte>(), HomologousImageMode.SuperSet));

        var json = File.ReadAllBytes(typeof(Newtonsoft.Json.JsonConvert).Assembly.Location);
        // A bad symbol file must leave nothing recorded: the next call for the same assembly
        // answers OK, not that it is loaded already.
        Assert.Equal(LoadImageErrorCode.PdbBadFile, HotCodeRuntime.LoadMetadataForAOTAssembly(json, new byte[] { 1, 2 }, HomologousImageMode.Consistent));
        Assert.Equal(LoadImageErrorCode.OK, HotCodeRuntime.LoadMetadataForAOTAssembly(json, HomologousImageMode.Consistent));

        // A well-formed image whose assembly is not loaded in the process has nothing to
        // supplement.
        var unloaded = ComponentImage("NeverLoaded" + Guid.NewGuid().ToString("N"));
        Assert.Equal(LoadImageErrorCode.AotAssemblyNotFound, HotCodeRuntime.LoadMetadataForAOTAssembly(unloaded, HomologousImageMode.SuperSet));

        var hotName = "HotC" + Guid.NewGuid().ToString("N");
        var hot = ComponentImage(hotName);
        HotCodeRuntime.LoadAssembly(hot);
        // This assembly is loaded, but it came in through LoadAssembly, so it gets its own code
        // instead of AotAssemblyNotFound.
        Assert.Equal(LoadImageErrorCode.HomologousOnlySupportAotAssembly, HotCodeRuntime.LoadMetadataForAOTAssembly(hot, HomologousImageMode.SuperSet));

        // A consistent image must be the build that is loaded: another build of the same name is not.
        var otherBuild = ComponentImage(typeof(Xunit.FactAttribute).Assembly.GetName().Name!);
        Assert.Equal(LoadImageErrorCode.BadImageFormat, HotCodeRuntime.LoadMetadataForAOTAssembly(otherBuild, HomologousImageMode.Consistent));
    }
}
