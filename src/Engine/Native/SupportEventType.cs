using System.Collections.Concurrent;

namespace Engine.Native;

/// <summary>Events of the customer-support service.</summary>
public enum SupportEventType
{
    Initialization = 0,
    MessageArrival = 1,
}
