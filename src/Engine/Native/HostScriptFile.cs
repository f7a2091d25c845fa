/*
 * Turns the text of a native host script into one HostScript per host method. Parse first reads
 * the text as a single JSON value, then checks each member and builds its script, with Text
 * fetching the string members. Every check that fails throws a HostScriptException built by Fault,
 * which adds the file name, line and position. The dictionary is handed back only after the last
 * member has passed, so a caller can clear its old scripts once Parse has returned.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Native;

/// <summary>
/// Reads the native host's script file: a JSON object whose members are host method names, each an object
/// with "answer" ("success", "failure", "silent" or "raise") and optional "payload", "receiver", "message"
/// and "times". The whole file is refused at its first fault; nothing of it is applied then.
/// </summary>
internal static class HostScriptFile
{
    private static readonly string[] Members = { "answer", "payload", "receiver", "message", "times" };

    internal static Dictionary<string, HostScript> Parse(string text, string file, IReadOnlySet<string> knownMethods)
    {
        JToken root;
        try
        {
            // Date parsing is off because a payload that looks like a date would otherwise become
            // a date token, which Text refuses as not a string.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            root = JToken.ReadFrom(reader);
            // ReadFrom stops at the end of the first value, so one more read is needed to notice
            // text after it.
            if (reader.Read()) throw Fault(file, reader.LineNumber, reader.LinePosition, "there is more text after the JSON object.");
        }
        catch (JsonReaderException e)
        {
            throw Fault(file, e.LineNumber, e.LinePosition, "not valid JSON: " + e.Message, e);
        }
        if (root is not JObject obj) throw Fault(file, root, "the file must hold one JSON object of host methods.");

        var scripts = new Dictionary<string, HostScript>(StringComparer.Ordinal);
        foreach (var prop in obj.Properties())
        {
            if (!knownMethods.Contains(prop.Name))
                throw Fault(file, prop, $"'{prop.Name}' is not a host method (known: {string.Join(", ", knownMethods.Order(StringComparer.Ordinal))}).");
            if (prop.Value is not JObject entry) throw Fault(file, prop, $"{prop.Name} must be an object with \"answer\".");
            // A misspelt optional member is refused here; ignored, "time" for "times" would leave
            // the script without a limit.
            foreach (var member in entry.Properties())
                if (Array.IndexOf(Members, member.Name) < 0)
                    throw Fault(file, member, $"{prop.Name}: unknown member '{member.Name}' (expected {string.Join(", ", Members)}).");

            var answerText = Text(file, prop.Name, entry, "answer") ?? throw Fault(file, entry, $"{prop.Name}: \"answer\" is missing.");
            HostAnswer answer = answerText switch
            {
                "success" => HostAnswer.Success,
                "failure" => HostAnswer.Failure,
                "silent" => HostAnswer.Silent,
                "raise" => HostAnswer.Raise,
                _ => throw Fault(file, entry["answer"]!, $"{prop.Name}: answer '{answerText}' is not one of success, failure, silent, raise."),
            };

            var receiver = Text(file, prop.Name, entry, "receiver");
            if (receiver is not null && !IsIdentifier(receiver))
                throw Fault(file, entry["receiver"]!, $"{prop.Name}: receiver '{receiver}' is not a method name.");

            int? times = null;
            if (entry["times"] is { } t)
            {
                // Read as a long so that 2147483648 can be compared and refused; 0, 1.0 and an
                // explicit null are refused too.
                if (t.Type != JTokenType.Integer || t.Value<long>() is < 1 or > int.MaxValue)
                    throw Fault(file, t, $"{prop.Name}: times must be a whole number of at least 1.");
                times = t.Value<int>();
            }
            scripts[prop.Name] = new HostScript(answer, Text(file, prop.Name, entry, "payload"), receiver, Text(file, prop.Name, entry, "message"), times);
        }
        return scripts;
    }

    /// <summary>
    /// A missing member and a JSON null both give null, so "answer": null is reported as missing;
    /// an empty string is kept.
    /// </summary>
    private static string? Text(string file, string method, JObject entry, string member)
    {
        var token = entry[member];
        if (token is null || token.Type == JTokenType.Null) return null;
        if (token.Type != JTokenType.String) throw Fault(file, token, $"{method}: {member} must be a text.");
        return token.Value<string>();
    }

    /// <summary>
    /// Checks the form only: "_onPay2" passes, while "", "2nd" and "On-Login" do not.
    /// </summary>
    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static HostScriptException Fault(string file, JToken at, string what)
    {
        var info = (IJsonLineInfo)at;
        return Fault(file, info.LineNumber, info.LinePosition, what);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and
    /// switch expressions.
    /// </summary>
    private static HostScriptException Fault(string file, int line, int position, string what, Exception? inner = null) =>
        new(string.Format(CultureInfo.InvariantCulture, "Native host script {0} (line {1}, position {2}): {3}", file, line, position, what), inner);
}
