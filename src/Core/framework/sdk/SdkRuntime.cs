using Engine.Native;
using Engine.Runtime;
using GameLogic;
using Launch;

namespace Framework.Sdk;

/// <summary>
/// The platform services' process-wide state follows the engine's reset (host start, every test); the content
/// host and the SDK interface the run names are taken up again after it.
/// </summary>
internal static class SdkRuntime
{
    /// <summary>The run's content host first: one that is refused raises before the SDK choice changes.</summary>
    internal static void Apply(RunChange change)
    {
        change.Take(r => r.ContentHost, ServerSetting.LoginData.UseContentHost);
        change.Take(r => r.EditorSdk, editor => SdkSystem.UseEditorInterface = editor);
    }

    /// <summary>
    /// The desktop's stand-ins of the platform (its support screens, the host activity's answers) are the
    /// game's own: the texts they show come from its language table, in the language shown when they are made.
    /// </summary>
    internal static void Start() => PlatformTexts.Lookup = static key => LangManager.Instance.HasData(key) ? LangManager.Instance.GetData(key) : null;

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
