using Engine.Assets;
using Engine.Kit;
using Engine.Runtime;
using Engine.Tasks;
using Framework;
using Launch.Fsm;

namespace Launch;

/// <summary>
/// The launcher scene component: at creation it installs the log writer chosen by the debug-mode switch
/// and creates the launcher architecture; at start it builds the boot machine and enters the first state.
/// </summary>
public class Launch : Behaviour
{
    /// <summary>The UI root under which every launcher view is created.</summary>
    public static GameObject? UiRoot;

    /// <summary>The resource package, set once its initialisation succeeded; left for the game logic.</summary>
    public ResourcePackage? DefaultPack;

    [SerializeField] private GameObject? LaunchUiRoot;

    private FSM<LaunchState>? _launchFsm;

    // Declared for the game logic's use; the launcher itself reads none of them.
#pragma warning disable CS0169, CS0414
    private string _progressText = string.Empty;
    private static readonly List<string> s_baseModules = new() { "mscorlib", "System", "System.Core" };
    private System.Reflection.Assembly? _gameLogicModule;
    private AssemblyData? _assemblyData;
    private IGameMain? _gameMain;
    private ILoadGameDataProgress? _loadGameDataProgress;
#pragma warning restore CS0169, CS0414

    /// <summary>The boot machine (built at start).</summary>
    public FSM<LaunchState>? Fsm => _launchFsm;

    protected override void Awake()
    {
        UiRoot = LaunchUiRoot;
        var debug = DebuggerCheckHelper.IsDebugMode(false);
        FrameworkLog.SetLogHelper(debug ? new FileLogHelper() : new DefaultLogHelper());
        var arch = LaunchArch.Interface;
        EngineLog.Log("初始化LaunchArch:" + arch);
    }

    protected override void Start()
    {
        GameTask.Void(() =>
        {
            _launchFsm = new FSM<LaunchState>();
            _launchFsm.AddState(LaunchState.Launch, new StateLaunch(_launchFsm, this));
            _launchFsm.AddState(LaunchState.ServerSelection, new StateServerSelection(_launchFsm, this));
            _launchFsm.AddState(LaunchState.StartGame, new StateStartGame(_launchFsm, this));
            _launchFsm.AddState(LaunchState.InitPackage, new StateInitPackage(_launchFsm, this));
            _launchFsm.AddState(LaunchState.VersionCheck, new StatePackageVersionCheck(_launchFsm, this));
            _launchFsm.AddState(LaunchState.UpdateManifest, new StateUpdateManifest(_launchFsm, this));
            _launchFsm.AddState(LaunchState.DownloadResource, new StateDownloadResource(_launchFsm, this));
            _launchFsm.AddState(LaunchState.LoadAssembly, new StateLoadAssembly(_launchFsm, this));
            _launchFsm.AddState(LaunchState.Clear, new StateClear(_launchFsm, this));
            _launchFsm.StartState(LaunchState.Launch);
            return Task.CompletedTask;
        });
    }

    /// <summary>Progress of the game logic's own data loading, handed to a callback by value.</summary>
    public struct LoadGameDataProgress : ILoadGameDataProgress
    {
        private readonly Action<LoadGameDataProgress>? _updateBack;
        public string StateName;
        public int CurrentDownloadCount;
        public int TotalDownloadCount;
        public float Progress;

        public LoadGameDataProgress(Action<LoadGameDataProgress>? updateBack)
        {
            _updateBack = updateBack;
            StateName = "";
            CurrentDownloadCount = 0;
            TotalDownloadCount = 0;
            Progress = 0;
        }

        public void UpdateData(string state, int curProgress, int totalProgress)
        {
            StateName = state;
            CurrentDownloadCount = curProgress;
            TotalDownloadCount = totalProgress;
            _updateBack?.Invoke(this);
        }
    }
}
