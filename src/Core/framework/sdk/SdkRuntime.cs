using System.Runtime.CompilerServices;
using Engine.Runtime;
using Launch;

namespace Framework.Sdk;

/// <summary>The platform services' process-wide state follows the engine's reset (host start, every test).</summary>
internal static class SdkRuntime
{
#pragma warning disable CA2255 // the hook must exist before any test or host resets the engine
    [ModuleInitializer]
    internal static void HookEngineReset() => EngineRuntime.Resetting += Reset;
#pragma warning restore CA2255

    internal static void Reset()
    {
        ISdkSystem.Reset();
        CommonAsyncResult.Reset();
        ServerSetting.LoginData.Reset();
        SdkSettings.Reset();
        SupportInterface.Reset();
        SdkSystem.UseEditorInterface = false;
    }
}
