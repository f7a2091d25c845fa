/*
 * Boots the sample game twice over one data folder, showing that the second boot reuses what the
 * first downloaded and reaches the game without a dialog.
 */
using Engine.Runtime;
using Launch;

namespace EndToEnd;

public sealed class BootTests
{
    [Fact]
    public void Cold_boot_downloads_asks_the_size_and_hands_over_then_a_warm_boot_downloads_nothing()
    {
        // A fixture that is handed its root does not delete it on disposal, so the cold boot's
        // files survive for the warm one and the finally block must remove them.
        var root = Directory.CreateTempSubdirectory("boot-cold-warm-").FullName;
        try
        {
            using (var cold = new BootFixture(root))
            {
                cold.Start();
                var question = cold.WaitDialog("the download size question");
                Assert.Contains("MB", BootFixture.DialogText(question));
                BootFixture.Click(question, "Confirm");
                cold.Until(cold.GameLaunched, "LaunchGame of the sample game");
                Assert.True(cold.Log.Contains("dll:GameLogic - 更新成功"));
                Assert.True(cold.Log.Contains("Load all metadata for aot finished."));
                Assert.DoesNotContain(cold.Log.Entries, e => e.Text.Contains("ret:BadImageFormat") || e.Text.Contains("ret:AotAssemblyNotFound"));
            }
            using (var warm = new BootFixture(root))
            {
                warm.Start();
                // Until runs frames but clicks nothing, so a size question here would end in a
                // timeout.
                warm.Until(warm.GameLaunched, "LaunchGame of the warm boot");
                Assert.Empty(warm.Dialogs());
                Assert.False(warm.Log.Contains("Downloading resources"));
            }
        }
        finally
        {
            // An IOException during cleanup is swallowed so it cannot replace the test's own
            // result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
