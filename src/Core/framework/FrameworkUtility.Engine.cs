using System.Collections;
using Engine.Runtime;
using Engine.Tasks;

namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>
    /// The frame-loop hub: one persistent scene object, "[Engine.Utility]", through which code that is not a
    /// component subscribes to the per-frame, fixed-step, late, destroy, gizmo and pause callbacks and runs
    /// routines. The hub is made on first use.
    /// </summary>
    public static class Engine
    {
        private const string EntityName = "[Engine.Utility]";

        private static GameObject? _entity;
        private static MainBehaviour? _behaviour;

        // Deferred adds that have not run yet (main thread only). A removal cancels the latest pending add of its callback, so
        // adds and removes take effect in the order they were called.
        private static readonly List<PendingAdd> s_pending = new();

        /// <summary>The hub object, or none before first use and after <see cref="Shutdown"/>.</summary>
        internal static GameObject? Entity => EngineObject.IsAlive(_entity) ? _entity : null;

        public static Coroutine? StartRoutine(string? methodName)
        {
            if (Empty(methodName)) return null;
            return MakeEntity().StartCoroutine(methodName!);
        }

        public static Coroutine? StartRoutine(IEnumerator? routine)
        {
            if (routine is null) return null;
            return MakeEntity().StartCoroutine(routine);
        }

        public static Coroutine? StartRoutine(string? methodName, object? value)
        {
            if (Empty(methodName)) return null;
            return MakeEntity().StartCoroutine(methodName!, value);
        }

        public static void StopRoutine(string? methodName)
        {
            if (Empty(methodName) || LiveBehaviour() is not { } hub) return;
            hub.StopCoroutine(methodName!);
        }

        public static void StopRoutine(IEnumerator? routine)
        {
            if (routine is null || LiveBehaviour() is not { } hub) return;
            hub.StopCoroutine(routine);
        }

        public static void StopRoutine(Coroutine? routine)
        {
            if (routine is null || LiveBehaviour() is not { } hub) return;
            hub.StopCoroutine(routine);
        }

        public static void StopAllRoutines() => LiveBehaviour()?.StopAllCoroutines();

        /// <summary>Adds at the next pass of the update phase, before that frame's per-frame callbacks.</summary>
        public static void AddUpdateListener(Action? callback) => Defer(ListKind.Update, callback, PlayerLoopTiming.Update);

        /// <summary>Adds at the next end of the early-update phase, before that frame's fixed steps.</summary>
        public static void AddFixedUpdateListener(Action? callback) => Defer(ListKind.FixedUpdate, callback, PlayerLoopTiming.LastEarlyUpdate);

        /// <summary>Adds at the next pass of the update phase.</summary>
        public static void AddLateUpdateListener(Action? callback) => Defer(ListKind.LateUpdate, callback, PlayerLoopTiming.Update);

        public static void AddDestroyListener(Action? callback) => MakeEntity().AddDestroyListener(callback);

        public static void AddDrawGizmosListener(Action? callback) => MakeEntity().AddDrawGizmosListener(callback);

        public static void AddApplicationPauseListener(Action<bool>? callback) => MakeEntity().AddApplicationPauseListener(callback);

        public static void RemoveUpdateListener(Action? callback)
        {
            var hub = MakeEntity();
            if (!CancelPending(ListKind.Update, callback)) hub.RemoveUpdateListener(callback);
        }

        public static void RemoveFixedUpdateListener(Action? callback)
        {
            var hub = MakeEntity();
            if (!CancelPending(ListKind.FixedUpdate, callback)) hub.RemoveFixedUpdateListener(callback);
        }

        public static void RemoveLateUpdateListener(Action? callback)
        {
            var hub = MakeEntity();
            if (!CancelPending(ListKind.LateUpdate, callback)) hub.RemoveLateUpdateListener(callback);
        }

        public static void RemoveDestroyListener(Action? callback) => MakeEntity().RemoveDestroyListener(callback);

        public static void RemoveDrawGizmosListener(Action? callback) => MakeEntity().RemoveDrawGizmosListener(callback);

        public static void RemoveApplicationPauseListener(Action<bool>? callback) => MakeEntity().RemoveApplicationPauseListener(callback);

        /// <summary>Destroys the hub now (its destroy listeners run inside this call) and drops every listener.</summary>
        public static void Shutdown()
        {
            if (EngineObject.IsAlive(_entity)) EngineObject.DestroyImmediate(_entity);
            // Also when the object went some other way: a dead component must not keep callbacks reachable.
            _behaviour?.Release();
            _entity = null;
        }

        /// <summary>Forgets the hub and pending adds; the engine reset destroys the object itself.</summary>
        internal static void Reset()
        {
            // The reset destroys every object next; the old hub must not call back into the last run's code.
            _behaviour?.Release();
            _entity = null;
            _behaviour = null;
            s_pending.Clear();
        }

        private static MainBehaviour MakeEntity()
        {
            if (EngineObject.IsAlive(_entity))
            {
                // Someone destroyed the component alone: give the object a fresh one rather than feed a dead one.
                if (!EngineObject.IsAlive(_behaviour)) _behaviour = _entity!.AddComponent<MainBehaviour>();
                return _behaviour!;
            }
            var entity = new GameObject(EntityName);
            entity.SetActive(true);
            EngineObject.DontDestroyOnLoad(entity);
            _entity = entity;
            _behaviour = entity.AddComponent<MainBehaviour>();
            return _behaviour;
        }

        private static MainBehaviour? LiveBehaviour() =>
            EngineObject.IsAlive(_entity) && EngineObject.IsAlive(_behaviour) ? _behaviour : null;

        private static void Defer(ListKind kind, Action? callback, PlayerLoopTiming timing)
        {
            MakeEntity();
            if (callback is null) return;
            var pending = new PendingAdd(kind, callback);
            s_pending.Add(pending);
            GameTask.Void(() => AddLater(pending, timing));
        }

        private static async Task AddLater(PendingAdd pending, PlayerLoopTiming timing)
        {
            await GameTask.Yield(timing);
            if (!s_pending.Remove(pending)) return;
            // The hub alive now (a replacement if the first one is gone); none means the add is dropped.
            if (LiveBehaviour() is not { } hub) return;
            switch (pending.Kind)
            {
                case ListKind.Update: hub.AddUpdateListener(pending.Callback); break;
                case ListKind.FixedUpdate: hub.AddFixedUpdateListener(pending.Callback); break;
                case ListKind.LateUpdate: hub.AddLateUpdateListener(pending.Callback); break;
            }
        }

        private static bool CancelPending(ListKind kind, Action? callback)
        {
            if (callback is null) return false;
            for (var i = s_pending.Count - 1; i >= 0; i--)
            {
                if (s_pending[i].Kind != kind || !s_pending[i].Callback.Equals(callback)) continue;
                s_pending.RemoveAt(i);
                return true;
            }
            return false;
        }

        private enum ListKind { Update, FixedUpdate, LateUpdate }

        private sealed record PendingAdd(ListKind Kind, Action Callback);

        /// <summary>
        /// The hub's component. Each list is an immutable array swapped in by compare-and-exchange, so a list
        /// being run is never changed under it and a change made from a callback counts from the next run.
        /// </summary>
        private sealed class MainBehaviour : Behaviour
        {
            private Action[]? UpdateEvent;
            private Action[]? FixedUpdateEvent;
            private Action[]? LateUpdateEvent;
            private Action[]? DestroyEvent;
            private Action[]? DrawGizmosEvent;
            private Action<bool>[]? ApplicationPauseEvent;

            public void AddUpdateListener(Action? callback) => Listeners.Add(ref UpdateEvent, callback);
            public void RemoveUpdateListener(Action? callback) => Listeners.Remove(ref UpdateEvent, callback);
            public void AddFixedUpdateListener(Action? callback) => Listeners.Add(ref FixedUpdateEvent, callback);
            public void RemoveFixedUpdateListener(Action? callback) => Listeners.Remove(ref FixedUpdateEvent, callback);
            public void AddLateUpdateListener(Action? callback) => Listeners.Add(ref LateUpdateEvent, callback);
            public void RemoveLateUpdateListener(Action? callback) => Listeners.Remove(ref LateUpdateEvent, callback);
            public void AddDestroyListener(Action? callback) => Listeners.Add(ref DestroyEvent, callback);
            public void RemoveDestroyListener(Action? callback) => Listeners.Remove(ref DestroyEvent, callback);
            public void AddDrawGizmosListener(Action? callback) => Listeners.Add(ref DrawGizmosEvent, callback);
            public void RemoveDrawGizmosListener(Action? callback) => Listeners.Remove(ref DrawGizmosEvent, callback);
            public void AddApplicationPauseListener(Action<bool>? callback) => Listeners.Add(ref ApplicationPauseEvent, callback);
            public void RemoveApplicationPauseListener(Action<bool>? callback) => Listeners.Remove(ref ApplicationPauseEvent, callback);

            public void Release()
            {
                Volatile.Write(ref UpdateEvent, null);
                Volatile.Write(ref FixedUpdateEvent, null);
                Volatile.Write(ref LateUpdateEvent, null);
                Volatile.Write(ref DestroyEvent, null);
                Volatile.Write(ref DrawGizmosEvent, null);
                Volatile.Write(ref ApplicationPauseEvent, null);
            }

            // A callback that throws ends this run of its list; the engine logs the failure.
            protected override void Update() => Listeners.Run(Volatile.Read(ref UpdateEvent));
            protected override void FixedUpdate() => Listeners.Run(Volatile.Read(ref FixedUpdateEvent));
            protected override void LateUpdate() => Listeners.Run(Volatile.Read(ref LateUpdateEvent));
            protected override void OnDestroy() => Listeners.Run(Volatile.Read(ref DestroyEvent));
            protected override void OnDrawGizmos() => Listeners.Run(Volatile.Read(ref DrawGizmosEvent));

            protected override void OnApplicationPause(bool paused)
            {
                var list = Volatile.Read(ref ApplicationPauseEvent);
                if (list is null) return;
                foreach (var callback in list) callback(paused);
            }
        }

        private static class Listeners
        {
            public static void Add<T>(ref T[]? field, T? callback) where T : Delegate
            {
                if (callback is null) return;
                while (true)
                {
                    var old = Volatile.Read(ref field);
                    T[] next = old is null ? [callback] : [.. old, callback];
                    if (ReferenceEquals(Interlocked.CompareExchange(ref field, next, old), old)) return;
                }
            }

            /// <summary>Takes out the last occurrence (the latest add); the same function on the same target matches.</summary>
            public static void Remove<T>(ref T[]? field, T? callback) where T : Delegate
            {
                if (callback is null) return;
                while (true)
                {
                    var old = Volatile.Read(ref field);
                    if (old is null) return;
                    var at = Array.FindLastIndex(old, c => c.Equals(callback));
                    if (at < 0) return;
                    T[]? next = old.Length == 1 ? null : [.. old.AsSpan(0, at), .. old.AsSpan(at + 1)];
                    if (ReferenceEquals(Interlocked.CompareExchange(ref field, next, old), old)) return;
                }
            }

            public static void Run(Action[]? list)
            {
                if (list is null) return;
                foreach (var callback in list) callback();
            }
        }
    }
}
