using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// Downloads a list of package files into the cache, some at a time. Each file goes to a partial file
/// first, is checked against the manifest's size and SHA-256 while it arrives, and is renamed into the
/// cache only when both match. A failed attempt is retried (the main address, then the fallback, in
/// turn), resuming with a range request when the bytes kept so far can be trusted; an attempt fails when
/// it receives less than <see cref="SpeedFloor"/> bytes a second over one time-out (silence included). Once a file has failed all its attempts no new file starts; the ones
/// under way finish, and then the error callback runs once. Progress is reported once a frame on the
/// main thread while downloading. The byte counts are what this download still lacks: bytes kept by partial
/// files when it was made are in neither the total nor the downloaded count (so a resumed download's size,
/// progress and speed are those of the transfer), and the bytes another downloader on the same cache writes for
/// these files (while this one's size is asked, or while this one waits for it) count as they reach the disk.
/// </summary>
public sealed class ResourceDownloaderOperation : AssetOperation
{
    // Large reads let the socket fill between them: fewer calls, fewer acknowledgements sent, and about a
    // tenth less CPU than 128 KiB for a large file. A smaller file gets a buffer of its own size.
    private const int BufferSize = 256 * 1024;

    /// <summary>Bytes a second, averaged over one time-out, below which a transfer counts as stalled (curl's --speed-limit).</summary>
    public const int SpeedFloor = 1024;

    private readonly string _package;
    private readonly PackageStore? _store;
    private readonly IRemoteServices? _remote;
    private readonly PackageFile[] _files;
    private readonly int _parallel;
    private readonly int _retries;
    private readonly TimeSpan _timeout;
    private readonly (string Detail, string Summary)? _problem;
    private readonly CancellationTokenSource _cancel = new();
    private readonly FileBytes[] _counts;
    private readonly ConcurrentQueue<int> _queue = new();
    private readonly List<DownloadErrorData> _failures = new();
    private (string Reason, string? Host)? _firstCause;
    private Task _workers = Task.CompletedTask;
    private long _bytes;
    private long _totalBytes;
    private int _doneCount;
    // Files another downloader has finished, seen while waiting for it (the workers count them again once checked).
    private int _seenDoneCount;
    private volatile bool _stopStarting;
    private volatile bool _abandoned;
    private string? _lockError;
    // Set once another downloader wrote some of these files (this one waited for it, or it ran while this one was
    // asked about): files may have entered the cache meanwhile.
    private volatile bool _waited;
    private bool _begun;

    /// <param name="listing">The files folder's sizes by name (<see cref="PackageStore.CachedSizes"/>), partial files among them.</param>
    internal ResourceDownloaderOperation(string package, PackageStore? store, IRemoteServices? remote, List<PackageFile> files,
        int parallel, int retries, TimeSpan timeout, (string Detail, string Summary)? problem, IReadOnlyDictionary<string, long>? listing = null)
    {
        _package = package;
        _store = store;
        _remote = remote;
        _files = files.ToArray();
        _parallel = parallel;
        _retries = retries;
        _timeout = timeout;
        _problem = problem;
        TotalDownloadCount = _files.Length;
        var kept = problem is null && store?.CacheRoot is not null && listing is not null && _files.Length > 0 ? store.PartialSizes(_files, listing) : new long[_files.Length];
        _counts = new FileBytes[_files.Length];
        for (var i = 0; i < _files.Length; i++)
        {
            // A partial file longer than the file is thrown away at its transfer: none of it is kept.
            var k = kept[i] <= _files[i].Size ? kept[i] : 0;
            _counts[i] = new FileBytes(this, k);
            _totalBytes += _files[i].Size - k;
        }
    }

    public int TotalDownloadCount { get; }

    /// <summary>
    /// Bytes this download has to bring: the files' sizes less what their partial files kept when it was made. It
    /// grows when kept bytes turn out unusable (the server ignores the range, the file fails its hash).
    /// </summary>
    public long TotalDownloadBytes => Interlocked.Read(ref _totalBytes);

    public int CurrentDownloadCount => Math.Max(Volatile.Read(ref _doneCount), Volatile.Read(ref _seenDoneCount));

    /// <summary>Bytes of <see cref="TotalDownloadBytes"/> on disk so far, for files that are not lost.</summary>
    public long CurrentDownloadBytes => Interlocked.Read(ref _bytes);

    /// <summary>Names of the files this downloader fetches, in order.</summary>
    public IReadOnlyList<string> FileNames => _files.Select(f => f.Name).ToArray();

