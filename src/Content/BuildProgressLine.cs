namespace Content;

/// <summary>
/// A build's progress, "building: 3/10 files, 12.5 of 70.0 MiB", at most twice a second once the build has run
/// for a while (a quick build shows none); on a terminal one line written in place. A progress shown ends at
/// where the build got, the whole size when it finished.
/// </summary>
internal sealed class BuildProgressLine(TextWriter output, bool terminal, long quietMilliseconds = 1000) : IProgress<BuildProgress>
{
    private const long Interval = 500;

    private readonly StatusLine _line = new(output, terminal);
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly object _lock = new();
    private long _shownAt = -Interval;
    private BuildProgress? _last;
    private bool _shown;

    public void Report(BuildProgress p)
    {
        lock (_lock)
        {
            // Reports come from several threads: the latest one by its counts is where the build is.
            if (_last is not { } last || p.FilesDone >= last.FilesDone && p.BytesDone >= last.BytesDone) _last = p;
            var now = _clock.ElapsedMilliseconds;
            if (now < quietMilliseconds || now - _shownAt < Interval) return;
            _shownAt = now;
            Show();
        }
    }

    public void Done()
    {
        lock (_lock)
        {
            if (_shown) Show();
            _line.End();
        }
    }

    private void Show()
    {
        if (_last is not { } p) return;
        _shown = true;
        _line.Show("building: " + Fetcher.Progress(p.FilesDone, p.FilesTotal, p.BytesDone, p.BytesTotal));
    }
}
