using System.CommandLine;

namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        var data = new Option<string?>("--data") { Description = "Folder for the persistent data (default: the user's data folder)." };
        var cache = new Option<string?>("--cache") { Description = "Folder for the temporary cache (default: under the system's temp folder)." };
        var readOnlyData = new Option<string?>("--readonly-data") { Description = "Read-only data folder (default: StreamingAssets beside the executable)." };
        var network = new Option<string?>("--network") { Description = "Network reachability to report instead of the machine's: \"none\", \"carrier\" or \"local\"." };
        network.AcceptOnlyFromAmong("none", "carrier", "local");
        var layout = new Option<string?>("--layout") { Description = "Shows one built-in layout alone, for checking it by eye (e.g. Prefab/UIConfirmView)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Writes a PNG of the window after --frames frames, then exits." };
        var frames = new Option<int?>("--frames") { Description = "Runs this many frames, then exits (default with --screenshot: 10)." };
        var scene = new Option<string?>("--scene") { Description = "Opens a scene of its own instead of the launcher: \"preview\" (the effect preview) or \"start\" (the bare start screen)." };
        scene.AcceptOnlyFromAmong("preview", "start");
        var content = new Option<string?>("--content") { Description = "Boots against this content host (http or https) instead of the embedded server; it serves what \"content build\" wrote under /VelmarchHero/Environment/<env>/Android/<version>/." };
        var contentKey = new Option<string?>("--content-key") { Description = "Public key file (PEM) that the content host's manifests are signed with." };
        var debug = new Option<bool>("--debug") { Description = "Writes the debug-config file first: file log and the server picker." };
        var sdk = new Option<string?>("--sdk") { Description = "Platform SDK interface: \"android\" (through the desktop host activity, the default) or \"editor\" (no native host layer)." };
        sdk.AcceptOnlyFromAmong("android", "editor");
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var untilGame = new Option<bool>("--until-game") { Description = "Counts --frames from the moment the game logic has taken over from the launcher (for tests)." };

        var root = new RootCommand("Velmarch Hero player: opens the game window.") { data, cache, readOnlyData, network, layout, screenshot, frames, width, height, scene, sdk, content, contentKey, debug, untilGame };
        root.SetAction(r =>
        {
            var options = new PlayerOptions(r.GetValue(data), r.GetValue(layout), r.GetValue(screenshot), r.GetValue(frames), r.GetValue(width), r.GetValue(height))
            {
                Scene = r.GetValue(scene),
                CacheFolder = r.GetValue(cache),
                ReadOnlyDataFolder = r.GetValue(readOnlyData),
                Network = r.GetValue(network),
                Sdk = r.GetValue(sdk),
                ContentUrl = r.GetValue(content),
                ContentKey = r.GetValue(contentKey),
                Debug = r.GetValue(debug),
                UntilGame = r.GetValue(untilGame),
            };
            if (options.Frames is <= 0 || options.Width <= 0 || options.Height <= 0)
            {
                Console.Error.WriteLine("--frames, --width and --height take positive numbers.");
                return 2;
            }
            return PlayerApp.Run(options);
        });
        return root.Parse(args).Invoke();
    }
}
