namespace Engine.Native;

/// <summary>
/// Entry to the Java native interface: the host activity is the player's current activity. On the desktop it
/// is a <see cref="NativeHostActivity"/> unless a host has been installed (tests, other hosts).
/// </summary>
public static class JavaNative
{
    private static readonly object Gate = new();
    private static IJavaHost? s_host;

    /// <summary>
    /// The player's current activity. The native host is made on first use and reads its script file then;
    /// a script file that is not valid raises here, naming the file and the fault.
    /// </summary>
    public static JavaObject GetCurrentActivity()
    {
        lock (Gate)
        {
            s_host ??= new NativeHostActivity();
            return new JavaObject(s_host);
        }
    }

    /// <summary>The native host activity, made now if needed (tests and tools script it); it raises as above.</summary>
    public static NativeHostActivity NativeHost
    {
        get
        {
            lock (Gate)
            {
                if (s_host is NativeHostActivity native) return native;
                if (s_host is not null) throw new InvalidOperationException($"The current activity is {s_host.ClassName}, not the native host.");
                var made = new NativeHostActivity();
                s_host = made;
                return made;
            }
        }
    }

    internal static void Reset()
    {
        lock (Gate) s_host = null;
    }
}
