/*
 * Feeds fixed platform names, version numbers and hand-filled SDL events to SdlLibrary and
 * SdlInput and compares the answers as text, so no test here opens a window or needs a display.
 * One theory ties a platform to a library file name and looks for that file, one sets the oldest
 * version accepted, and one turns events into the pointer or key event a frame receives. The event
 * theory takes its input from a shared table, which it looks up by name and only reads.
 */
using System.Runtime.InteropServices;
using Engine.Desktop;
using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>How the window finds SDL on each system, which SDL it reads, and what it makes of SDL's events.</summary>
public sealed class SdlInputTests
{
    /// <summary>The file is the one MonoGame's SDL package ships for that system, as it lies beside the test binaries.</summary>
    [Theory]
    [InlineData("WINDOWS", "win-x64", "SDL2.dll")]
    [InlineData("WINDOWS", "win-arm64", "SDL2.dll")]
    [InlineData("OSX", "osx", "libSDL2-2.0.0.dylib")]
    [InlineData("LINUX", "linux-x64", "libSDL2-2.0.so.0")]
    [InlineData("LINUX", "linux-arm64", "libSDL2-2.0.so.0")]
    [InlineData("FREEBSD", null, "libSDL2-2.0.so.0")]
    public void SDL_is_loaded_by_the_file_name_that_MonoGame_s_SDL_package_has_on_each_system(string system, string? runtime, string name)
    {
        // OSPlatform.Create builds the platform from its name alone, so the rows for other systems
        // run on whichever machine the tests are on.
        Assert.Equal(name, SdlLibrary.FileName(OSPlatform.Create(system)));
        // A null runtime, as in the FREEBSD row, means only the name is checked; the other rows
        // also need the file under runtimes/<runtime>/native.
        if (runtime is not null)
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "runtimes", runtime, "native", name)), $"MonoGame ships no {name} for {runtime}");
    }

    /// <summary>
    /// A null reason means the version can be read. 2.26.0 is the edge and passes, 2.24.2 falls
    /// just below it, and 3.2.0 is refused for its major version although it is newer.
    /// </summary>
    [Theory]
    [InlineData(2, 32, 10, null)]
    [InlineData(2, 26, 0, null)]
    [InlineData(2, 24, 2, "SDL 2.24.2 is older than 2.26.0, the oldest whose events carry every field read")]
    [InlineData(2, 0, 18, "SDL 2.0.18 is older than 2.26.0, the oldest whose events carry every field read")]
    [InlineData(3, 2, 0, "SDL 3.2.0 is not SDL 2")]
    public void An_SDL_whose_events_lack_a_field_read_is_not_read(int major, int minor, int patch, string? why)
    {
        Assert.Equal(why, SdlInput.Unusable(new Version(major, minor, patch)));
    }

    /// <summary>
    /// Attribute arguments must be constants, so a row names its event and the test finds the
    /// struct here. Fields not set stay zero: "Escape down" has KeyRepeat 0 and counts, while the
    /// same event with KeyRepeat 1 gives nothing.
    /// </summary>
    private static readonly Dictionary<string, SdlInput.SdlEvent> Events = new()
    {
        ["motion"] = new() { Type = 0x400, X = 12, Y = 34 },
        ["left button down"] = new() { Type = 0x401, Button = 1, X = 80, Y = 50 },
        ["left button up"] = new() { Type = 0x402, Button = 1, X = 80, Y = 50 },
        ["right button down"] = new() { Type = 0x401, Button = 3, X = 80, Y = 50 },
        ["wheel away from the user"] = new() { Type = 0x403, WheelDirection = 0, WheelPreciseY = 1, WheelMouseX = 40, WheelMouseY = 30 },
        ["wheel away from the user, flipped"] = new() { Type = 0x403, WheelDirection = 1, WheelPreciseY = 1, WheelMouseX = 40, WheelMouseY = 30 },
        ["wheel half a step left, flipped"] = new() { Type = 0x403, WheelDirection = 1, WheelPreciseX = -0.5f, WheelMouseX = 40, WheelMouseY = 30 },
        ["Escape down"] = new() { Type = 0x300, KeySym = 27 },
        ["Escape up"] = new() { Type = 0x301, KeySym = 27 },
        ["Escape held, repeating"] = new() { Type = 0x300, KeyRepeat = 1, KeySym = 27 },
        ["keypad Enter down"] = new() { Type = 0x300, KeySym = 0x40000058 },
        ["F1 down"] = new() { Type = 0x300, KeySym = 0x4000003A },
        ["a window event"] = new() { Type = 0x200 },
    };

    [Theory]
    [InlineData("motion", "Move at (12, 34)")]
    [InlineData("left button down", "Down at (80, 50)")]
    [InlineData("left button up", "Up at (80, 50)")]
    [InlineData("right button down", "nothing")]
    // The deltas as the system gave them, flipped for natural scrolling or not, as MonoGame passes them on.
    [InlineData("wheel away from the user", "Scroll at (40, 30) by (0, 1)")]
    [InlineData("wheel away from the user, flipped", "Scroll at (40, 30) by (0, 1)")]
    [InlineData("wheel half a step left, flipped", "Scroll at (40, 30) by (-0.5, 0)")]
    [InlineData("Escape down", "Escape down")]
    [InlineData("Escape up", "Escape up")]
    [InlineData("Escape held, repeating", "nothing")]
    [InlineData("keypad Enter down", "Return down")]
    [InlineData("F1 down", "nothing")]
    [InlineData("a window event", "nothing")]
    public void An_SDL_event_is_what_the_frame_is_handed(string sdl, string handed)
    {
        var e = Events[sdl];
        // The pointer reading is tried first and the key reading only when that is null; "nothing"
        // means both were null. The scroll delta is added for Scroll alone, so WheelPreciseX -0.5
        // with WheelDirection 1 reads "Scroll at (40, 30) by (-0.5, 0)", its sign unchanged.
        var got = SdlInput.PointerEventOf(e) is { } p ? $"{p.Kind} at {p.Position}" + (p.Kind == PointerEventKind.Scroll ? $" by {p.Scroll}" : "")
            : SdlInput.KeyEventOf(e) is { } k ? $"{k.Key} {(k.Down ? "down" : "up")}"
            : "nothing";
        Assert.Equal(handed, got);
    }
}
