namespace Engine.Web;

/// <summary>Outcome of a web request; the numbers are what callers compare and log.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No response: the host could not be reached, the file could not be read, a time-out or an abort.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError = 3,
    /// <summary>The response arrived but its body could not be decoded.</summary>
    DataProcessingError = 4,
}
