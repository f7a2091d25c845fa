using Core.Tests.Framework;
using Engine.Kit;
using Engine.Native;
using Engine.Runtime;
using Framework;
using Framework.Sdk;
using GameLogic;
using Launch;

namespace Core.Tests.Sdk;

/// <summary>An architecture that registers the platform services system as the launcher's does.</summary>
internal sealed class TestArch : Architecture<TestArch>
{
    protected override void Init() => RegisterSystem<ISdkSystem>(new SdkSystem(false));
}

/// <summary>
/// A fresh engine, framework and native host in a temp folder, a recording framework log, a capture of the
/// engine log, and counters of the events the platform services send.
/// </summary>
internal sealed class SdkScope : IDisposable
{
    private readonly FrameworkScope _scope = new();
    private readonly Engine.Runtime.EngineLog.LogCapture _engineLog = Engine.Runtime.EngineLog.Capture();

    public SdkScope()
    {
        Log = RecordingLogHelper.Install();
        TypeEventSystem.Global.Register<LogoutEvent>(_ => Logouts++);
        TypeEventSystem.Global.Register<AccountBinding>(_ => Bindings++);
    }

    public HeadlessHost Host => _scope.Host;
    public string Root => _scope.Root;
    public RecordingLogHelper Log { get; }
    public Engine.Runtime.EngineLog.LogCapture EngineLog => _engineLog;
    public NativeHostActivity NativeHost => JavaNative.NativeHost;
    public int Logouts { get; private set; }
    public int Bindings { get; private set; }

    /// <summary>Creates the architecture, which registers and initialises the system, as the launcher does.</summary>
    public SdkSystem Start()
    {
        _ = TestArch.Interface;
        return (SdkSystem)ISdkSystem.SdkSystem!;
    }

    /// <summary>Starts the system and its SDK (host answering success), then forgets the calls made so far.</summary>
    public SdkSystem StartWithSdk()
    {
        var system = Start();
        var start = system.Initialize();
        Host.Step();
        Assert.True(start.IsCompletedSuccessfully && start.Result.Success, "the SDK did not start");
        NativeHost.ClearCalls();
        return system;
    }

    /// <summary>The result of a task that must have completed by now (frames drive completion, nothing blocks).</summary>
    public static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "the operation has not completed");
        return task.Result;
    }

    public void Deinit() => TestArch.Interface.Deinit();

    /// <summary>Loads a small language table so that the language can be changed.</summary>
    public static void LoadLanguages() =>
        LangManager.Instance.Init("""[{ "Key": "K", "English": "k", "Chinese": "k", "ChineseTraditional": "k", "Greek": "k" }]""");

    public IEnumerable<string> Errors => Log.Texts(FrameworkLogLevel.Error);

    public IReadOnlyList<string> HostMethods => NativeHost.Calls.Select(c => c.Method).ToArray();

    public void Dispose()
    {
        _engineLog.Dispose();
        _scope.Dispose();
    }
}