    /// <summary>Runs once, on the main thread, after every transfer has stopped, when any file failed.</summary>
    public Action<DownloadErrorData>? DownloadErrorCallback { get; set; }

    /// <summary>Runs on the main thread once a frame while downloading, and once more at the end.</summary>
    public Action<DownloadUpdateData>? DownloadProgressCallback { get; set; }

    /// <summary>Every file that failed for good, each once.</summary>
    public IReadOnlyList<DownloadErrorData> Failures
    {
        get { lock (_failures) return _failures.ToArray(); }
    }

    /// <summary>
    /// Starts the download; a second call does nothing. What another downloader wrote of these files since this
    /// one was made (while its size was asked, say) counts at once, so that the counts start from it.
    /// </summary>
    public void BeginDownload()
    {
        if (_begun) return;
        _begun = true;
        MarkProcessing();
        if (_problem is { } problem)
        {
            Fail(problem.Detail, problem.Summary);
            return;
        }
        if (_files.Length == 0)
        {
            Succeed();
            return;
        }
        for (var i = 0; i < _files.Length; i++) _queue.Enqueue(i);
        _store!.CreateCacheFolders();
        if (CountOthersBytes()) _waited = true;
        Engine.Tasks.GameTask.PostToMain(() => EngineLoop.Instance.ScheduleRepeating(PlayerLoopTiming.Update, () =>
        {
            if (isDone) return false;
            ReportProgress();
            return true;
        }));
        _workers = Task.Run(Run);
    }

    /// <summary>Holds the cache's download lock while the workers run, then finishes the operation.</summary>
    private async Task Run()
    {
        var held = await LockCache().ConfigureAwait(false);
        if (held is not null)
        {
            await using (held.ConfigureAwait(false))
            {
                try
                {
                    // Partial files of killed runs are resumed when wanted now, removed otherwise.
                    _store!.RemovePartialsExcept(_files);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.LogWarning($"Package {_package}: old partial files could not be listed: {e.Message}");
                }
                var workers = new Task[Math.Min(_parallel, _files.Length)];
                for (var i = 0; i < workers.Length; i++) workers[i] = Task.Run(Work);
                await Task.WhenAll(workers).ConfigureAwait(false);
            }
        }
        Finish();
    }

