using System.Reflection;
using Content;
using Engine.Assets;
using Engine.Desktop;
using Framework;
using Engine.Runtime;

namespace Player;

/// <summary>Starts the player: the window host with what the run is, the first scene, and the frames.</summary>
public static class PlayerApp
{
    public static int Run(PlayerOptions options)
    {
        var run = RunOptionsOf(options);
        if (run.PersistentDataPath is { } data) FileSystemFailure.MakeWritableFolder(data, options.DataFolder!, "the data folder");
        // The host starts the engine with what the run is, and applies it again at every reset.
        using var host = new DesktopHost(new DesktopHostOptions { Width = options.Width, Height = options.Height, SystemLayers = Launch.SystemLayers.All, RunOptions = run });
        LoadSystemAssemblies();

        // Ctrl+C and SIGTERM end the player as closing its window does: the loop stops, the boot and the
        // content server are disposed, and the exit code is the shell's for the signal.
        using var signals = new StopSignals(host.Exit);
        PlayerBoot? boot = null;
        try
        {
            if (options.Scene == "preview") Preview.EffectPreviewScene.Open();
            else if (options.Scene == "start") PlayerScenes.ShowStart();
            else if (options.Layout is { } layout) PlayerScenes.ShowLayout(layout);
            else boot = PlayerBoot.Start(options);
        }
        catch (Exception e) when (e is TemplateException or LayoutNotFoundException or FileNotFoundException or IOException or ArgumentException or PackageException or FrameworkException)
        {
            Console.Error.WriteLine("./run: " + e.Message);
            return 1;
        }
        using var ownedBoot = boot;
        if (signals.ExitCode is { } early) return early;

        if (Environment.GetEnvironmentVariable("VELMARCH_XVFB_DISPLAY") is { Length: > 0 } xvfb && options.Screenshot is null)
        {
            Console.Error.WriteLine($"./run: no display: the player runs under Xvfb ({xvfb}), where nobody sees its window or answers the size question;");
            Console.Error.WriteLine("       to see it, pass --screenshot FILE --frames N (it writes a PNG after N frames and exits).");
        }

        var frameLimit = options.Frames ?? (options.Screenshot is null ? (int?)null : 10);
        var status = 0;
        int? counted = options.UntilGame && boot is not null ? null : 0;
        host.FrameDrawn += h =>
        {
            if (signals.ExitCode is not null)
            {
                h.Exit();
                return;
            }
            if (counted is null && boot!.GameHasTakenOver) counted = h.FramesRun;
            if (frameLimit is not { } limit || counted is not { } from || h.FramesRun - from < limit) return;
            if (options.Screenshot is { } shot)
            {
                try
                {
                    h.SaveScreenshot(shot);
                    Console.WriteLine($"Screenshot written to {Path.GetFullPath(shot)}");
                }
                catch (IOException e)
                {
                    Console.Error.WriteLine("./run: " + e.Message);
                    status = 1;
                }
            }
            h.Exit();
        };
        host.Run();
        return signals.ExitCode ?? status;
    }

    /// <summary>What the player's run is: the product's names, and the folders and reachability the command line gives.</summary>
    internal static RunOptions RunOptionsOf(PlayerOptions options) => new()
    {
        ProductName = "Velmarch Hero",
        CompanyName = "Velmarch",
        Identifier = "com.velmarch.hero",
        UserAgent = "Velmarch/1.0",
        PersistentDataPath = FullPathOrNone(options.DataFolder),
        TemporaryCachePath = FullPathOrNone(options.CacheFolder),
        StreamingAssetsPath = FullPathOrNone(options.ReadOnlyDataFolder),
        InternetReachability = options.Network switch
        {
            null => null,
            "none" => NetworkReachability.NotReachable,
            "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
            _ => NetworkReachability.ReachableViaLocalAreaNetwork,
        },
    };

    private static string? FullPathOrNone(string? path) => path is null ? null : Path.GetFullPath(path);

    /// <summary>
    /// Loads the system's own assembly, so component types named in layouts resolve before anything in it
    /// has run.
    /// </summary>
    private static void LoadSystemAssemblies()
    {
        foreach (var name in new[] { "Core" })
        {
            if (!File.Exists(Path.Combine(AppContext.BaseDirectory, name + ".dll"))) continue;
            try
            {
                Assembly.Load(new AssemblyName(name));
            }
            catch (Exception e) when (e is FileLoadException or BadImageFormatException)
            {
                EngineLog.LogWarning($"Assembly '{name}' could not be loaded: {e.Message}");
            }
        }
    }
}
