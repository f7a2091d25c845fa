namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>
    /// Formatting entry point of the framework: forwards to the installed formatter, or to composite
    /// formatting in the current culture when none is installed.
    /// </summary>
    public static partial class Text
    {
        internal const string FormatInvalid = "Format is invalid.";

        // Read once per call; install a formatter before other threads start formatting.
        private static ITextHelper? s_TextHelper;

        /// <summary>Installs a formatter; null returns to composite formatting.</summary>
        public static void SetTextHelper(ITextHelper? textHelper) => s_TextHelper = textHelper;

        /// <summary>Formats with an argument list; a null format raises "Format is invalid.".</summary>
        public static string Format(string? format, object?[]? arg)
        {
            if (format is null) throw new FrameworkException(FormatInvalid);
            var helper = s_TextHelper;
            return helper is not null ? helper.Format(format, arg) : string.Format(format, arg!);
        }

        internal static void Reset() => s_TextHelper = null;
    }
}
