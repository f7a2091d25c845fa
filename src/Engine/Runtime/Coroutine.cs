/*
 * Runs an IEnumerator in steps across frames. Start registers the routine with its owner and calls
 * Advance at once; Advance steps the enumerator until it yields something to wait for, then queues
 * the routine with EngineLoop. The loop later calls Resume, which stops, queues again or advances.
 * A routine stays in the owner's Routines until it finishes, fails or is stopped.
 */
using System.Collections;
using System.Reflection;

namespace Engine.Runtime;

/// <summary>Handle of a routine spread over frames. A routine ends with its component or object.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The innermost running enumerator is on top, with the ones waiting for it below and Root at
    /// the bottom.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    /// <summary>
    /// The instruction last yielded, or null when the routine only waits for the next frame.
    /// </summary>
    private object? _waiting;

    private Coroutine(Behaviour owner, IEnumerator root, string? methodName)
    {
        Owner = owner;
        Root = root;
        MethodName = methodName;
        _stack.Push(root);
    }

    internal Behaviour Owner { get; }
    internal int QueuedFrame { get; set; }
    internal IEnumerator Root { get; }
    internal string? MethodName { get; }

    public bool IsDone { get; private set; }

    internal override bool KeepWaiting => !IsDone;

    internal static Coroutine Start(Behaviour owner, IEnumerator routine, string? methodName)
    {
        var c = new Coroutine(owner, routine, methodName);
        // A refused start still returns a handle, already done and never registered, so code that
        // waits on it does not hang.
        if (!owner.isActiveAndEnabled)
        {
            EngineLog.LogError($"Coroutine couldn't be started because '{owner.name}' is inactive or disabled.");
            c.IsDone = true;
            return c;
        }
        // Registration comes before the first step, because that step may already finish or stop
        // the routine, which removes it from the list.
        owner.Routines.Add(c);
        c.Advance();
        return c;
    }

    internal static MethodInfo? FindRoutineMethod(Type type, string name, bool withArgument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
            var n = m.GetParameters().Length;
            // A parameterless method matches even when an argument was given; a one-parameter
            // method needs an argument or a default value.
            if (n == 0 || (n == 1 && (withArgument || m.GetParameters()[0].HasDefaultValue))) return m;
        }
        return null;
    }

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
        Owner.Routines.Remove(this);
    }

    /// <summary>Called by the loop at the point this routine waits for.</summary>
    internal void Resume()
    {
        if (IsDone) return;
        // Disabling or deactivating the owner ends the routine instead of pausing it, so enabling
        // it again does not continue it.
        if (IsDestroyedOrInactive())
        {
            Stop();
            return;
        }
        // An end-of-frame wait is over once the loop resumes it, so its KeepWaiting is not asked.
        if (_waiting is YieldInstruction wait && wait.KeepWaiting && wait is not WaitForEndOfFrame)
        {
            EngineLoop.Instance.AddRoutine(this);
            return;
        }
        
        Advance();
    }

    private bool IsDestroyedOrInactive() => Owner.IsDestroyed || !Owner.isActiveAndEnabled;

    private void Advance()
    {
        _waiting = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.LogException(new CallbackException($"Routine on '{Owner.name}' failed: {e.Message}", e));
                // A failure in a nested enumerator ends the whole routine; the outer ones do not
                // get to catch it.
                Stop();
                return;
            }
            // The step itself may have stopped this routine, which empties the stack, so going on
            // to Pop would throw.
            if (IsDone) return;
            if (!moved)
            {
                // The enumerator below continues in the same pass, so returning from a nested
                // routine costs no extra frame.
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    // A nested routine runs in place and its first step happens now.
                    _stack.Push(nested);
                    continue;
                // A Coroutine is itself a YieldInstruction, so yielding one waits here until that
                // routine is done.
                case YieldInstruction instruction:
                    instruction.Begin();
                    _waiting = instruction;
                    if (instruction is WaitForEndOfFrame) EngineLoop.Instance.AddEndOfFrameRoutine(this);
                    else EngineLoop.Instance.AddRoutine(this);
                    return;
                default:
                    // null or any other value: wait one frame.
                    EngineLoop.Instance.AddRoutine(this);
                    return;
            }
        }
        IsDone = true;
        Owner.Routines.Remove(this);
    }
}