    /// <summary>
    /// The download lock, waiting (and saying so once) while another downloader holds it; null when
    /// cancelled meanwhile or when the lock cannot be taken at all (<see cref="_lockError"/> says why).
    /// </summary>
    private async Task<FileStream?> LockCache()
    {
        var waiting = false;
        while (true)
        {
            try
            {
                if (_store!.TryLockDownloads() is { } held)
                {
                    if (waiting)
                    {
                        _waited = true;
                        EngineLog.Log($"Package {_package}: the other download has ended; this one goes on with what is still missing.");
                    }
                    return held;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _lockError = $"Download of package {_package} cannot start: the cache's download lock cannot be taken: {e.Message}";
                lock (_failures) _firstCause = (FailureText.Storage(e), null);
                return null;
            }
            if (!waiting)
            {
                waiting = true;
                EngineLog.LogWarning($"Package {_package}: another download into {_store.CacheRoot} is under way (another process on this data folder, or another downloader); waiting for it to end.");
            }
            CountOthersBytes();
            try
            {
                await Task.Delay(250, _cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// While another downloader fills the cache: the bytes it has written for these files so far (its partial
    /// files, and the files it has finished), from one listing of the files folder. A count only rises here: a
    /// listing taken during a rename may miss the file; the transfers set the true counts once this one runs.
    /// True when any count rose.
    /// </summary>
    private bool CountOthersBytes()
    {
        Dictionary<string, long> sizes;
        try
        {
            sizes = _store!.CachedSizes();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        var before = CurrentDownloadBytes;
        var done = 0;
        for (var i = 0; i < _files.Length; i++)
        {
            var file = _files[i];
            long onDisk;
            if (sizes.TryGetValue(file.Name, out var size) && size == file.Size)
            {
                onDisk = size;
                done++;
            }
            else onDisk = sizes.GetValueOrDefault(PackageStore.PartialFileName(file.Name));
            if (onDisk <= file.Size) _counts[i].Raise(onDisk);
        }
        Volatile.Write(ref _seenDoneCount, done);
        return CurrentDownloadBytes > before;
    }

    /// <summary>Stops every transfer; partial files stay for the next download to resume. The operation fails.</summary>
    public void CancelDownload()
    {
        if (_abandoned) return;
        Stop();
    }

    /// <summary>
    /// The engine is shutting down: transfers stop as when cancelled, but a stop that cut nothing short is
    /// not logged as an error (quitting at the size question, say).
    /// </summary>
    internal void Abandon()
    {
        _abandoned = true;
        Stop();
    }

    private void Stop()
    {
        _stopStarting = true;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
        if (!_begun)
        {
            _begun = true;
            Fail($"Download of package {_package} was cancelled.", FailureText.Download(null, FailureText.Cancelled), log: !_abandoned);
        }
    }

    internal void WaitStopped(TimeSpan limit)
    {
        try { _workers.Wait(limit); }
        catch (AggregateException) { }
    }

    private async Task Work()
    {
        while (!_stopStarting && _queue.TryDequeue(out var index))
        {
            var file = _files[index];
            var failure = await Download(file, _counts[index]).ConfigureAwait(false);
            if (failure is not { } f)
            {
                Interlocked.Increment(ref _doneCount);
                continue;
            }
            if (_cancel.IsCancellationRequested) return;
            var error = f.Detail;
            var data = new DownloadErrorData(_package, file.Name, error);
            lock (_failures)
            {
                _failures.Add(data);
                _firstCause ??= (f.Reason, f.Host);
            }
            _stopStarting = true;
            EngineLog.LogWarning($"Package {_package}: {file.Name} failed after {_retries + 1} attempts: {error}");
        }
    }

    private void Finish()
    {
        DownloadErrorData[] failures;
        (string Reason, string? Host)? cause;
        lock (_failures)
        {
            if (_lockError is not null) _failures.Add(new DownloadErrorData(_package, "download.lock", _lockError));
            failures = _failures.ToArray();
            cause = _firstCause;
        }
        if (failures.Length == 0 && !_cancel.IsCancellationRequested)
        {
            Succeed(ReportProgress);
            return;
        }
        string error;
        if (failures.Length == 0) error = $"Download of package {_package} was cancelled.";
        else if (_lockError is not null) error = _lockError;
        else
        {
            var first = failures[0];
            error = $"Downloading {first.FileName} of package {_package} failed after {_retries + 1} attempts: {first.ErrorInfo}";
            // One text for every file that failed, each with its reason: the caller shows one failure, not one a file.
            if (failures.Length > 1) error += $" Also failed: {string.Join(" ", failures.Skip(1).Select(f => $"{f.FileName}: {f.ErrorInfo}"))}";
        }
        var summary = cause is { } c ? FailureText.Download(c.Host, c.Reason) : FailureText.Download(null, FailureText.Cancelled);
        Fail(error, summary, log: failures.Length > 0 || !_abandoned, beforeDone: () =>
        {
            ReportProgress();
            if (failures.Length == 0 || DownloadErrorCallback is not { } callback) return;
            try
            {
                callback(failures[0] with { ErrorInfo = error });
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        });
    }

    private void ReportProgress()
    {
        if (DownloadProgressCallback is not { } callback) return;
        var bytes = CurrentDownloadBytes;
        SetProgress(TotalDownloadBytes == 0 ? 1f : (float)((double)bytes / TotalDownloadBytes));
        try
        {
            callback(new DownloadUpdateData(_package, progress, TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, bytes));
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>All attempts at one file; null when it is in the cache, else the last attempt's failure.</summary>
    private async Task<(string Detail, string Reason, string? Host)?> Download(PackageFile file, FileBytes counted)
    {
        if (_waited && AlreadyCached(file))
        {
            counted.Set(file.Size);
            return null;
        }
        (string Detail, string Reason, string? Host)? last = null;
        for (var attempt = 0; attempt <= _retries; attempt++)
        {
            if (_cancel.IsCancellationRequested) break;
            Uri url;
            try
            {
                url = RemoteFetch.Address(_remote!, file.Name, fallback: attempt % 2 == 1);
            }
            catch (PackageException e)
            {
                counted.Lose();
                return (e.Message, FailureText.ReasonOf(e, FailureText.Settings), null);
            }
            try
            {
                await Transfer(file, url, counted).ConfigureAwait(false);
                return null;
            }
            catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
            {
                break;
            }
            catch (TransferException e)
            {
                last = (e.Message, e.Reason, FailureText.HostOf(url));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                last = ($"{file.Name} could not be written to the cache: {e.Message}", FailureText.Storage(e), null);
            }
            if (attempt < _retries)
            {
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(2000, 200 * (attempt + 1))), _cancel.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }
        // Bytes of a file that is not in the cache do not count as downloaded; an emptied partial file goes.
        counted.Lose();
        var part = new FileInfo(_store!.PartialFile(file.Name));
        if (part.Exists && part.Length == 0) PackageStore.TryDelete(part.FullName);
        return last ?? ("cancelled", FailureText.Cancelled, null);
    }

    /// <summary>True when another downloader cached the file meanwhile and it passes its check (a damaged one is removed).</summary>
    private bool AlreadyCached(PackageFile file)
    {
        try
        {
            return _store!.IsCachedAndSound(file);
        }
        catch (PackageException e)
        {
            EngineLog.LogWarning($"Package {_package}: {e.Message}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private async Task Transfer(PackageFile file, Uri url, FileBytes counted)
    {
        var store = _store!;
        var partPath = store.PartialFile(file.Name);
        await using var part = new FileStream(partPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        long have = part.Length;
        if (have > file.Size) have = Truncate(part, 0);
        counted.Set(have);

        // The SHA-256 grows as the bytes arrive; on a resume the kept part is read once, first.
        using var hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var stall = new StallWindow { WindowStart = have };
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        idle.CancelAfter(_timeout);
        long position = have;
        try
        {
            if (have < file.Size || file.Size == 0)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
                using var response = await RemoteFetch.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
                long start;
                if (response.StatusCode == HttpStatusCode.PartialContent && have > 0)
                {
                    var range = response.Content.Headers.ContentRange;
                    if (range?.From != have || (range.Length is { } whole && whole != file.Size))
                    {
                        counted.Set(Truncate(part, 0));
                        throw new TransferException($"{url} answered the range from byte {have} with '{range}', not bytes {have}-{file.Size - 1}/{file.Size}.", FailureText.FileMismatch);
                    }
                    start = have;
                }
                else if (response.StatusCode == HttpStatusCode.OK)
                {
                    start = 0;
                }
                else if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
                {
                    counted.Set(Truncate(part, 0));
                    throw new TransferException($"{url} refused the range from byte {have} (HTTP 416); the next attempt starts over.", FailureText.FileMismatch);
                }
                else
                {
                    throw new TransferException($"{url} answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}.", FailureText.Status(response.StatusCode));
                }
                if (RemoteFetch.UnaskedEncoding(response) is { } coding)
                    throw new TransferException(RemoteFetch.EncodingRefused(url, coding), FailureText.Encoded);
                if (response.Content.Headers.ContentLength is { } announced && announced != file.Size - start)
                    throw new TransferException($"{url} announced {announced} bytes, but {file.Size - start} were expected (the manifest says {file.Size} bytes).", FailureText.FileMismatch);

                position = Truncate(part, start);
                counted.Set(position);
                HashPrefix(part, position, hasher);
                await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                position = await Receive(file, url, body, part, position, counted, idle, stall, hasher).ConfigureAwait(false);
            }
            else HashPrefix(part, position, hasher);
            if (position != file.Size)
                throw new TransferException($"{url} ended the body after {position} of {file.Size} bytes.", FailureText.BrokeOff);

            // Compared as text on the stack: the hex string is built only for the error.
            Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
            hasher.GetHashAndReset(digest);
            Span<char> hex = stackalloc char[SHA256.HashSizeInBytes * 2];
            Convert.TryToHexStringLower(digest, hex, out _);
            if (!hex.Equals(file.Sha256, StringComparison.OrdinalIgnoreCase))
            {
                var hash = hex.ToString();
                counted.Set(Truncate(part, 0));
                throw new TransferException($"{file.Name} from {url} has SHA-256 {hash}, but the manifest says {file.Sha256}; it was thrown away.", FailureText.FileDamaged);
            }
        }
        catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
        {
            var got = counted.OnDisk - stall.WindowStart;
            if (got <= 0) throw new TransferException($"{url} sent no bytes for {_timeout.TotalSeconds:0.###} s (after {counted.OnDisk} of {file.Size} bytes).", FailureText.NoAnswer(_timeout));
            throw new TransferException($"{url} sent only {got} bytes in {_timeout.TotalSeconds:0.###} s, below the floor of {SpeedFloor / 1024} KiB/s (after {counted.OnDisk} of {file.Size} bytes); the next attempt resumes.", FailureText.TooSlow);
        }
        catch (HttpRequestException e)
        {
            // The bytes received so far are the count's: the position is set only when the body has ended.
            throw new TransferException($"{url} failed after {counted.OnDisk} of {file.Size} bytes: {e.Message}", FailureText.Transport(e));
        }
        catch (IOException e) when (e is HttpIOException || e.InnerException is System.Net.Sockets.SocketException or HttpIOException)
        {
            // Transport failures; a failure to write the cache stays an IOException of its own.
            throw new TransferException($"{url} broke off after {counted.OnDisk} of {file.Size} bytes: {e.Message}", FailureText.BrokeOff);
        }
        store.MoveIntoCache(part, file);
    }

    /// <summary>Feeds the first <paramref name="length"/> bytes of the partial file to the hash and leaves the position after them.</summary>
    private static void HashPrefix(FileStream part, long length, IncrementalHash hasher)
    {
        if (length == 0) return;
        part.Position = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            for (long left = length; left > 0;)
            {
                var n = part.Read(buffer, 0, (int)Math.Min(BufferSize, left));
                if (n == 0) throw new IOException($"{part.Name} ended after {length - left} of the {length} bytes kept.");
                hasher.AppendData(buffer, 0, n);
                left -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        part.Position = length;
    }

    private async Task<long> Receive(PackageFile file, Uri url, Stream body, FileStream part, long position, FileBytes counted, CancellationTokenSource idle, StallWindow stall,
        IncrementalHash hasher)
    {
        var size = (int)Math.Clamp(file.Size - position, 4096, BufferSize);
        var buffer = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            // The time-out window: it restarts each time the floor's worth of bytes for one time-out has
            // arrived (or the rest of the file, when that is less), so a trickle fails as silence does.
            var floorBytes = (long)(SpeedFloor * _timeout.TotalSeconds);
            stall.WindowStart = position;
            var lastReset = Environment.TickCount64 - 100;
            while (true)
            {
                var n = await body.ReadAsync(buffer.AsMemory(0, size), idle.Token).ConfigureAwait(false);
                if (n == 0) return position;
                if (position + n > file.Size)
                {
                    counted.Set(Truncate(part, 0));
                    throw new TransferException($"{url} sent more than the {file.Size} bytes the manifest says; the file was thrown away.", FailureText.FileMismatch);
                }
                // A write to the page cache is a copy: done in place, it costs no hop to another thread.
                part.Write(buffer, 0, n);
                hasher.AppendData(buffer, 0, n);
                position += n;
                counted.Set(position);
                // At most a few restarts a second: a fast transfer reaches the floor on every read.
                var now = Environment.TickCount64;
                if (now - lastReset >= 100 && position - stall.WindowStart >= Math.Min(floorBytes, file.Size - stall.WindowStart))
                {
                    idle.CancelAfter(_timeout);
                    stall.WindowStart = position;
                    lastReset = now;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static long Truncate(FileStream part, long length)
    {
        // Only a real change: truncating a fresh file to 0 bytes makes some file systems (ext4) write it out
        // in full at close, for no durability.
        if (part.Length != length) part.SetLength(length);
        part.Position = length;
        return length;
    }

    /// <summary>Where the current time-out window of a transfer began, in bytes of the file.</summary>
    private sealed class StallWindow
    {
        public long WindowStart;
    }

    /// <summary>
    /// One file's share of the byte counts: its bytes on disk less those kept from before the download was made.
    /// When the file holds fewer than were kept (they were thrown away), the difference is added to the total.
    /// </summary>
    private sealed class FileBytes(ResourceDownloaderOperation owner, long kept)
    {
        private long _kept = kept;
        private long _value;

        /// <summary>The file's bytes on disk, as last set.</summary>
        public long OnDisk => _kept + _value;

        /// <summary>The file now holds this many bytes on disk.</summary>
        public void Set(long onDisk)
        {
            if (onDisk < _kept)
            {
                Interlocked.Add(ref owner._totalBytes, _kept - onDisk);
                _kept = onDisk;
            }
            Count(onDisk - _kept);
        }

        /// <summary>As <see cref="Set"/> for a count seen from outside the transfer, which only rises.</summary>
        public void Raise(long onDisk)
        {
            if (onDisk - _kept > _value) Count(onDisk - _kept);
        }

        /// <summary>The file did not reach the cache: what arrived of it is not counted as downloaded.</summary>
        public void Lose() => Count(0);

        private void Count(long value)
        {
            var delta = value - _value;
            _value = value;
            if (delta != 0) Interlocked.Add(ref owner._bytes, delta);
        }
    }

    /// <summary>A failed attempt: the full text, and the player's reason for it.</summary>
    private sealed class TransferException(string message, string reason) : Exception(message)
    {
        public string Reason { get; } = reason;
    }
}
