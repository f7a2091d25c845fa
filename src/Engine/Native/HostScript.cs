namespace Engine.Native;

/// <summary>
/// Scripted behaviour of one host method. <see cref="Payload"/> replaces the callback's text (or a query's
/// answer), <see cref="Receiver"/> the receiver method the callback is sent to, <see cref="Message"/> the
/// text of a raised failure; <see cref="Times"/> limits the script to that many calls (null: every call).
/// </summary>
public sealed record HostScript(HostAnswer Answer, string? Payload = null, string? Receiver = null, string? Message = null, int? Times = null)
{
    public static readonly HostScript Success = new(HostAnswer.Success);
    public static readonly HostScript Failure = new(HostAnswer.Failure);
    public static readonly HostScript Silent = new(HostAnswer.Silent);
    public static readonly HostScript Raise = new(HostAnswer.Raise);
}
