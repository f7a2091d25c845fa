/*
 * Checks SafeReadAssetBundle on a real zip, a path with no file and a file that is no zip, using a
 * recording log to tell the two failures apart.
 */
using System.IO.Compression;
using Framework;

namespace Core.Tests.Framework;

public class AssetBundleReadTests
{
    [Fact]
    public void A_package_file_loads_and_a_missing_or_broken_one_answers_none()
    {
        using var scope = new FrameworkScope();
        var rec = RecordingLogHelper.Install();
        var path = scope.PathOf("pack.bundle");
        // The block closes the writer and then the archive, which writes the zip's directory,
        // before the file is read.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using var writer = new StreamWriter(zip.CreateEntry("notes.txt").Open());
            writer.Write("hello");
        }
        var bundle = FrameworkUtility.File.SafeReadAssetBundle(path);
        Assert.NotNull(bundle);
        Assert.True(bundle.Contains("notes.txt"));
        bundle.Unload(true);

        Assert.Null(FrameworkUtility.File.SafeReadAssetBundle(scope.PathOf("none.bundle")));
        Assert.Equal(new[] { "4    cant find url ==" + scope.PathOf("none.bundle") }, rec.Texts(FrameworkLogLevel.Error));

        File.WriteAllText(scope.PathOf("broken.bundle"), "not a zip");
        Assert.Null(FrameworkUtility.File.SafeReadAssetBundle(scope.PathOf("broken.bundle")));
        // The missing file's error is still the only entry, so the broken one logged nothing.
        Assert.Single(rec.Entries);
    }
}
