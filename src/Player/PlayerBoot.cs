using System.Text;
using Content;
using Engine.Runtime;
using Framework;
using Launch;
using Newtonsoft.Json;

namespace Player;

/// <summary>
/// Prepares the launcher's boot: the content host (the embedded server with the sample package, or one
/// given with --content), the debug switch, and the start scene that creates the launcher component.
/// </summary>
public sealed class PlayerBoot : IDisposable
{
    /// <summary>First line the player writes for --debug; a file with exactly this text is the player's own.</summary>
    internal const string DebugConfigText = "debug=true\n# written by the player's --debug option\n";

    private ContentServer? _server;

    private PlayerBoot()
    {
    }

    /// <summary>Base address of the embedded content server, when it runs.</summary>
    public string? ServerUrl => _server?.BaseUrl;

    /// <summary>The launcher has handed over to the game logic: its machine is in its last state.</summary>
    public bool GameHasTakenOver => Scene.RootObjects.Any(r => r.GetComponent<Launch.Launch>() is { Fsm.CurrentStateId: LaunchState.Clear });

    public static PlayerBoot Start(PlayerOptions options)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("The player's boot needs a running engine host.");
        var boot = new PlayerBoot();
        try
        {
            // The SDK interface, the content host and its key are part of what the run is: the host keeps them
            // across resets (and shows them as SdkSystem.UseEditorInterface, ServerSetting.LoginData.DownloadHost
            // and AssetPackages.ManifestPublicKey, the key ahead of the settings asset's).
            host.RunOptions = host.RunOptions with { EditorSdk = options.Sdk == "editor" };
            WriteDebugSwitch(options.Debug);
            LoadAheadOfTimeAssemblies();
            var (contentHost, key) = options.ContentUrl is { } url ? (ContentHostOf(url), ReadKey(options.ContentKey)) : boot.StartEmbeddedServer();
            host.RunOptions = host.RunOptions with { ContentHost = contentHost, ManifestPublicKey = key ?? host.RunOptions.ManifestPublicKey };
            var scene = Resources.Load<Prefab>("Scenes/Launch")
                ?? throw new FileNotFoundException($"The start scene 'Scenes/Launch' is not among the built-in resources in '{Resources.RootPath}'.");
            scene.Instantiate();
            return boot;
        }
        catch
        {
            boot.Dispose();
            throw;
        }
    }

    /// <summary>
    /// On a phone these assemblies are compiled into the player and present from the start; here .NET loads
    /// them on first use, so the player loads the ones its settings asset lists before the boot.
    /// </summary>
    private static void LoadAheadOfTimeAssemblies()
    {
        foreach (var file in SettingsUtils.HotCodeCustomGlobalSettings?.AOTMetaAssemblies ?? new List<string>())
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name)) continue;
            try
            {
                System.Reflection.Assembly.Load(new System.Reflection.AssemblyName(name));
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                EngineLog.LogWarning($"Ahead-of-time assembly '{name}' is not part of the player: {e.Message}");
            }
        }
    }

    private static void WriteDebugSwitch(bool debug)
    {
        var path = DebuggerCheckHelper.DebugFilePath;
        if (debug)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Through a temporary file, so a player killed part-way leaves no half a switch behind.
                TempFiles.WriteAtomic(path, Encoding.UTF8.GetBytes(DebugConfigText));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"--debug could not write the debug-config file '{path}': {e.Message}", e);
            }
        }
        else if (IsOwnDebugFile(path))
        {
            // Only the file this option wrote goes: a tester's own debug-config file stays.
            File.Delete(path);
        }
    }

    /// <summary>True when the file holds what --debug writes; one that cannot be read (a dangling link) is not the player's.</summary>
    private static bool IsOwnDebugFile(string path)
    {
        try
        {
            return File.Exists(path) && File.ReadAllText(path) == DebugConfigText;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True when the settings asset carries the public key that manifests are checked with.</summary>
    internal static bool SettingsHaveManifestKey() => SettingsUtils.FrameworkGlobalSettings is { ManifestPublicKey.Length: > 0 };

    /// <summary>The content host given on the command line.</summary>
    private static string ContentHostOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"--content takes an http or https address, not '{url}'.");
        return url.TrimEnd('/');
    }

    /// <summary>The key of the key file, if one is given.</summary>
    private static string? ReadKey(string? keyFile) => keyFile is null ? null : File.ReadAllText(keyFile);

    /// <summary>
    /// Serves the sample package, in every server environment, with the server list beside it, signed with
    /// the data folder's own key pair; both are kept in the data folder, so the next run serves the same bytes
    /// under the same key and the cache stays warm. Answers its address and the public key its manifests are
    /// signed with.
    /// </summary>
    private (string Address, string PublicPem) StartEmbeddedServer()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "PackageSource");
        var data = Application.persistentDataPath;
        var environments = new[] { ServerSetting.LoginData.DistEnv, ServerSetting.LoginData.DevEnv, ServerSetting.LoginData.TestEnv };
        EmbeddedContent.Prepared Prepare() => EmbeddedContent.Prepare(data, source, environments, Application.version, WriteServerLists);
        string publicPem;
        if (EmbeddedContent.KeptPublicKey(data) is { } kept)
        {
            // The pair is there from an earlier run: the sources are checked (and the package built when they
            // changed) on the server's start thread while the launcher's first frames run; a request made
            // before it serves waits in the socket's backlog.
            publicPem = kept;
            _server = ContentServer.Begin(new ContentServerOptions { Folder = data, PrepareFolder = () => Prepare().ServedFolder });
        }
        else
        {
            var content = Prepare();
            publicPem = content.PublicKeyPem;
            _server = ContentServer.Begin(new ContentServerOptions { Folder = content.ServedFolder });
        }
        _server.Started.ContinueWith(t => EngineLog.LogError($"Content server at {_server.BaseUrl} did not start: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        EngineLog.Log($"Content server at {_server.BaseUrl}");
        return (_server.BaseUrl, publicPem);
    }

    internal static void WriteServerLists(string folder)
    {
        Directory.CreateDirectory(folder);
        var servers = new[]
        {
            new ServerInfo { Env = "dev", Tag = "Dev · 开发服", Address = "127.0.0.1:7001", NoticeURLPattern = "" },
            new ServerInfo { Env = "test", Tag = "Test · 测试服", Address = "127.0.0.1:7002", NoticeURLPattern = "" },
        };
        var json = JsonConvert.SerializeObject(servers, Formatting.Indented);
        File.WriteAllText(Path.Combine(folder, "serverlist.json"), json);
        File.WriteAllText(Path.Combine(folder, $"v{Application.version}.json"), json);
    }

    internal static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        _server?.Dispose();
        _server = null;
    }
}
