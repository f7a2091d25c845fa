using Engine.Runtime;

namespace Engine.Native;

/// <summary>The native stand-ins are engine state: a host start and every test begin with fresh ones.</summary>
internal static class NativeRuntime
{
    internal static void Reset()
    {
        JavaNative.Reset();
        SupportService.Reset();
        PlatformTexts.Reset();
    }
}
