namespace Desktop.Tests;

/// <summary>The player executable in a real window: it opens, draws and writes its screenshot.</summary>
public sealed class PlayerWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("player-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) RunPlayer(params string[] args) => PlayerProcess.Run(args);

    [WindowFact]
    public void Player_opens_its_window_and_draws_the_start_screen()
    {
        var shot = Path.Combine(_dir, "start.png");
        var (code, _, err) = RunPlayer("--scene", "start", "--data", Path.Combine(_dir, "data"), "--screenshot", shot, "--frames", "5");
        Assert.True(code == 0, err);
        var px = Pixels.FromPng(shot);
        Assert.Equal((1280, 720), (px.Width, px.Height));
        // The backdrop: a blue gradient, lighter at the top than at the bottom.
        var top = px.At(5, 5);
        var bottom = px.At(5, 714);
        Assert.True(top.B > top.R && top.B > 70 && bottom.B < top.B, $"top {top}, bottom {bottom}");
        // The product name in gold, centred across the middle, at least half the band wide.
        var (left, right) = px.Extent(0, 250, 1280, 350, p => p.R > 200 && p.G > 160 && p.B < 160);
        Assert.True(left >= 0 && Math.Abs(left + right - 1279) <= 12 && right - left > 320, $"the gold title spans {left}..{right}");
        Assert.True(Directory.Exists(Path.Combine(_dir, "data")));
    }

    [WindowFact]
    public void Player_shows_one_layout_alone()
    {
        var shot = Path.Combine(_dir, "sample.png");
        var (code, _, err) = RunPlayer("--layout", "Prefab/UISample", "--screenshot", shot, "--frames", "3");
        Assert.True(code == 0, err);
        var px = Pixels.FromPng(shot);
        // The confirm button (orange, at 780..979 x 546..593, beside its label) and the dialog body (dark navy)
        // where the sample layout puts them.
        foreach (var (x, y) in new[] { (786, 570), (973, 570) })
            Assert.True(px.At(x, y) is { R: > 200, G: > 110 and < 200, B: < 90 }, $"confirm button at ({x}, {y}) is {px.At(x, y)}");
        Assert.True(Pixels.Near(px.At(640, 530), 27, 34, 52, 4), $"dialog body {px.At(640, 530)}");
    }

    [WindowTheory]
    [InlineData("a file in place of GameData", true, "GameData", "--debug could not write the debug-config file '$DATA/GameData/velmarch_hero_debugconfig.txt': ")]
    [InlineData("a folder in place of the debug-config file", true, "GameData/velmarch_hero_debugconfig.txt/", "--debug could not write the debug-config file '$DATA/GameData/velmarch_hero_debugconfig.txt': ")]
    [InlineData("a file in place of the embedded server's folder", false, "EmbeddedServer", "The embedded server's folder '$DATA/EmbeddedServer' could not be prepared: ")]
    [InlineData("a folder in place of the signing key", false, "EmbeddedServer/signing-key.pem/", "could not be prepared: a folder has the signing key's name $DATA/EmbeddedServer/signing-key.pem; remove it")]
    public void A_data_folder_file_that_cannot_be_written_fails_the_start_in_one_line_naming_what_and_where(string what, bool debug, string inTheWay, string expected)
    {
        var data = Path.Combine(_dir, "data");
        var blocker = Path.Combine(data, inTheWay);
        if (inTheWay.EndsWith('/')) Directory.CreateDirectory(blocker);
        else
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(blocker, "x");
        }
        var (code, _, err) = RunPlayer(debug ? ["--debug", "--data", data, "--frames", "1"] : ["--data", data, "--frames", "1"]);
        Assert.True(code == 1, $"{what}: exit code {code}\n{err}");
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("./run: ", line);
        Assert.Contains(expected.Replace("$DATA", data, StringComparison.Ordinal), line);
    }

    [WindowFact]
    public void A_screenshot_onto_a_pipe_fails_and_leaves_the_pipe_as_it_was()
    {
        // As root, the rename of a written file would replace a device such as /dev/null just the same.
        var pipe = Path.Combine(_dir, "pipe");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();
        var (code, _, err) = RunPlayer("--scene", "start", "--data", Path.Combine(_dir, "data"), "--screenshot", pipe, "--frames", "1");
        Assert.True(code == 1, err);
        Assert.Contains($"./run: Screenshot '{pipe}' could not be written: it is not a regular file", err);
        Assert.Equal(0, new FileInfo(pipe).Length);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}
