using System.Globalization;
using System.Text;
using Engine.Runtime;

namespace Framework;

/// <summary>
/// String operations over one reusable builder per thread, so repeated calls allocate no builder.
/// </summary>
public static class StringUtil
{
    private const int BuilderCapacity = 1024;

    [ThreadStatic] private static StringBuilder? s_CachedStringBuilder;

    public static bool IsEmpty(string? str) => string.IsNullOrEmpty(str);

    /// <summary>The texts of the elements with nothing between them; a null element adds nothing.</summary>
    public static string Concat(object?[]? args) => ConcatToBuilder(args).ToString();

    /// <summary>
    /// As <see cref="Concat"/>, answering this thread's shared builder itself: its content changes at the
    /// next StringUtil call on the same thread, so copy it out first.
    /// </summary>
    public static StringBuilder ConcatToBuilder(object?[]? args)
    {
        if (args is null) throw new Exception("args is invalid.");
        var builder = CheckCachedStringBuilder();
        foreach (var a in args) builder.Append(a);
        return builder;
    }

    public static string Join(char separator, object?[]? args)
    {
        if (args is null) throw new ArgumentNullException(nameof(args), "args cannot be null.");
        return Join<object?>(separator, args);
    }

    public static string Join<T>(char separator, IEnumerable<T>? args)
    {
        if (args is null) throw new ArgumentNullException(nameof(args), "args cannot be null.");
        var builder = CheckCachedStringBuilder();
        var first = true;
        foreach (var a in args)
        {
            if (!first) builder.Append(separator);
            first = false;
            builder.Append(a);
        }
        return builder.ToString();
    }

    public static string Format(string? format, object? arg0)
    {
        if (format is null) throw new Exception(FrameworkUtility.Text.FormatInvalid);
        return CheckCachedStringBuilder().AppendFormat(format, arg0).ToString();
    }

    public static string Format(string? format, object? arg0, object? arg1)
    {
        if (format is null) throw new Exception(FrameworkUtility.Text.FormatInvalid);
        return CheckCachedStringBuilder().AppendFormat(format, arg0, arg1).ToString();
    }

    public static string Format(string? format, object? arg0, object? arg1, object? arg2)
    {
        if (format is null) throw new Exception(FrameworkUtility.Text.FormatInvalid);
        return CheckCachedStringBuilder().AppendFormat(format, arg0, arg1, arg2).ToString();
    }

    /// <summary>Formats with an argument list; a missing format or list is logged, not raised.</summary>
    public static string? Format(string? format, object?[]? args)
    {
        if (format is null)
        {
            FrameworkLog.Error(FrameworkUtility.Text.FormatInvalid);
            return null;
        }
        if (args is null)
        {
            FrameworkLog.Error("Args is invalid.");
            return format;
        }
        return CheckCachedStringBuilder().AppendFormat(format, args).ToString();
    }

    /// <summary>
    /// Parses a separated list of integers; a piece that is no integer leaves 0 in its slot and is reported
    /// to the engine log (even while no framework writer is installed).
    /// </summary>
    public static int[] ToIntArray(string target, char split)
    {
        ArgumentNullException.ThrowIfNull(target);
        var pieces = target.Split(split);
        var result = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.CurrentCulture, out var value))
                result[i] = value;
            else
                EngineLog.LogError(string.Format(CultureInfo.CurrentCulture, "Parse int failed. s: {0}, target {1}", pieces[i], target));
        }
        return result;
    }

    private static StringBuilder CheckCachedStringBuilder()
    {
        var builder = s_CachedStringBuilder ??= new StringBuilder(BuilderCapacity);
        builder.Clear();
        return builder;
    }
}
