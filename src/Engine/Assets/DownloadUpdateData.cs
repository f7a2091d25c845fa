using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

namespace Engine.Assets;

/// <summary>Progress of a downloader: the fraction of bytes, and the file and byte counts.</summary>
public sealed record DownloadUpdateData(string PackageName, float Progress, int TotalDownloadCount, int CurrentDownloadCount, long TotalDownloadBytes, long CurrentDownloadBytes);
