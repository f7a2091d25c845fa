using System.Globalization;
using GameLogic;
using Launch;
using Launch.Fsm;

namespace Core.Tests.Launch;

/// <summary>What the download step shows: the size in the question, the remaining time, the speed; and the version-failure text.</summary>
public sealed class DownloadTextTests : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly LauncherScope _scope = new(table: null);

    public DownloadTextTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _scope.Dispose();
    }

    [Theory]
    [InlineData(0L, "0.1")]
    [InlineData(1L, "0.1")]
    [InlineData(51_200L, "0.1")]
    [InlineData(104_858L, "0.1")]
    [InlineData(1_572_864L, "1.5")]
    [InlineData(268_435_456L, "256.0")]
    [InlineData(5_000_000_000L, "4768.4")]
    public void The_size_is_megabytes_with_one_decimal_and_at_least_a_tenth(long bytes, string shown) =>
        Assert.Equal(shown, StateDownloadResource.SizeInMb(bytes));

    [Fact]
    public void The_size_follows_the_display_culture()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,5", StateDownloadResource.SizeInMb(1_572_864));
    }

    [Theory]
    [InlineData(1000L, 0L, 0f, "00:00")]
    [InlineData(1000L, 0L, -5f, "00:00")]
    [InlineData(1000L, 1000L, 100f, "00:00")]
    [InlineData(1000L, 0L, 100f, "00:10")]
    [InlineData(1000L, 0L, 3f, "05:33")]
    [InlineData(3725L, 0L, 1f, "1:02:05")]
    [InlineData(3600L, 0L, 1f, "1:00:00")]
    [InlineData(3599L, 0L, 1f, "59:59")]
    [InlineData(360_000L, 0L, 1f, "100:00:00")]
    // More downloaded than the total (a report racing a new manifest) is no time left, not a negative one.
    [InlineData(1000L, 2000L, 10f, "00:00")]
    public void The_remaining_time_shows_minutes_and_seconds_and_hours_in_front_when_there_are_any(long total, long current, float speed, string shown) =>
        Assert.Equal(shown, StateDownloadResource.GetRemainingTime(total, current, speed));

    [Fact]
    public void The_speed_is_the_mean_of_samples_spaced_by_real_time()
    {
        var speed = new StateDownloadResource.SpeedAverage();
        speed.Restart(10.0);
        // 1 MiB in the first 2 seconds, 3 MiB more in the next second: samples of 0.5 and 3 MiB/s.
        Assert.Equal(524_288f, speed.Sample(1 << 20, 12.0));
        Assert.Equal((524_288f + 3_145_728f) / 2, speed.Sample(4 << 20, 13.0));
    }

    [Fact]
    public void Two_samples_at_one_moment_count_the_second_over_ten_milliseconds()
    {
        var speed = new StateDownloadResource.SpeedAverage();
        speed.Restart(0);
        speed.Sample(1000, 1.0);
        Assert.Equal((1000f + 100_000f) / 2, speed.Sample(2000, 1.0));
    }

    [Fact]
    public void A_restart_forgets_the_samples_so_a_new_downloader_counts_from_zero_bytes()
    {
        var speed = new StateDownloadResource.SpeedAverage();
        speed.Restart(0);
        speed.Sample(50_000_000, 1.0);
        // The retry's downloader has fetched 1,000 bytes of what was still missing, one second after it began.
        speed.Restart(100.0);
        Assert.Equal(1000f, speed.Sample(1000, 101.0));
    }

    [Fact]
    public void The_version_failure_text_has_an_english_default_with_the_error_and_the_table_text_replaces_it()
    {
        Assert.Equal("Could not get the resource version (HTTP 500). Retry?", LoadText.UpdateVersionFail("HTTP 500"));
        LangManager.Instance.Init("""[{ "Key": "Other", "English": "x" }]""");
        Assert.Equal("Could not get the resource version (HTTP 500). Retry?", LoadText.UpdateVersionFail("HTTP 500"));

        LangManager.Instance.Clear();
        LangManager.Instance.Init("""[{ "Key": "STRID_UpdateVersionFail", "English": "Version unknown: {0}" }]""");
        Assert.Equal("Version unknown: HTTP 500", LoadText.UpdateVersionFail("HTTP 500"));
        // An error text with braces is the argument, never format syntax.
        Assert.Equal("Version unknown: {bad}", LoadText.UpdateVersionFail("{bad}"));
    }
}
