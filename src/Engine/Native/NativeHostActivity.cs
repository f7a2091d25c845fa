using System.Globalization;
using Engine.Runtime;
using Newtonsoft.Json;

namespace Engine.Native;

/// <summary>
/// The game's native host layer on the desktop. It answers every host method by name, as the phone's activity
/// does: requests that the phone answers later (start, login, payment, logout, extension functions) answer
/// with an engine message to "SDKMain", delivered on a later frame; queries answer a string. Each method's
/// behaviour is scripted (success by default), by code or by the file <see cref="ScriptFileName"/> in the
/// persistent data folder. Every call is recorded. Arguments are only recorded and echoed as JSON texts:
/// nothing given to the host is run, parsed as code or used as a path. The reasons of its failures, which
/// the game shows, are in the language shown (<see cref="PlatformTexts"/>), as the phone's platform answers.
/// </summary>
public sealed class NativeHostActivity : IJavaHost
{
    public const string ScriptFileName = "native_host_script.json";
    public const string ReceiverObjectName = "SDKMain";

    private enum Kind { Callback, Query, Plain }

    private sealed record Signature(int Arity, bool IntArgument, Kind Kind);

    private static readonly Dictionary<string, Signature> Methods = new(StringComparer.Ordinal)
    {
        ["doSDKInit"] = new(1, false, Kind.Callback),
        ["doLogin"] = new(1, false, Kind.Callback),
        ["doPay"] = new(1, false, Kind.Callback),
        ["doLogout"] = new(1, false, Kind.Callback),
        ["doExtensionFunc"] = new(2, false, Kind.Callback),
        ["doExit"] = new(1, false, Kind.Plain),
        ["showUserCenter"] = new(1, false, Kind.Plain),
        ["doVibrate"] = new(1, true, Kind.Plain),
        ["doReportUserInfo"] = new(1, false, Kind.Plain),
        ["getDevicesId"] = new(0, false, Kind.Query),
        ["getOpenId"] = new(0, false, Kind.Query),
        ["isLoginHistoryEmpty"] = new(0, false, Kind.Query),
        ["getReportData"] = new(0, false, Kind.Query),
        ["doOpenThirdLogin"] = new(0, false, Kind.Plain),
        ["doGameCheckBind"] = new(0, false, Kind.Plain),
        ["doRestartApplication"] = new(0, false, Kind.Plain),
        ["doLaunchReview"] = new(0, false, Kind.Plain),
        ["do3rdSDKReport"] = new(2, false, Kind.Plain),
        ["collectEvent"] = new(2, false, Kind.Plain),
        ["onceCollectEvent"] = new(2, false, Kind.Plain),
        ["reportError"] = new(2, false, Kind.Plain),
    };

    /// <summary>Every method the host answers.</summary>
    public static IReadOnlySet<string> MethodNames { get; } = Methods.Keys.ToHashSet(StringComparer.Ordinal);

    private readonly object _gate = new();
    private readonly List<HostCall> _calls = new();
    private readonly Dictionary<string, HostScript> _scripts = new(StringComparer.Ordinal);
    private int _serial;

    /// <summary>Makes the host and applies the script file of the persistent data folder when there is one.</summary>
    public NativeHostActivity()
    {
        var file = Path.Combine(Application.persistentDataPath, ScriptFileName);
        if (File.Exists(file)) LoadScriptFile(file);
    }

    public string ClassName => "com.velmarch.hero.NativeHostActivity";

    /// <summary>Raised for every call, on the calling thread, after it is recorded and before it is answered.</summary>
    public event Action<HostCall>? Called;

    public string DeviceId { get; set; } = "desktop-" + SystemInfo.deviceUniqueIdentifier;
    public string OpenId { get; set; } = "desktop-open-" + SystemInfo.deviceUniqueIdentifier;

    /// <summary>The answer of "isLoginHistoryEmpty" on success: a fresh desktop has no login history.</summary>
    public string? LoginHistoryEmpty { get; set; } = "true";

    /// <summary>The answer of "getReportData" on success: a flat JSON object of texts.</summary>
    public string? ReportData { get; set; } = JsonConvert.SerializeObject(new Dictionary<string, string>
    {
        ["device_model"] = SystemInfo.deviceModel,
        ["os"] = SystemInfo.operatingSystem,
        ["app_version"] = Application.version,
        ["resolution"] = "1280x720",
    });

    public IReadOnlyList<HostCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    public IReadOnlyList<HostCall> CallsOf(string method)
    {
        lock (_gate) return _calls.Where(c => c.Method == method).ToArray();
    }

    public void ClearCalls()
    {
        lock (_gate) _calls.Clear();
    }

    /// <summary>Sets how a method answers from now on; <see cref="HostScript.Success"/> is the default.</summary>
    public void Script(string method, HostScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        if (!Methods.ContainsKey(method)) throw new ArgumentException($"'{method}' is not a host method.", nameof(method));
        if (script.Times is < 1) throw new ArgumentOutOfRangeException(nameof(script), "Times must be at least 1.");
        lock (_gate) _scripts[method] = script;
    }

