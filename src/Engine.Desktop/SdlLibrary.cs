using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Finds the SDL2 library that MonoGame's DesktopGL runs the window on, by the file name its SDL package
/// ships for each system (runtimes/*/native), so the input reads the very library the window uses.
/// </summary>
internal static class SdlLibrary
{
    /// <summary>The name this assembly's SDL imports carry; <see cref="Register"/> maps it to the system's file.</summary>
    public const string ImportName = "SDL2";

    private static int _registered;

    /// <summary>SDL2's file name on the system, as MonoGame's SDL package names it there.</summary>
    public static string FileName(OSPlatform system) =>
        system == OSPlatform.Windows ? "SDL2.dll"
        : system == OSPlatform.OSX ? "libSDL2-2.0.0.dylib"
        // Linux, and the other systems of that family, by SDL2's shared-object name.
        : "libSDL2-2.0.so.0";

    /// <summary>The system this process runs on, as <see cref="FileName"/> tells them apart.</summary>
    public static OSPlatform CurrentSystem =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

    /// <summary>Makes this assembly's SDL imports load <see cref="FileName"/> of this system; once per process.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 0)
            NativeLibrary.SetDllImportResolver(typeof(SdlLibrary).Assembly, Resolve);
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        name == ImportName && NativeLibrary.TryLoad(FileName(CurrentSystem), assembly, searchPath, out var handle) ? handle : 0;
}
