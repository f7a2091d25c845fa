using System.Reflection;
using Content;
using Engine.Assets;
using Engine.Desktop;
using Framework;
using Engine.Runtime;

namespace Player;

/// <summary>Starts the player: sets the folders, builds the first scene and runs the window host.</summary>
public static class PlayerApp
{
    public static int Run(PlayerOptions options)
    {
        // The host starts the engine (and resets it); everything the game sets comes after.
        using var host = new DesktopHost(new DesktopHostOptions { Width = options.Width, Height = options.Height, SystemLayers = Launch.SystemLayers.All });
        // The names come first: the default data folders are named after them.
        Application.productName = "Velmarch Hero";
        Application.companyName = "Velmarch";
        Application.identifier = "com.velmarch.hero";
        Engine.Web.WebRequest.UserAgent = "Velmarch/1.0";
        if (options.DataFolder is { } data)
        {
            Application.persistentDataPath = Path.GetFullPath(data);
            Directory.CreateDirectory(Application.persistentDataPath);
        }
        if (options.CacheFolder is { } cache) Application.temporaryCachePath = Path.GetFullPath(cache);
        if (options.ReadOnlyDataFolder is { } readOnly) Application.streamingAssetsPath = Path.GetFullPath(readOnly);
        if (options.Network is { } network)
        {
            Application.internetReachability = network switch
            {
                "none" => NetworkReachability.NotReachable,
                "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
                _ => NetworkReachability.ReachableViaLocalAreaNetwork,
            };
        }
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