    public void Script(string method, HostAnswer answer) => Script(method, new HostScript(answer));

    public void ClearScripts()
    {
        lock (_gate) _scripts.Clear();
    }

    /// <summary>Replaces every script by those of a script file; a bad file raises and changes nothing.</summary>
    public void LoadScriptFile(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostScriptException($"Native host script {file} could not be read: {e.Message}", e);
        }
        var scripts = HostScriptFile.Parse(text, file, MethodNames);
        lock (_gate)
        {
            _scripts.Clear();
            foreach (var (method, script) in scripts) _scripts[method] = script;
        }
    }

    public object? Invoke(string methodName, object?[] args)
    {
        if (!Methods.TryGetValue(methodName, out var sig))
            throw new JavaException($"No method '{methodName}' on {ClassName}.");
        CheckArguments(methodName, sig, args);

        HostCall call;
        HostScript script;
        int serial;
        lock (_gate)
        {
            call = new HostCall(methodName, Array.AsReadOnly((object?[])args.Clone()), Time.frameCount);
            _calls.Add(call);
            serial = ++_serial;
            script = TakeScript(methodName);
        }
        Called?.Invoke(call);

        if (script.Answer == HostAnswer.Raise)
            throw new InvalidOperationException(script.Message ?? $"{methodName} failed inside the host (scripted).");

        switch (sig.Kind)
        {
            case Kind.Callback:
                if (script.Answer != HostAnswer.Silent) Answer(methodName, args, script, serial);
                return null;
            case Kind.Query:
                return script.Answer == HostAnswer.Success ? script.Payload ?? QueryValue(methodName) : script.Payload;
            default:
                if (methodName == "reportError" && script.Answer == HostAnswer.Success)
                    CrashReportService.Append((string?)args[0], (string?)args[1]);
                return null;
        }
    }

    private HostScript TakeScript(string method)
    {
        if (!_scripts.TryGetValue(method, out var script)) return HostScript.Success;
        if (script.Times is { } times)
        {
            if (times <= 1) _scripts.Remove(method);
            else _scripts[method] = script with { Times = times - 1 };
        }
        return script;
    }

    private static void CheckArguments(string method, Signature sig, object?[] args)
    {
        if (args.Length != sig.Arity)
            throw new JavaException(string.Format(CultureInfo.InvariantCulture, "{0} takes {1} argument(s), got {2}.", method, sig.Arity, args.Length));
        for (var i = 0; i < args.Length; i++)
        {
            var ok = sig.IntArgument ? args[i] is int : args[i] is null or string;
            if (!ok)
                throw new JavaException(string.Format(CultureInfo.InvariantCulture, "{0}: argument {1} must be {2}.", method, i, sig.IntArgument ? "an integer" : "a string"));
        }
    }

    private string? QueryValue(string method) => method switch
    {
        "getDevicesId" => DeviceId,
        "getOpenId" => OpenId,
        "isLoginHistoryEmpty" => LoginHistoryEmpty,
        "getReportData" => ReportData,
        _ => null,
    };

    private static void Answer(string method, object?[] args, HostScript script, int serial)
    {
        var ok = script.Answer == HostAnswer.Success;
        var (receiver, payload) = method switch
        {
            "doSDKInit" => ok ? ("onInitSuccess", "SDK init success") : ("onInitFailed", "SDK init failed"),
            "doLogin" => ("OnLogin", ok
                ? MsgContent("success", JsonConvert.SerializeObject(new Dictionary<string, string?>
                {
                    ["session"] = "desktop-session-" + serial.ToString(CultureInfo.InvariantCulture),
                    ["channel"] = (string?)args[0],
                }))
                : MsgContent("failed", PlatformTexts.Get("STRID_Sdk_LoginFailed", "login failed"))),
            "doPay" => ("OnPay", ok
                ? MsgContent("success", "desktop-order-" + serial.ToString(CultureInfo.InvariantCulture))
                : MsgContent("failed", PlatformTexts.Get("STRID_Sdk_PayFailed", "payment failed"))),
            "doLogout" => ("OnLogout", ok ? "success" : "failed"),
            "doExtensionFunc" => ("OnExtensionFunc", JsonConvert.SerializeObject(new Dictionary<string, string?>
            {
                ["funcName"] = (string?)args[0],
                ["result"] = ok ? "success" : "failed",
            })),
            _ => throw new InvalidOperationException($"{method} has no answer."),
        };
        EngineLoop.Instance.SendMessage(ReceiverObjectName, script.Receiver ?? receiver, script.Payload ?? payload);
    }

    private static string MsgContent(string msg, string content) =>
        JsonConvert.SerializeObject(new Dictionary<string, string> { ["msg"] = msg, ["content"] = content });
}
