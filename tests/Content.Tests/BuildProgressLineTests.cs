using System.Globalization;
using Content;

namespace Content.Tests;

public sealed class BuildProgressLineTests
{
    /// <summary>
    /// A build's progress ends at the whole size (not at the last report that happened to be shown), each one
    /// written in place on a terminal and cleared to the end of the line, sizes under 0.1 MiB in KiB.
    /// </summary>
    [Theory]
    [InlineData(true, "\rbuilding: 0/2 files, 0.0 of 6.8 KiB\u001b[K\rbuilding: 2/2 files, 6.8 of 6.8 KiB\u001b[K\n")]
    [InlineData(false, "building: 0/2 files, 0.0 of 6.8 KiB\nbuilding: 2/2 files, 6.8 of 6.8 KiB\n")]
    public void The_last_progress_is_the_whole_build(bool terminal, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var output = new StringWriter { NewLine = "\n" };
            var line = new BuildProgressLine(output, terminal, quietMilliseconds: 0);
            line.Report(new BuildProgress(0, 2, 0, 7_000));
            // Within half a second of the one shown: not shown, but where the build got.
            line.Report(new BuildProgress(1, 2, 3_500, 7_000));
            line.Report(new BuildProgress(2, 2, 7_000, 7_000));
            line.Done();
            Assert.Equal(expected, output.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_quick_build_shows_no_progress()
    {
        var output = new StringWriter();
        var line = new BuildProgressLine(output, terminal: true);
        line.Report(new BuildProgress(1, 1, 10, 10));
        line.Done();
        Assert.Equal("", output.ToString());
    }
}
