using Player;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// Ctrl+C and SIGTERM sent to the player executable while its embedded content server runs: it ends as
/// closing its window does, with the shell's exit code for the signal; what killed players left behind is
/// removed at the next start.
/// </summary>
public sealed class PlayerSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("player-signal-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    private ChildProcess StartPlayer() => new("Player.dll", "--data", Data);

    private static string ServerUrl(ChildProcess player) => player.WaitForLine("Content server at ")["Content server at ".Length..].Trim();

    [WindowFact]
    public void Sigint_and_sigterm_end_the_player_and_its_content_server_as_closing_the_window_does()
    {
        foreach (var (signal, code) in new[] { (ChildProcess.SIGINT, 130), (ChildProcess.SIGTERM, 143) })
        {
            using var player = StartPlayer();
            var url = ServerUrl(player);
            // The launcher is past its start: the package manager asked the server.
            player.WaitForLine("资源包初始化");
            player.Signal(signal);
            Assert.Equal(code, player.WaitForExit());
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            // Synchronous: the window tests of this assembly keep to one thread.
            Assert.ThrowsAny<HttpRequestException>(() => http.Send(new HttpRequestMessage(HttpMethod.Get, url + "/public/serverlist/serverlist.json")));
            Assert.Empty(Directory.EnumerateDirectories(Path.Combine(Data, EmbeddedContent.FolderName), "building-*"));
        }
    }

    [WindowFact]
    public void Folders_left_by_killed_players_are_removed_at_the_next_start_and_those_of_live_ones_stay()
    {
        int killed;
        using (var player = StartPlayer())
        {
            ServerUrl(player);
            killed = player.Process.Id;
            player.Process.Kill();
            player.WaitForExit();
        }
        // What a player killed while it built the package leaves, and the per-run folder of older players.
        var root = Path.Combine(Data, EmbeddedContent.FolderName);
        var building = Directory.CreateDirectory(Path.Combine(root, $"building-{killed}-0123456789abcdef")).FullName;
        File.WriteAllText(Path.Combine(building, "half.bundle"), "half");
        var legacy = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"velmarch-content-{killed}-0123456789abcdef")).FullName;
        var alive = Directory.CreateDirectory(Path.Combine(root, $"building-{Environment.ProcessId}-0123456789abcdef")).FullName;
        try
        {
            using var next = StartPlayer();
            ServerUrl(next);
            // The server's start thread clears them while the launcher starts.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while ((Directory.Exists(building) || Directory.Exists(legacy)) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Assert.False(Directory.Exists(building), building);
            Assert.False(Directory.Exists(legacy), legacy);
            Assert.True(Directory.Exists(alive), "the folder of a process that still runs stays");
            next.Signal(ChildProcess.SIGTERM);
            Assert.Equal(143, next.WaitForExit());
        }
        finally
        {
            if (Directory.Exists(legacy)) Directory.Delete(legacy, true);
        }
    }
}
