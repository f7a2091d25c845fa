using Engine.Runtime;

namespace Engine.Kit;

/// <summary>
/// The handlers of one event. Registration swaps in a new array, so a send walks the array it started
/// with: handlers added or removed during a send take effect from the next send, and a send allocates
/// nothing.
/// </summary>
internal sealed class HandlerList<THandler> where THandler : Delegate
{
    private Registration[] _items = Array.Empty<Registration>();

    internal Registration[] Snapshot => _items;

    internal bool IsEmpty => _items.Length == 0;

    internal Registration Add(THandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var registration = new Registration(this, handler);
        var items = _items;
        var grown = new Registration[items.Length + 1];
        items.CopyTo(grown, 0);
        grown[^1] = registration;
        _items = grown;
        return registration;
    }

    /// <summary>Removes the last registration of this handler, as removing a delegate from an event does.</summary>
    internal void Remove(THandler handler)
    {
        var items = _items;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (!items[i].Handler.Equals(handler)) continue;
            RemoveAt(i);
            return;
        }
    }

    internal void Remove(Registration registration)
    {
        var i = Array.IndexOf(_items, registration);
        if (i >= 0) RemoveAt(i);
    }

    private void RemoveAt(int index)
    {
        var items = _items;
        if (items.Length == 1)
        {
            _items = Array.Empty<Registration>();
            return;
        }
        var shrunk = new Registration[items.Length - 1];
        Array.Copy(items, 0, shrunk, 0, index);
        Array.Copy(items, index + 1, shrunk, index, items.Length - index - 1);
        _items = shrunk;
    }

    /// <summary>One handler as registered; the bus skips and drops it once its bound object is gone.</summary>
    internal sealed class Registration(HandlerList<THandler> owner, THandler handler) : IUnRegister, IBindableRegistration
    {
        internal THandler Handler { get; } = handler;

        /// <summary>The scene object whose destruction ends the registration, if any.</summary>
        internal GameObject? BoundTo { get; private set; }

        /// <summary>
        /// True while the handler may run. A registration bound to an object that was destroyed before the
        /// object ever woke (so its OnDestroy never came) ends here.
        /// </summary>
        internal bool IsLive()
        {
            if (BoundTo is null || EngineObject.IsAlive(BoundTo)) return true;
            owner.Remove(this);
            return false;
        }

        public void UnRegister() => owner.Remove(this);

        void IBindableRegistration.BindTo(GameObject gameObject) => BoundTo = gameObject;
    }
}
