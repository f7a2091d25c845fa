/*
 * Declares the player's command line and starts the player with what was typed on it. Main hands
 * the command from BuildCommand to ToolCommandLine.Run; the checks hung on the options run while
 * the arguments are parsed, and the action at the end copies the values into a PlayerOptions and
 * returns the exit code of PlayerApp.Run. A check answers null for a good value and otherwise the
 * end of an error sentence, so bad values are refused before a window opens.
 */
using System.CommandLine;
using Content;

namespace Player;

public static class Program
{
    public static int Main(string[] args) => ToolCommandLine.Run(BuildCommand(), args);

    internal static Command BuildCommand()
    {
        var data = new Option<string?>("--data") { Description = "Folder for the persistent data (default: the user's data folder).", HelpName = "DIR" }
            .Check(ToolCommandLine.FolderProblem);
        var cache = new Option<string?>("--cache") { Description = "Folder for the temporary cache (default: under the system's temp folder).", HelpName = "DIR" }
            .Check(ToolCommandLine.FolderProblem);
        // The player only reads this folder, so it must be there: a boot without its files could only end in a retry dialog.
        var readOnlyData = new Option<string?>("--readonly-data") { Description = "Read-only data folder (default: StreamingAssets beside the executable).", HelpName = "DIR" }
            .Check(path => Directory.Exists(path) ? null : $"takes an existing folder (the player's read-only data), and {ToolCommandLine.Quote(path)} is none.");
        // PlayerApp.RunOptionsOf maps "none" and "carrier" by name and takes any other word as the
        // local network, so a choice added here needs its own arm there.
        var network = ToolCommandLine.Choice("--network", "Network reachability to report instead of the machine's.", "none", "carrier", "local");
        var layout = new Option<string?>("--layout") { Description = "Shows one built-in layout alone, for checking it by eye (e.g. Prefab/UIConfirmView).", HelpName = "NAME" }
            .Check(PlayerScenes.LayoutProblem);
        var screenshot = new Option<string?>("--screenshot") { Description = "Writes a PNG of the window after --frames frames, then exits.", HelpName = "FILE" }
            .Check(ToolCommandLine.FileToWriteProblem);
        // Stays null when not given: PlayerApp then stops after 10 frames if a screenshot is
        // wanted and otherwise runs without a limit.
        var frames = ToolCommandLine.OptionalNumber("--frames", "Runs this many frames, then exits (default with --screenshot: 10).", 1, int.MaxValue);
        // Goes ahead of --layout: PlayerApp looks at the scene first, so with both given the
        // layout is not shown.
        var scene = ToolCommandLine.Choice("--scene", "Opens a scene of its own instead of the launcher: the effect preview or the bare start screen.", "preview", "start");
        // The second check sees just addresses that passed the first. It refuses one that already
        // holds the player's path, since the player would add that path a second time.
        var content = new Option<string?>("--content") { Description = "Boots against this content host (http or https) instead of the embedded server; it serves what \"./content-tool build\" wrote under /VelmarchHero/Environment/<env>/Android/<version>/.", HelpName = "URL" }
            .Check(url => ToolCommandLine.HttpBaseProblem(url) ?? (ContentServer.PlayerPathOf(url) is null ? null
                : $"takes the content host's address, to which the player adds {ContentServer.PlayerPath}<env>/Android/<version>/ itself: give '{ContentServer.PlayerHostOf(url)}', not {ToolCommandLine.Quote(url)}."));
        var contentKey = new Option<string?>("--content-key") { Description = "Public key file (PEM) that the content host's manifests are signed with (default: the settings asset's key).", HelpName = "KEYFILE.pub" }
            .Check(KeyTool.PublicKeyFileProblem);
        var debug = new Option<bool>("--debug") { Description = "Writes the debug-config file first: file log and the server picker." };
        // PlayerBoot compares with "editor" alone, so "android" and leaving the option out come to
        // the same.
        var sdk = ToolCommandLine.Choice("--sdk", "Platform SDK interface: through the native host activity (the default) or the editor's (no native host layer).", "android", "editor");
        // The sizes are passed on in every run, so the defaults here decide and not the equal ones
        // in PlayerOptions.
        var width = ToolCommandLine.Number("--width", "Window width in pixels.", 1, 16384, 1280);
        var height = ToolCommandLine.Number("--height", "Window height in pixels.", 1, 16384, 720);
        var untilGame = new Option<bool>("--until-game") { Description = "Counts --frames from the moment the game logic has taken over from the launcher (for tests)." };

        var root = ToolCommandLine.Root("./run", "Velmarch Hero player: opens the game window. Ctrl+C or SIGTERM ends it as closing the window does.");
        foreach (var option in new Option[] { data, cache, readOnlyData, network, layout, screenshot, frames, width, height, scene, sdk, content, contentKey, debug, untilGame })
            root.Options.Add(option);
        // A rule across two options, so it is added once both exist. It stays silent when
        // --content already has an error, when --content-key was typed (its identifier token is
        // then set), or when the settings asset brings a key.
        content.Validators.Add(r =>
        {
            // Without a key the boot could only end in a retry dialog that never succeeds.
            if (r.Errors.Any() || r.GetResult(contentKey) is { IdentifierToken: not null } || PlayerBoot.SettingsHaveManifestKey()) return;
            r.AddError("--content needs --content-key KEYFILE.pub: the settings asset has no manifest key to check the host's manifests with.");
        });
        root.SetAction(r => PlayerApp.Run(new PlayerOptions(r.GetValue(data), r.GetValue(layout), r.GetValue(screenshot), r.GetValue(frames), r.GetValue(width), r.GetValue(height))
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
        }));
        return root;
    }
}
