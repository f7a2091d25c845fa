/*
 * Pins down how text is built by FrameworkUtility.Text and by StringUtil. The first sends each
 * Format call to an installed helper, or to composite formatting when none is set; TaggingHelper
 * stands in as that helper and answers with the name of the overload it was reached through. The
 * second writes into a builder that each thread reuses, so a returned builder is valid only until
 * the next call on that thread. The two also report bad input differently: some forms throw, while
 * others log and return a fallback, and the tests fix which does which.
 */
using System.Globalization;
using System.Reflection;
using Engine.Runtime;
using Framework;

namespace Core.Tests.Framework;

public class TextFormattingTests
{
    /// <summary>
    /// Formats nothing. Each overload returns a tag of its own, so a test can tell from the result
    /// alone which one the static Format call was forwarded to.
    /// </summary>
    private sealed class TaggingHelper : FrameworkUtility.Text.ITextHelper
    {
        /// <summary>
        /// Includes the argument count, which shows that the array arrived as a list of arguments
        /// and was not wrapped as a single one.
        /// </summary>
        public string Format(string format, object?[]? arg) => "array:" + format + ":" + arg?.Length;
        /// <summary>
        /// Prints the type arguments, so a value that was turned into object on the way would show
        /// up as "Object" in place of "Int32".
        /// </summary>
        public string Format<T1, T2>(string format, T1 arg1, T2 arg2) => $"typed2:{typeof(T1).Name},{typeof(T2).Name}";
        public string Format<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3) => "typed3";
        public string Format<T1, T2, T3, T4>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4) => "typed4";
        public string Format<T1, T2, T3, T4, T5>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5) => "typed5";
        public string Format<T1, T2, T3, T4, T5, T6>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6) => "typed6";
        public string Format<T1, T2, T3, T4, T5, T6, T7>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7) => "typed7";
        public string Format<T1, T2, T3, T4, T5, T6, T7, T8>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8) => "typed8";
        public string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9) => "typed9";
        public string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9, T10 arg10) => "typed10";
        public string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9, T10 arg10, T11 arg11) => "typed11";
        public string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9, T10 arg10, T11 arg11, T12 arg12) => "typed12";
        public string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9, T10 arg10, T11 arg11, T12 arg12, T13 arg13) => "typed13";
        public string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9, T10 arg10, T11 arg11, T12 arg12, T13 arg13, T14 arg14) => "typed14";
        public string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9, T10 arg10, T11 arg11, T12 arg12, T13 arg13, T14 arg14, T15 arg15) => "typed15";
        public string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15, T16>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9, T10 arg10, T11 arg11, T12 arg12, T13 arg13, T14 arg14, T15 arg15, T16 arg16) => "typed16";
    }

    [Fact]
    public void Typed_forms_exist_for_two_to_sixteen_arguments_and_none_for_one()
    {
        // The sort is needed because reflection promises no order. IsGenericMethod leaves out the
        // array form, and comparing whole sequences also catches a duplicate or missing count.
        var arities = typeof(FrameworkUtility.Text).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Name == "Format" && m.IsGenericMethod).Select(m => m.GetGenericArguments().Length).Order();
        // The second argument of Range is a count, so this is 2 to 16.
        Assert.Equal(Enumerable.Range(2, 15), arities);
    }

    [Fact]
    public void Without_a_formatter_composite_formatting_in_the_current_culture_is_used()
    {
        using var scope = new FrameworkScope();
        Assert.Equal("1-2", FrameworkUtility.Text.Format("{0}-{1}", 1, 2));
        // An empty format is valid and gives empty text; only null is refused.
        Assert.Equal(string.Empty, FrameworkUtility.Text.Format(string.Empty, Array.Empty<object>()));
        Assert.Equal("x=c", FrameworkUtility.Text.Format("{0}={1}", 'x', 'c'));
        // Placeholders count from zero, so {15} picks the sixteenth argument. This shows that the
        // longest form passes its last value through.
        Assert.Equal("p:16", FrameworkUtility.Text.Format("p:{15}", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16));
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma, so an invariant formatter would give "1.50
            // 2.25" and fail here. The finally block restores the culture even when the assert
            // throws.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1,50 2,25", FrameworkUtility.Text.Format("{0:F2} {1:F2}", 1.5, 2.25));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Formatting_failures_reach_the_caller_and_a_null_format_is_refused_first()
    {
        using var scope = new FrameworkScope();
        // One argument means that only index 0 exists, so {1} must raise and not be left in the
        // text.
        Assert.Throws<FormatException>(() => FrameworkUtility.Text.Format("{1}", new object[] { 1 }));
        Assert.Throws<FormatException>(() => FrameworkUtility.Text.Format("{0", 1, 2));
        // The bare null is taken as the argument array itself, not as an array holding one null,
        // so it is refused.
        Assert.Throws<ArgumentNullException>(() => FrameworkUtility.Text.Format("{0}", null));
        // With this helper installed a null format would be accepted and tagged, so the exceptions
        // below can only come from a check made before the helper is called. Both the array and
        // the typed route need that check.
        FrameworkUtility.Text.SetTextHelper(new TaggingHelper());
        Assert.Equal("Format is invalid.", Assert.Throws<FrameworkException>(() => FrameworkUtility.Text.Format(null, new object[] { 1 })).Message);
        Assert.Equal("Format is invalid.", Assert.Throws<FrameworkException>(() => FrameworkUtility.Text.Format(null, 1, 2)).Message);
    }

    /// <summary>
    /// Follows one helper through its use: installed, it receives the calls with their static types
    /// intact; replaced by null, the built-in composite formatting returns.
    /// </summary>
    [Fact]
    public void An_installed_formatter_gets_the_typed_arguments_and_none_restores_composite_formatting()
    {
        using var scope = new FrameworkScope();
        FrameworkUtility.Text.SetTextHelper(new TaggingHelper());
        Assert.Equal("array:f:1", FrameworkUtility.Text.Format("f", new object[] { 1 }));
        Assert.Equal("typed2:Int32,Char", FrameworkUtility.Text.Format("f", 1, 'c'));
        Assert.Equal("typed16", FrameworkUtility.Text.Format("f", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16));
        FrameworkUtility.Text.SetTextHelper(null);
        Assert.Equal("1-2", FrameworkUtility.Text.Format("{0}-{1}", 1, 2));
    }

    [Fact]
    public void String_util_builds_texts()
    {
        Assert.True(StringUtil.IsEmpty(null));
        Assert.True(StringUtil.IsEmpty(""));
        // A single space counts as content, since only null and zero length are empty.
        Assert.False(StringUtil.IsEmpty(" "));
        // A null item adds nothing to a concatenation, but in a join it keeps its place between
        // separators, hence "a3" here and "a,,b" below.
        Assert.Equal("a3", StringUtil.Concat(new object?[] { "a", null, 3 }));
        Assert.Equal("a,,b", StringUtil.Join(',', new object?[] { "a", null, "b" }));
        Assert.Equal(string.Empty, StringUtil.Join(',', Array.Empty<object>()));
        Assert.Equal("1;2;3", StringUtil.Join(';', new List<int> { 1, 2, 3 }));
        Assert.Equal("x1", StringUtil.Format("x{0}", 1));
        Assert.Equal("12", StringUtil.Format("{0}{1}", 1, 2));
        Assert.Equal("123", StringUtil.Format("{0}{1}{2}", 1, 2, 3));
        Assert.Equal("1234", StringUtil.Format("{0}{1}{2}{3}", new object[] { 1, 2, 3, 4 }));
    }

    /// <summary>
    /// Records a split that callers have to know. Concat, Join and the fixed-argument Format forms
    /// throw on null, while the array form of Format logs and returns a fallback. Assert.Throws
    /// demands the exact type, so a subclass of Exception would fail.
    /// </summary>
    [Fact]
    public void String_util_failures_use_the_base_exceptions_and_the_list_form_logs()
    {
        using var scope = new FrameworkScope();
        var rec = RecordingLogHelper.Install();
        Assert.Equal("args is invalid.", Assert.Throws<Exception>(() => StringUtil.Concat(null)).Message);
        Assert.Equal("args is invalid.", Assert.Throws<Exception>(() => StringUtil.ConcatToBuilder(null)).Message);
        var join = Assert.Throws<ArgumentNullException>(() => StringUtil.Join(',', (object[]?)null));
        Assert.Equal("args", join.ParamName);
        // Only the start is compared because ArgumentNullException appends the parameter name to
        // its message.
        Assert.StartsWith("args cannot be null.", join.Message);
        Assert.Throws<ArgumentNullException>(() => StringUtil.Join<int>(',', null));
        // The cast to object selects the one-argument form, which throws. With an object array, as
        // further down, the same null format is only logged.
        Assert.Equal("Format is invalid.", Assert.Throws<Exception>(() => StringUtil.Format(null, (object)1)).Message);
        Assert.Equal("Format is invalid.", Assert.Throws<Exception>(() => StringUtil.Format(null, 1, 2, 3)).Message);

        // The fallback depends on what is missing: a null format gives null, while null arguments
        // give the format back with its placeholders unfilled.
        Assert.Null(StringUtil.Format(null, new object[] { 1 }));
        Assert.Equal("x{0}", StringUtil.Format("x{0}", (object[]?)null));
        // The recorder was installed before the throwing calls, so exactly two entries also proves
        // that those calls logged no error themselves.
        Assert.Equal(new[] { "Format is invalid.", "Args is invalid." }, rec.Texts(FrameworkLogLevel.Error));
    }

    /// <summary>
    /// The builder is lent, not given. The later Format call replaces "a1" with "2+3" in the very
    /// object the caller still holds, so take ToString before calling StringUtil again.
    /// </summary>
    [Fact]
    public void Concat_to_builder_answers_the_shared_builder_which_the_next_call_reuses()
    {
        var builder = StringUtil.ConcatToBuilder(new object[] { "a", 1 });
        Assert.Equal("a1", builder.ToString());
        StringUtil.Format("{0}+{1}", 2, 3);
        Assert.Equal("2+3", builder.ToString());
    }

    [Fact]
    public void Each_thread_has_its_own_builder()
    {
        var builder = StringUtil.ConcatToBuilder(new object[] { "main" });
        System.Text.StringBuilder? other = null;
        var worker = new Thread(() => other = StringUtil.ConcatToBuilder(new object[] { "worker" }));
        worker.Start();
        // Waiting for the worker guarantees that other has been assigned before it is compared.
        worker.Join();
        Assert.NotSame(builder, other);
        // Had the threads shared one builder, the worker's call would have overwritten this text.
        Assert.Equal("main", builder.ToString());
    }

    /// <summary>
    /// Each row holds the target, the expected numbers and the expected errors. A piece that cannot
    /// be parsed becomes 0 and keeps its position, so "1,x,3" gives 1, 0, 3. An empty target still
    /// counts as one empty piece and gives a single 0 with one error. Spaces around a number are
    /// accepted, and 2147483648 fails because it is one above the int maximum.
    /// </summary>
    public static TheoryData<string, int[], string[]> IntArrayCases => new()
    {
        { "1,x,3", new[] { 1, 0, 3 }, new[] { "Parse int failed. s: x, target 1,x,3" } },
        { "", new[] { 0 }, new[] { "Parse int failed. s: , target " } },
        { " 4 ,-5", new[] { 4, -5 }, Array.Empty<string>() },
        { "1,,2", new[] { 1, 0, 2 }, new[] { "Parse int failed. s: , target 1,,2" } },
        { "2147483648", new[] { 0 }, new[] { "Parse int failed. s: 2147483648, target 2147483648" } },
    };

    /// <summary>
    /// The errors are expected in the engine log, not in the framework log that the other tests
    /// record. One is written per failed piece, in order, naming both the piece and the whole
    /// target.
    /// </summary>
    [Theory]
    [MemberData(nameof(IntArrayCases))]
    public void To_int_array_parses_every_piece_and_reports_failures_to_the_engine_log(string target, int[] expected, string[] errors)
    {
        using var scope = new FrameworkScope();
        using var capture = EngineLog.Capture();
        Assert.Equal(expected, StringUtil.ToIntArray(target, ','));
        Assert.Equal(errors, capture.OfType(LogType.Error).Select(e => e.Text));
    }
}
