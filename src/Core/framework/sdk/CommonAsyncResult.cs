namespace Framework.Sdk;

/// <summary>
/// Result of an awaited platform operation. On failure <see cref="ErrorMessage"/> is the failure text; on
/// success it carries the result text (start status, login or payment content) or null.
/// </summary>
public struct CommonAsyncResult
{
    /// <summary>Success without a message. Writable, shared.</summary>
    public static CommonAsyncResult Success_ = new(true, null);

    public CommonAsyncResult(bool success, string? errorMessage)
    {
        Success = success;
        ErrorMessage = errorMessage;
    }

    public bool Success { get; set; }

    public string? ErrorMessage { get; set; }

    public override readonly string ToString() => Success ? $"success ({ErrorMessage})" : $"failed ({ErrorMessage})";

    internal static void Reset() => Success_ = new CommonAsyncResult(true, null);
}
