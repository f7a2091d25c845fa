using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Runtime;
using Engine.Ui;
using Launch;
using Launch.Fsm;
using Launch.View;
using Tests.Shared;

namespace EndToEnd;

/// <summary>
/// What the loading screen says of a download that is not a plain first one: a download resumed from a partial
/// file a killed run left, and a download that waits for another process's download into the same data folder.
/// </summary>
public sealed class DownloadProgressBootTests : IDisposable
{
    private const string Big = "Assets/Data/big.bin";
    private readonly string _root = Directory.CreateTempSubdirectory("boot-progress-").FullName;
    private readonly ContentHost _content;
    private readonly BootFixture _fx;

    public DownloadProgressBootTests()
    {
        _content = new ContentHost(_root, src =>
        {
            var path = Path.Combine(src, Big);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = new byte[3 << 20];
            new Random(5).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        });
        _fx = new BootFixture(_root);
        Application.systemLanguage = SystemLanguage.English;
    }

    public void Dispose()
    {
        _fx.Dispose();
        _content.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private Engine.Assets.PackageFile BigFile => _content.Built.Manifest.FindFile(_content.Built.Manifest.FindAsset(Big)!.File)!;

    private string Served(string name) => Path.Combine(_content.Folder, "VelmarchHero", "Environment", ServerSetting.LoginData.DistEnv, "Android", Application.version, name);

    private static string CacheFiles => Path.Combine(Application.persistentDataPath, "Packages", "DefaultPackage", "files");

    [Fact]
    public void A_resumed_download_asks_for_what_is_missing_and_its_first_speed_is_the_servers()
    {
        // A killed run left every file but the big one, and 2 MiB of that one.
        const int kept = 2 << 20;
        Directory.CreateDirectory(CacheFiles);
        foreach (var f in _content.Built.Manifest.Files.Where(f => f.Name != BigFile.Name)) File.Copy(Served(f.Name), Path.Combine(CacheFiles, f.Name));
        File.WriteAllBytes(Path.Combine(CacheFiles, $".{BigFile.Name}.part"), File.ReadAllBytes(Served(BigFile.Name))[..kept]);
        const int rate = 256 * 1024;
        _content.Throttle(BigFile.Name, rate);
        var missing = StateDownloadResource.SizeInMb(BigFile.Size - kept);

        _fx.Start(contentUrl: _content.Url, contentKey: _content.KeyFile);
        var question = _fx.WaitDialog("the size question");
        Assert.Contains($"The size of the update package is {missing}MB.", BootFixture.DialogText(question));
        BootFixture.Click(question, "Confirm");

        var shown = Watch(() => _fx.State() is not (LaunchState.DownloadResource or null), "the end of the download");
        var screens = string.Join("\n", shown);
        Assert.True(shown.Count >= 3, screens);
        Assert.All(shown, s => Assert.Equal(missing, s.Text.Total));
        // The kept 2 MiB never show up at once, in the count, the bar or the speed: the server sends 256 KiB a second.
        Assert.True(shown[0].Fill < 0.25f, screens);
        var done = shown.Select(s => double.Parse(s.Text.Done, CultureInfo.CurrentCulture)).ToArray();
        Assert.True(done.Zip(done.Skip(1), (a, b) => b - a).All(step => step is >= 0 and <= 0.5), screens);
        Assert.True(shown.All(s => s.Text.Speed <= 4 * rate), screens);
        Assert.Equal((missing, 1f), (shown[^1].Text.Done, shown[^1].Fill));
        Assert.Equal(1, _content.Count(BigFile.Name));
        _fx.DriveToGame();
    }

    [Fact]
    public void A_player_that_waits_for_a_fetch_into_its_data_folder_shows_that_fetchs_progress()
    {
        const int rate = 512 * 1024;
        _content.Throttle(BigFile.Name, rate);
        _fx.Start(contentUrl: _content.Url, contentKey: _content.KeyFile);
        var question = _fx.WaitDialog("the size question");

        // Another process fills the same data folder meanwhile: it holds the download lock.
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "content"))
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "fetch", _content.PackageUrl(ServerSetting.LoginData.DistEnv), Application.persistentDataPath, "--key", _content.KeyFile }) psi.ArgumentList.Add(a);
        using var fetch = Process.Start(psi)!;
        var output = new ConcurrentQueue<string>();
        fetch.ErrorDataReceived += (_, e) => { if (e.Data is { } l) output.Enqueue(l); };
        fetch.OutputDataReceived += (_, _) => { };
        fetch.BeginErrorReadLine();
        fetch.BeginOutputReadLine();
        // The question waits while the fetch writes its first MiB of the big file.
        var part = Path.Combine(CacheFiles, $".{BigFile.Name}.part");
        _fx.Until(() => File.Exists(part) && new FileInfo(part).Length >= 1 << 20 || fetch.HasExited, "the fetch's first MiB of the big file");
        Assert.False(fetch.HasExited, string.Join("\n", output));

        BootFixture.Click(question, "Confirm");
        var whileFetching = Watch(() => fetch.HasExited, "the end of the fetch");
        Assert.True(fetch.WaitForExit(TimeSpan.FromSeconds(60)), "the fetch did not end");
        fetch.WaitForExit();
        Assert.True(fetch.ExitCode == 0, string.Join("\n", output));

        Assert.True(_fx.Log.Contains("waiting for it to end", LogType.Warning));
        var screens = "while the fetch ran the screen showed: " + string.Join("\n", whileFetching);
        // What the fetch wrote while the question waited shows at once, the rest as it arrives, at the server's pace.
        Assert.True(double.Parse(whileFetching[0].Text.Done, CultureInfo.CurrentCulture) >= 1.0, screens);
        var moving = whileFetching.Where(s => s.Fill > 0 && s.Text.Done != s.Text.Total).Select(s => s.Text.Done).Distinct().ToArray();
        Assert.True(moving.Length >= 3, screens);
        Assert.Contains(whileFetching, s => s.Text.Speed > 0);
        Assert.True(whileFetching.All(s => s.Text.Speed <= 4 * rate), screens);
        _fx.DriveToGame();
        Assert.Equal(1, _content.Count(BigFile.Name));
    }

    /// <summary>
    /// Runs frames as the window does, 60 a second with the clock at real time (so the speed shown is the real
    /// one), until the condition holds: every change of the loading screen's progress meanwhile.
    /// </summary>
    private List<(Progress Text, float Fill)> Watch(Func<bool> until, string what)
    {
        var shown = new List<(Progress Text, float Fill)>();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        try
        {
            _fx.Until(() =>
            {
                var early = 1.0 / 60 - (clock.Elapsed.TotalSeconds - last);
                if (early > 0) Thread.Sleep(TimeSpan.FromSeconds(early));
                var now = clock.Elapsed.TotalSeconds;
                _fx.Host.FrameSeconds = now - last;
                last = now;
                if (Screen() is { } s && (shown.Count == 0 || shown[^1] != s)) shown.Add(s);
                return until();
            }, what);
        }
        finally
        {
            _fx.Host.FrameSeconds = 1.0 / 60;
        }
        return shown;
    }

    /// <summary>The progress line of the loading screen, with its bar's fill, once it shows a download.</summary>
    private static (Progress Text, float Fill)? Screen()
    {
        var load = Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<UILoad>(true)).FirstOrDefault();
        if (load == null) return null;
        var tips = load.transform.Find("Bottom/Tips")!.gameObject.GetComponent<Text>()!.text;
        var m = Regex.Match(tips, @"^Downloading resources, ([\d.,]+)MB/([\d.,]+)MB\(([\d.,]+) (Bytes|KB|MB|GB)/s\)");
        if (!m.Success) return null;
        var unit = m.Groups[4].Value switch { "KB" => 1024.0, "MB" => 1048576.0, "GB" => 1073741824.0, _ => 1.0 };
        var speed = double.Parse(m.Groups[3].Value, CultureInfo.CurrentCulture) * unit;
        var fill = load.transform.Find("Bottom/Progress/Fill")!.gameObject.GetComponent<Image>()!.fillAmount;
        return (new Progress(m.Groups[1].Value, m.Groups[2].Value, speed, tips), fill);
    }

    /// <summary>What a progress line says: downloaded and total megabytes as shown, the speed in bytes a second.</summary>
    private sealed record Progress(string Done, string Total, double Speed, string Line)
    {
        public override string ToString() => Line;
    }
}
