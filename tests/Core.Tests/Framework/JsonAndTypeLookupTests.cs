/*
 * Tests the static JSON front and the lookup of types by name. The JSON tests open a
 * FrameworkScope, install a Converter through SetJsonHelper and then call the front; the converter
 * is static state that stays until it is replaced, and the tests count on a new scope starting
 * without one. The lookup tests open no scope and work on the assemblies loaded in the test
 * process, comparing GetType, IsCached and GetTypes with what plain reflection reports. Misuse is
 * expected to raise FrameworkException with an exact message, while an unknown type name only
 * answers null.
 */
using Framework;

namespace Core.Tests.Framework;

public class JsonAndTypeLookupTests
{
    /// <summary>
    /// Converts with Newtonsoft while Failure is null; otherwise all three methods throw that very
    /// instance, which lets a test check by reference whether it came back bare or wrapped.
    /// </summary>
    private sealed class Converter : FrameworkUtility.Json.IJsonHelper
    {
        public Exception? Failure { get; init; }

        public string ToJson(object? obj) => Failure is null ? Newtonsoft.Json.JsonConvert.SerializeObject(obj) : throw Failure;

        public T ToObject<T>(string? json) => Failure is null ? Newtonsoft.Json.JsonConvert.DeserializeObject<T>(json!)! : throw Failure;

        /// <summary>
        /// Newtonsoft takes the text first and the type second, the reverse of this interface.
        /// </summary>
        public object? ToObject(Type objectType, string? json) =>
            Failure is null ? Newtonsoft.Json.JsonConvert.DeserializeObject(json!, objectType) : throw Failure;
    }

    [Fact]
    public void Without_a_converter_every_conversion_raises()
    {
        using var scope = new FrameworkScope();
        Assert.Equal("JSON helper is invalid.", Assert.Throws<FrameworkException>(() => FrameworkUtility.Json.ToJson(1)).Message);
        Assert.Equal("JSON helper is invalid.", Assert.Throws<FrameworkException>(() => FrameworkUtility.Json.ToObject<int>("1")).Message);
        // Converter and type are both missing here and the converter is the one reported, so it is
        // checked first. With a converter installed, the same call reports the type instead.
        Assert.Equal("JSON helper is invalid.", Assert.Throws<FrameworkException>(() => FrameworkUtility.Json.ToObject(null, "1")).Message);
    }

    [Fact]
    public void Conversions_pass_through_the_converter()
    {
        using var scope = new FrameworkScope();
        FrameworkUtility.Json.SetJsonHelper(new Converter());
        Assert.Equal("[1,2]", FrameworkUtility.Json.ToJson(new[] { 1, 2 }));
        Assert.Equal(new[] { 3 }, FrameworkUtility.Json.ToObject<int[]>("[3]"));
        Assert.Equal(4L, FrameworkUtility.Json.ToObject(typeof(long), "4"));
        Assert.Equal("Object type is invalid.", Assert.Throws<FrameworkException>(() => FrameworkUtility.Json.ToObject(null, "1")).Message);
    }

    [Fact]
    public void Foreign_failures_are_wrapped_and_framework_failures_pass_unchanged()
    {
        using var scope = new FrameworkScope();
        FrameworkUtility.Json.SetJsonHelper(new Converter());
        // The array is never closed and "oops" is no JSON value, so Newtonsoft itself throws. The
        // wrapper's message embeds that exception's text, which begins with its full type name.
        var parse = Assert.Throws<FrameworkException>(() => FrameworkUtility.Json.ToObject<int[]>("[oops"));
        Assert.StartsWith("Can not convert to object with exception 'Newtonsoft.Json.", parse.Message);
        Assert.IsAssignableFrom<Newtonsoft.Json.JsonException>(parse.InnerException);
        Assert.EndsWith("'.", parse.Message);

        // A FrameworkException from the converter has to arrive as the same instance, in both
        // directions, without a second layer around it.
        var own = new FrameworkException("bad");
        FrameworkUtility.Json.SetJsonHelper(new Converter { Failure = own });
        Assert.Same(own, Assert.Throws<FrameworkException>(() => FrameworkUtility.Json.ToJson(1)));
        Assert.Same(own, Assert.Throws<FrameworkException>(() => FrameworkUtility.Json.ToObject(typeof(int), "1")));

        var io = new InvalidOperationException("nope");
        FrameworkUtility.Json.SetJsonHelper(new Converter { Failure = io });
        var wrapped = Assert.Throws<FrameworkException>(() => FrameworkUtility.Json.ToJson(1));
        // Build the expected text after the throw and before the next call: the exception's text
        // includes its stack trace, which is filled in by throwing and changes when the same
        // instance is thrown again.
        Assert.Equal("Can not convert to JSON with exception '" + io + "'.", wrapped.Message);
        Assert.Same(io, wrapped.InnerException);
        Assert.Same(io, Assert.Throws<FrameworkException>(() => FrameworkUtility.Json.ToObject(typeof(int), "1")).InnerException);

        // Installing null takes the converter away and brings back the error for a missing one.
        FrameworkUtility.Json.SetJsonHelper(null);
        Assert.Equal("JSON helper is invalid.", Assert.Throws<FrameworkException>(() => FrameworkUtility.Json.ToJson(1)).Message);
    }

