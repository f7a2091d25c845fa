using System.Diagnostics;
using Engine.Desktop;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// The player on MonoGame's polled mouse and keyboard, as where SDL's event stream cannot be read (forced here
/// through the host's environment variable): it starts, says so once, and a real click reaches a button. It
/// runs as its own process, as MonoGame reads its input only in the window's own loop.
/// </summary>
public sealed class PolledInputWindowTests : IDisposable
{
    // The size question's Confirm button in the 1280x720 window.
    private const int ConfirmX = 790, ConfirmY = 508;

    private readonly string _dir = Directory.CreateTempSubdirectory("polled-input-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact(SendsInput = true)]
    public void On_MonoGame_s_polled_input_the_player_starts_says_so_once_and_a_click_on_Confirm_reaches_the_game()
    {
        var shot = Path.Combine(_dir, "game.png");
        using var player = ChildProcess.Program(_dir, "env", $"{DesktopHostOptions.PolledInputVariable}=1",
            "dotnet", Path.Combine(AppContext.BaseDirectory, "Player.dll"), "--data", Path.Combine(_dir, "data"), "--until-game", "--frames", "10", "--screenshot", shot);
        // A first boot asks the download's size. State read once a frame sees a press that lasts a frame, so the
        // button is held a while, as a hand does, until the download is under way: a second, as frames of a busy
        // machine come late, and a press and its release read in one frame are no press.
        var clock = Stopwatch.StartNew();
        while (!player.Process.HasExited && !player.Output.Contains("LoadMetadataForAOTAssembly", StringComparison.Ordinal) && !player.Output.Contains("[Error]", StringComparison.Ordinal))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
                throw new Xunit.Sdk.XunitException($"The download did not start within 60 s of clicking Confirm. Output:\n{player.Output}");
            XdoTool.HoldClick(player.Process.Id, ConfirmX, ConfirmY, 1);
            Thread.Sleep(300);
        }
        var code = player.WaitForExit(60);

        Assert.True(code == 0, $"exit code {code}:\n{player.Output}");
        Assert.Contains("GameLogic: LaunchGame", player.Output, StringComparison.Ordinal);
        Drawn.AssertFill(Pixels.FromPng(shot), BootWindowTests.LoginButton, BootWindowTests.Orange, "the login button of the game screen");
        var warning = Assert.Single(player.Output.Split('\n'), l => l.Contains("[Warning]", StringComparison.Ordinal));
        Assert.Contains("the window reads MonoGame's mouse and keyboard once a frame", warning, StringComparison.Ordinal);
        Assert.Contains(DesktopHostOptions.PolledInputVariable, warning, StringComparison.Ordinal);
    }
}
