namespace Content;

/// <summary>
/// A progress line and the lines around it. On a terminal the progress is one line written again in place
/// (carriage return, the text, clear to the end of the line); another line clears it, is written, and the
/// progress is drawn again under it; <see cref="End"/> gives it its newline. Elsewhere (a pipe, a file) each
/// progress is a plain line of its own, and the same progress is not written twice. Safe from any thread.
/// </summary>
internal sealed class StatusLine(TextWriter output, bool terminal)
{
    private const string ClearToEnd = "\u001b[K";

    private readonly object _lock = new();
    private string? _last;
    // The progress on the terminal's last line, not ended yet.
    private bool _open;

    /// <summary>Shows the progress, unless it is the one shown last.</summary>
    public void Show(string progress)
    {
        lock (_lock)
        {
            if (progress == _last) return;
            _last = progress;
            if (!terminal)
            {
                output.WriteLine(progress);
                return;
            }
            output.Write("\r" + progress + ClearToEnd);
            output.Flush();
            _open = true;
        }
    }

    /// <summary>A line of its own, above the progress.</summary>
    public void WriteLine(string text)
    {
        lock (_lock)
        {
            if (!_open)
            {
                output.WriteLine(text);
                return;
            }
            output.WriteLine("\r" + text + ClearToEnd);
            output.Write(_last + ClearToEnd);
            output.Flush();
        }
    }

    /// <summary>Ends the progress line: what is written next starts on a line of its own.</summary>
    public void End()
    {
        lock (_lock)
        {
            if (!_open) return;
            output.WriteLine();
            _open = false;
        }
    }
}
