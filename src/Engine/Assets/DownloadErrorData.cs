using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

namespace Engine.Assets;

/// <summary>A file that failed for good: which one and why (the last attempt's reason).</summary>
public sealed record DownloadErrorData(string PackageName, string FileName, string ErrorInfo);
