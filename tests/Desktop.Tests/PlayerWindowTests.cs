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
        // The product name in gold across the middle.
        var gold = px.Count(300, 250, 980, 350, p => p.R > 200 && p.G > 160 && p.B < 160);
        Assert.True(gold > 2000, $"{gold} gold pixels of the title");
        Assert.True(Directory.Exists(Path.Combine(_dir, "data")));
    }

    [WindowFact]
    public void Player_shows_one_layout_alone()
    {
        var shot = Path.Combine(_dir, "sample.png");
        var (code, _, err) = RunPlayer("--layout", "Prefab/UISample", "--screenshot", shot, "--frames", "3");
        Assert.True(code == 0, err);
        var px = Pixels.FromPng(shot);
        // The confirm button (orange) and the dialog body (dark navy) where the sample layout puts them.
        var confirm = px.Count(800, 555, 960, 600, p => p.R > 200 && p.G is > 110 and < 200 && p.B < 90);
        Assert.True(confirm > 3000, $"{confirm} orange pixels of the confirm button");
        Assert.True(Pixels.Near(px.At(640, 530), 27, 34, 52, 4), $"dialog body {px.At(640, 530)}");
    }
}
