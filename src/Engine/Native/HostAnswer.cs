namespace Engine.Native;

/// <summary>How the native host answers one method.</summary>
public enum HostAnswer
{
    /// <summary>The normal answer: a success callback, or the method's value.</summary>
    Success,
    /// <summary>The failure callback; a query answers null.</summary>
    Failure,
    /// <summary>No callback at all; a query answers null.</summary>
    Silent,
    /// <summary>The call raises inside the host.</summary>
    Raise,
}
