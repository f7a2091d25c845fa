using System.Globalization;
using Engine.Assets;
using Engine.Kit;
using Engine.Runtime;
using Engine.Tasks;
using Framework;
using GameLogic;

namespace Launch.Fsm;

/// <summary>Downloads every file the device lacks, after the player agreed to the size, with a live progress line.</summary>
public sealed class StateDownloadResource(FSM<LaunchState> fsm, Launch target) : LaunchStateBase(fsm, target)
{
    private ResourceDownloaderOperation? _downloader;
    private string _totalSizeMb = "0.1";
    private readonly SpeedAverage _speed = new();

    /// <summary>Mean download speed in bytes a second; reading it takes a new sample.</summary>
    private float CurrentSpeed => _speed.Sample(_downloader?.CurrentDownloadBytes ?? 0, Time.realtimeSinceStartupAsDouble);

    public IArchitecture GetArchitecture() => LaunchArch.Interface;

    protected override void OnEnter()
    {
        TypeEventSystem.Global.Send(new ProgressEvent { Show = false, Describe = LoadText.Instance.STRID_Create_Downloader, Progress = 0 });
        RunBody(CreateDownloader);
    }

    private async Task CreateDownloader()
    {
        await GameTask.Delay(TimeSpan.FromSeconds(0.5));
        var package = Target.DefaultPack ?? throw new FrameworkException("The resource package is not initialised.");
        _downloader = package.CreateResourceDownloader(10, 3, 60);
        if (_downloader.TotalDownloadCount == 0)
        {
            Fsm.ChangeState(LaunchState.LoadAssembly);
            return;
        }
        _totalSizeMb = SizeInMb(_downloader.TotalDownloadBytes);
        var question = LoadText.Instance.STRID_Update_Resource_Force_WIFI;
        if (Application.internetReachability == NetworkReachability.ReachableViaCarrierDataNetwork && LangManager.Instance.HasData("STRID_Update_Resource_Force_No_WIFI"))
            question = LangManager.Instance.GetData("STRID_Update_Resource_Force_No_WIFI") ?? question;
        var content = string.Format(CultureInfo.CurrentCulture, question, _totalSizeMb + "MB");
        View.UILaunchConfirmView.OpenConfirmView(new View.UILaunchConfirmViewData("", content, StartDownFile, Application.Quit));
    }

    /// <summary>Megabytes with one decimal, at least 0.1.</summary>
    internal static string SizeInMb(long bytes)
    {
        var mb = bytes * (1f / 1048576f);
        if (mb < 0.1f) mb = 0.1f;
        return mb.ToString("f1", CultureInfo.CurrentCulture);
    }

    private void StartDownFile()
    {
        TypeEventSystem.Global.Send(new ProgressEvent { Show = false, Describe = LoadText.Instance.STRID_StartDownloadFile, Progress = 0 });
        RunBody(BeginDownload);
    }

    private async Task BeginDownload()
    {
        var downloader = _downloader ?? throw new FrameworkException("No downloader was created.");
        downloader.DownloadErrorCallback = OnDownloadErrorCallback;
        downloader.DownloadProgressCallback = OnDownloadProgressCallback;
        downloader.BeginDownload();
        // Each downloader starts its own speed average when its transfer starts (not while the size question
        // waits), counted from what it holds then: what another process wrote meanwhile is no speed of its own.
        _speed.Restart(Time.realtimeSinceStartupAsDouble, downloader.CurrentDownloadBytes);
        await downloader.ToTask();
        if (downloader.Status == OperationStatus.Succeeded)
        {
            Fsm.ChangeState(LaunchState.LoadAssembly);
            return;
        }
        Log.Error("下载更新文件失败！");
    }

    private void OnDownloadErrorCallback(DownloadErrorData data) =>
        OpenRetryDialog(LoadText.Instance.STRID_DownloadResourceFailed, OnEnter);

    private void OnDownloadProgressCallback(DownloadUpdateData data)
    {
        var done = (data.CurrentDownloadBytes * (1f / 1048576f)).ToString("f1", CultureInfo.CurrentCulture);
        var total = (data.TotalDownloadBytes * (1f / 1048576f)).ToString("f1", CultureInfo.CurrentCulture);
        var speed = CurrentSpeed;
        var speedText = FrameworkUtility.File.GetLengthString((int)speed);
        var left = GetRemainingTime(data.TotalDownloadBytes, data.CurrentDownloadBytes, speed);
        var text = string.Format(CultureInfo.CurrentCulture, LoadText.Instance.STRID_Download_Resource, done, total, speedText, left);
        TypeEventSystem.Global.Send(new ProgressEvent { Show = true, Describe = text, Progress = data.Progress });
    }

    /// <summary>"mm:ss", with the hours in front when there are any ("1:02:05").</summary>
    internal static string GetRemainingTime(long totalBytes, long currentBytes, float speed)
    {
        var seconds = speed > 0 ? (int)((totalBytes - currentBytes) / speed) : 0;
        if (seconds < 0) seconds = 0;
        var span = new TimeSpan(0, 0, seconds);
        return span.TotalHours >= 1
            ? ((int)span.TotalHours).ToString(CultureInfo.CurrentCulture) + span.ToString("\\:mm\\:ss", CultureInfo.CurrentCulture)
            : span.ToString("mm\\:ss", CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// The plain mean of speed samples (bytes a second) of one downloader. A sample's interval is the real
    /// time since the one before, at least 10 ms, so neither the time scale nor two reports in one frame
    /// distort it.
    /// </summary>
    internal sealed class SpeedAverage
    {
        private float _lastUpdateDownloadedSize;
        private float _totalSpeed;
        private int _speedSampleCount;
        private double _lastSampleTime;

        /// <summary>Forgets every sample: the next one counts from <paramref name="bytes"/> downloaded at <paramref name="now"/>.</summary>
        public void Restart(double now, long bytes = 0)
        {
            _lastUpdateDownloadedSize = bytes;
            _totalSpeed = 0;
            _speedSampleCount = 0;
            _lastSampleTime = now;
        }

        /// <summary>Adds a sample of the bytes downloaded so far at real time <paramref name="now"/> (seconds) and answers the mean.</summary>
        public float Sample(long downloadedBytes, double now)
        {
            var interval = (float)Math.Max(now - _lastSampleTime, 0.01);
            _lastSampleTime = now;
            var count = (float)downloadedBytes;
            _totalSpeed += (count - _lastUpdateDownloadedSize) / interval;
            _lastUpdateDownloadedSize = count;
            _speedSampleCount++;
            return _totalSpeed / _speedSampleCount;
        }
    }
}
