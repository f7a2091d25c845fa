using System.Runtime.CompilerServices;
using Engine.Runtime;

namespace Engine.Native;

/// <summary>The native stand-ins are engine state: a host start and every test begin with fresh ones.</summary>
internal static class NativeRuntime
{
#pragma warning disable CA2255 // the hook must be in place before any host or test resets the engine
    [ModuleInitializer]
    internal static void HookEngineReset() => EngineRuntime.Resetting += Reset;
#pragma warning restore CA2255

    internal static void Reset()
    {
        JavaNative.Reset();
        SupportService.Reset();
    }
}
