using Engine.Runtime;
using Launch;

namespace Framework.Sdk;

/// <summary>The platform services' process-wide state follows the engine's reset (host start, every test).</summary>
internal static class SdkRuntime
{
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
