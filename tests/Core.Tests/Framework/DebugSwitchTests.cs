using Engine.Runtime;
using Framework;

namespace Core.Tests.Framework;

public class DebugSwitchTests
{
    private static void WriteConfig(string content)
    {
        Directory.CreateDirectory(FrameworkUtility.Path.LocalizedDataPath);
        File.WriteAllText(DebuggerCheckHelper.DebugFilePath, content);
    }

    [Fact]
    public void The_file_lives_in_the_localized_data_folder()
    {
        using var scope = new FrameworkScope();
        Assert.Equal(scope.Persistent + "/GameData/velmarch_hero_debugconfig.txt", DebuggerCheckHelper.DebugFilePath);
    }

    [Theory]
    [InlineData("debug=true", true)]
    [InlineData("  debug \t=  true  \nignored", true)]
    [InlineData("\uFEFFdebug=true", true)]
    [InlineData("debug=TRUE", false)]
    [InlineData("Debug=true", false)]
    [InlineData("debug=true=yes", false)]
    [InlineData("debug:true", false)]
    [InlineData("", false)]
    [InlineData("\ndebug=true", false)]
    [InlineData("debug=false", false)]
    public void Only_a_first_line_of_debug_equals_true_turns_it_on(string content, bool expected)
    {
        using var scope = new FrameworkScope();
        WriteConfig(content);
        Assert.Equal(expected, DebuggerCheckHelper.CheckDebugModeForDistribution());
        Assert.Equal(expected, DebuggerCheckHelper.IsDebugMode(false));
    }

    [Fact]
    public void A_missing_file_means_off()
    {
        using var scope = new FrameworkScope();
        Assert.False(DebuggerCheckHelper.IsDebugMode(false));
    }

    [Fact]
    public void The_answer_is_cached_until_forced()
    {
        using var scope = new FrameworkScope();
        WriteConfig("debug=true");
        Assert.True(DebuggerCheckHelper.IsDebugMode(false));
        WriteConfig("debug=false");
        Assert.True(DebuggerCheckHelper.IsDebugMode(false));
        Assert.False(DebuggerCheckHelper.IsDebugMode(true));
        Assert.False(DebuggerCheckHelper.IsDebugMode(false));
    }

    [Fact]
    public void An_unreadable_file_means_off_with_an_engine_warning()
    {
        using var scope = new FrameworkScope();
        WriteConfig("debug=true");
        using var capture = EngineLog.Capture();
        using (FileBlocks.Locked(DebuggerCheckHelper.DebugFilePath))
        {
            Assert.False(DebuggerCheckHelper.IsDebugMode(false));
        }
        var warning = Assert.Single(capture.OfType(LogType.Warning));
        Assert.Contains(DebuggerCheckHelper.DebugFilePath, warning.Text);
        Assert.False(DebuggerCheckHelper.IsDebugMode(false));
    }

    [Fact]
    public void The_path_follows_a_new_engine_after_a_reset()
    {
        string first;
        using (var scope = new FrameworkScope())
        {
            first = DebuggerCheckHelper.DebugFilePath;
            WriteConfig("debug=true");
            Assert.True(DebuggerCheckHelper.IsDebugMode(false));
        }
        using (var scope = new FrameworkScope())
        {
            Assert.NotEqual(first, DebuggerCheckHelper.DebugFilePath);
            Assert.False(DebuggerCheckHelper.IsDebugMode(false));
        }
    }
}
