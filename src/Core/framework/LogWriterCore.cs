using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Runtime;
using ConsoleLevel = Framework.DefaultLogHelper.ELogLevel;

namespace Framework;

/// <summary>
/// The steps both log writers share: level mapping, stack lines and console output. Both writers number
/// their console levels alike, so the default writer's numbering serves for both.
/// </summary>
internal static class LogWriterCore
{
    private const int BuilderCapacity = 1024;

    // Past this a builder that grew for one huge entry is dropped rather than kept for the thread's life.
    private const int BuilderKeepLimit = 64 * 1024;

    [ThreadStatic] private static StringBuilder? t_builder;

    /// <summary>The text and console level of an entry; an unknown level raises with the message's text.</summary>
    internal static string EntryText(FrameworkLogLevel level, object? message, out ConsoleLevel consoleLevel)
    {
        switch (level)
        {
            case FrameworkLogLevel.Debug:
                consoleLevel = ConsoleLevel.Debug;
                return FrameworkUtility.Text.Format("<color=#888888>{0}</color>", new[] { message });
            case FrameworkLogLevel.Info:
                consoleLevel = ConsoleLevel.Info;
                return TextOf(message);
            case FrameworkLogLevel.Warning:
                consoleLevel = ConsoleLevel.Warning;
                return TextOf(message);
            case FrameworkLogLevel.Error:
                consoleLevel = ConsoleLevel.Error;
                return TextOf(message);
            case FrameworkLogLevel.Fatal:
                consoleLevel = ConsoleLevel.Exception;
                return TextOf(message);
            default:
                throw new FrameworkException(TextOf(message));
        }
    }

    internal static string TextOf(object? message) => message?.ToString() ?? string.Empty;

    /// <summary>This thread's builder, emptied; concurrent entries never share one.</summary>
    internal static StringBuilder Builder()
    {
        var b = t_builder;
        if (b is null || b.Capacity > BuilderKeepLimit)
            t_builder = b = new StringBuilder(BuilderCapacity);
        b.Clear();
        return b;
    }

    internal static bool CarriesStack(ConsoleLevel level) =>
        level is ConsoleLevel.Warning or ConsoleLevel.Error or ConsoleLevel.Exception;

    /// <summary>
    /// One "[Type::Method" line per frame of the current stack, innermost first, from the frame that called
    /// the logger: the logger's own frames (the writers, the two log fronts, this class) say nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void AppendStackFrames(StringBuilder builder)
    {
        var frames = new StackTrace(0, false).GetFrames();
        var first = 0;
        while (first < frames.Length && IsLoggerFrame(frames[first].GetMethod()?.DeclaringType)) first++;
        // A stack of nothing but the logger (never in practice) still shows where it was.
        if (first == frames.Length) first = 0;
        for (var i = first; i < frames.Length; i++)
        {
            var method = frames[i].GetMethod();
            builder.Append('[')
                .Append(method?.DeclaringType?.FullName ?? "<unknown>")
                .Append("::")
                .Append(method?.Name ?? "<unknown>")
                .Append('\n');
        }
    }

    private static bool IsLoggerFrame(Type? type)
    {
        // Compiler-made types (lambdas, iterators) stand for the type that holds them.
        while (type?.DeclaringType is { } outer && type.Name.StartsWith('<')) type = outer;
        return type is not null && (type == typeof(LogWriterCore) || type == typeof(FrameworkLog) || type == typeof(Log)
            || typeof(FrameworkLog.ILogHelper).IsAssignableFrom(type));
    }

    /// <summary>Sends the composed text to the engine log; an exception-level entry raises instead.</summary>
    internal static void Output(ConsoleLevel level, string text)
    {
        switch (level)
        {
            case ConsoleLevel.Warning:
                EngineLog.LogWarning(text);
                break;
            case ConsoleLevel.Error:
                EngineLog.LogError(text);
                break;
            case ConsoleLevel.Exception:
                throw new Exception(text);
            default:
                EngineLog.Log(text);
                break;
        }
    }
}
