/*
 * Checks how a JSON file in the persistent data folder scripts the native host's answers. The file
 * is read when the current activity is first resolved, so each test writes it before that call,
 * while LoadScriptFile applies one to a host already running. A bad file is refused as a whole,
 * with an error that names the file and the line.
 */
using Engine.Native;
using Engine.Runtime;

namespace Engine.Tests.Native;

public sealed class HostScriptFileTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string ScriptPath => Path.Combine(Application.persistentDataPath, NativeHostActivity.ScriptFileName);

    [Fact]
    public void The_script_file_of_the_persistent_folder_sets_the_answers()
    {
        File.WriteAllText(ScriptPath, """
            {
              "doSDKInit": { "answer": "failure", "payload": "no network" },
              "getOpenId": { "answer": "success", "payload": "scripted-open" },
              "doLogin":   { "answer": "raise", "message": "login service down", "times": 1 }
            }
            """);
        // The name must be that of the object the host sends its answers to, or the sink would
        // receive nothing.
        var sink = new GameObject("SDKMain").AddComponent<AnswerSink>();
        var activity = JavaNative.GetCurrentActivity();

        activity.Call("doSDKInit", "msg");
        Assert.Equal("scripted-open", activity.Call<string>("getOpenId"));
        Assert.Contains("login service down", Assert.Throws<JavaException>(() => activity.Call("doLogin", "vo")).Message);
        // "times": 1 was used up by the call that raised, so this one gets the normal answer,
        // which arrives as OnLogin after the step.
        activity.Call("doLogin", "vo");
        _f.Host.Step();
        Assert.Equal(new[] { ("onInitFailed", (string?)"no network") }, sink.Got.Take(1));
        Assert.Equal("OnLogin", sink.Got[1].Receiver);
    }

    /// <summary>
    /// Each case pairs a file text with a part of the expected message. "success,failure" is there
    /// because Enum.Parse accepts comma-separated names, and "{} {}" because a parser may stop
    /// after the first object.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "one JSON object of host methods")]
    [InlineData("{\"doLogn\":{\"answer\":\"success\"}}", "'doLogn' is not a host method")]
    [InlineData("{\"doLogin\":\"failure\"}", "doLogin must be an object")]
    [InlineData("{\"doLogin\":{}}", "\"answer\" is missing")]
    [InlineData("{\"doLogin\":{\"answer\":\"fail\"}}", "answer 'fail' is not one of")]
    [InlineData("{\"doLogin\":{\"answer\":\"success,failure\"}}", "is not one of")]
    [InlineData("{\"doLogin\":{\"answer\":\"success\",\"delay\":3}}", "unknown member 'delay'")]
    [InlineData("{\"doLogin\":{\"answer\":\"success\",\"receiver\":\"../x\"}}", "is not a method name")]
    [InlineData("{\"doLogin\":{\"answer\":\"success\",\"times\":0}}", "times must be a whole number")]
    [InlineData("{\"doLogin\":{\"answer\":\"success\",\"payload\":3}}", "payload must be a text")]
    [InlineData("{} {}", "not valid JSON")]
    public void A_bad_script_file_is_refused_whole_with_file_and_place(string text, string fragment)
    {
        File.WriteAllText(ScriptPath, text);
        var e = Assert.Throws<HostScriptException>(() => JavaNative.GetCurrentActivity());
        Assert.Contains(ScriptPath, e.Message);
        Assert.Contains("line ", e.Message);
        Assert.Contains(fragment, e.Message);

        // Mended, the next resolution works.
        File.WriteAllText(ScriptPath, "{}");
        Assert.NotNull(JavaNative.GetCurrentActivity().Call<string>("getReportData"));
    }

    [Fact]
    public void Loading_a_bad_file_into_a_running_host_keeps_its_scripts()
    {
        var host = JavaNative.NativeHost;
        host.Script("getOpenId", new HostScript(HostAnswer.Success, Payload: "kept"));
        var file = Path.Combine(_f.Root, "bad.json");
        // The first entry is valid and the second names an unknown method. Were entries applied as
        // they are read, getOpenId would already be silent and the last check would not find
        // "kept".
        File.WriteAllText(file, "{\"getOpenId\":{\"answer\":\"silent\"},\"nope\":{}}");
        Assert.Throws<HostScriptException>(() => host.LoadScriptFile(file));
        Assert.Equal("kept", JavaNative.GetCurrentActivity().Call<string>("getOpenId"));
    }
}