    [Theory]
    [InlineData("System.String", typeof(string))]
    [InlineData("Framework.StringUtil", typeof(StringUtil))]
    [InlineData("Newtonsoft.Json.JsonConvert", typeof(Newtonsoft.Json.JsonConvert))]
    [InlineData("Engine.Runtime.EngineLog", typeof(Engine.Runtime.EngineLog))]
    public void Types_are_found_by_name_and_cached(string name, Type expected)
    {
        Assert.Same(expected, FrameworkUtility.Assembly.GetType(name));
        // Only the state after the lookup is checked. The cache is static, so another test may
        // already have asked for the same name.
        Assert.True(FrameworkUtility.Assembly.IsCached(name));
        Assert.Same(expected, FrameworkUtility.Assembly.GetType(name));
    }

    [Fact]
    public void A_bare_name_is_first_looked_up_in_the_framework_module_then_in_the_snapshot_order()
    {
        // The compiler gives every module with constant arrays a type of this name, the framework's, the core
        // library's and the tests' among them: the framework's own copy wins, before any other module is asked.
        const string embedded = "<PrivateImplementationDetails>";
        // Establishes the precondition: the framework's module and at least one other must hold
        // the name, or the check on which one wins would prove nothing.
        var candidates = FrameworkUtility.Assembly.GetAssemblies().Where(a => a.GetType(embedded) is not null).ToList();
        Assert.Contains(typeof(StringUtil).Assembly, candidates);
        Assert.True(candidates.Count > 1);
        Assert.Same(typeof(StringUtil).Assembly, FrameworkUtility.Assembly.GetType(embedded)!.Assembly);

        // Not in the framework module: the first snapshot module that has it answers.
        const string testsOnly = "Core.Tests.Framework.JsonAndTypeLookupTests";
        Assert.Same(typeof(JsonAndTypeLookupTests), FrameworkUtility.Assembly.GetType(testsOnly));

        // A module-qualified name is looked up in the module it names.
        Assert.Same(typeof(Engine.Runtime.EngineLog), FrameworkUtility.Assembly.GetType("Engine.Runtime.EngineLog, Engine"));
    }

    /// <summary>
    /// The cases are a well-formed name that no module has, a name with broken syntax, and a real
    /// type qualified with a missing assembly. The last shows that the qualifier is not dropped to
    /// find System.String anyway.
    /// </summary>
    [Theory]
    [InlineData("No.Such.Type")]
    [InlineData("Bad,,Name[")]
    [InlineData("System.String, No.Such.Assembly")]
    public void Unknown_or_malformed_names_answer_null_and_are_not_cached(string name)
    {
        Assert.Null(FrameworkUtility.Assembly.GetType(name));
        Assert.False(FrameworkUtility.Assembly.IsCached(name));
        Assert.Null(FrameworkUtility.Assembly.GetType(name));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_type_name_raises(string? name)
    {
        Assert.Equal("Type name is invalid.", Assert.Throws<FrameworkException>(() => FrameworkUtility.Assembly.GetType(name)).Message);
    }

    [Fact]
    public void Type_lists_follow_the_snapshot_and_replace_the_callers_list()
    {
        var snapshot = FrameworkUtility.Assembly.GetAssemblies();
        // The same instance comes back, so the list of assemblies is held between calls and not
        // rebuilt.
        Assert.Same(snapshot, FrameworkUtility.Assembly.GetAssemblies());
        var expected = snapshot.SelectMany(a => a.GetTypes()).ToArray();
        Assert.Equal(expected, FrameworkUtility.Assembly.GetTypes());
        // The list starts with one entry so that appending would show: the result would then be
        // one longer than expected.
        var list = new List<Type> { typeof(JsonAndTypeLookupTests) };
        FrameworkUtility.Assembly.GetTypes(list);
        Assert.Equal(expected, list);
        Assert.Equal("Results is invalid.", Assert.Throws<FrameworkException>(() => FrameworkUtility.Assembly.GetTypes(null)).Message);
    }
}
