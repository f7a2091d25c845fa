using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Content;

/// <summary>
/// How the project's command-line tools (the player's <c>./run</c>, <c>./content-tool</c>) read their arguments:
/// a usage error is one line that names the option and what it takes, then one line pointing to --help, and
/// exit code 2; a failure while the command runs is one line and exit code 1; no stack trace for any input,
/// and no user name or password from an address is ever printed.
/// </summary>
/// <remarks>
/// Before "--", a word that begins with '-' is an option and never a value, as argparse and clap read a
/// command line: the parser alone would take "--forse" as a file name and "--debug" as the value of the
/// option before it. A value that begins with '-' is given after "--" (an argument) or joined to its option
/// ("--data=-x"); a negative number is a value.
/// </remarks>
internal static partial class ToolCommandLine
{
    public const int UsageError = 2;
    public const int Failure = 1;

    /// <summary>A root command named as the user types it (e.g. "./run"), so that its usage line says so.</summary>
    public static Command Root(string name, string description)
    {
        var root = new Command(name, description);
        root.Options.Add(new HelpOption());
        return root;
    }

    public static int Run(Command root, IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        ParseResult result;
        try
        {
            // No response files: a word that begins with '@' is a path or a value as the user typed it.
            result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            error.WriteLine($"{root.Name}: {Redact(e.Message)}");
            return UsageError;
        }
        var mistake = OptionWhereValueBelongs(result, args);
        if (mistake is not null || result.Action is ParseErrorAction || (result.Errors.Count > 0 && result.Action is not HelpAction))
        {
            error.WriteLine($"{root.Name}: {Redact(FirstLine(mistake ?? Describe(result)))}");
            error.WriteLine($"Run '{CommandPath(result.CommandResult)} --help' for the options.");
            return UsageError;
        }
        try
        {
            // Signals are each command's own business (the player and the server stop on them as they see fit).
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error.WriteLine($"{root.Name}: {Redact(FirstLine(e.Message))}");
            return Failure;
        }
    }

    /// <summary>
    /// The first word before "--" that begins with '-' and is no option of the command ("unknown option"), or
    /// that is one and stands where the option before it needs its value; null when there is none.
    /// </summary>
    private static string? OptionWhereValueBelongs(ParseResult result, IReadOnlyList<string> args)
    {
        var known = new Dictionary<string, Option>(StringComparer.Ordinal);
        for (SymbolResult? r = result.CommandResult; r is not null; r = r.Parent)
            if (r is CommandResult c)
                foreach (var option in c.Command.Options)
                    foreach (var name in option.Aliases.Append(option.Name))
                        known.TryAdd(name, option);
        Option? needsValue = null;
        foreach (var arg in args)
        {
            if (arg == "--") return needsValue is null ? null : NeedsValue(needsValue);
            if (!IsOptionWord(arg))
            {
                needsValue = null;
                continue;
            }
            // The parser's own forms of a value joined to its option: "--name=value" and "--name:value".
            var joined = arg.IndexOfAny(['=', ':']);
            var name = joined > 0 && known.ContainsKey(arg[..joined]) ? arg[..joined] : arg;
            if (!known.TryGetValue(name, out var given)) return $"unknown option {Quote(arg)}.";
            if (needsValue is not null) return NeedsValue(needsValue);
            needsValue = name == arg && given.Arity.MinimumNumberOfValues > 0 ? given : null;
        }
        return null;
    }

    [GeneratedRegex(@"^-(\d+|\d*\.\d+)$")]
    private static partial Regex NegativeNumber();

    private static bool IsOptionWord(string arg) => arg.Length > 1 && arg[0] == '-' && !NegativeNumber().IsMatch(arg);

    private static string NeedsValue(Option option) => $"{option.Name} needs a value ({option.HelpName ?? "VALUE"}): {option.Description}";

    /// <summary>The first mistake, said as "what: what it takes" where the library's own text would not say it.</summary>
    private static string Describe(ParseResult result)
    {
        // Every word that begins with '-' before "--" is an option (see OptionWhereValueBelongs): one left over is an argument.
        if (result.UnmatchedTokens.Count > 0) return $"unexpected argument {Quote(result.UnmatchedTokens[0])}.";
        var command = result.CommandResult.Command;
        if (command.Subcommands.Count > 0 && command.Action is null)
            return $"a command is needed: {OneOf(command.Subcommands.Select(c => c.Name).ToArray())}.";
        // A value that was given and is wrong says the most; then what is missing.
        if (result.Errors.FirstOrDefault(e => e.SymbolResult is ArgumentResult { Tokens.Count: > 0 } or OptionResult { Tokens.Count: > 0 }) is { } wrong)
            return wrong.Message;
        foreach (var argument in command.Arguments)
            if (argument.Arity.MinimumNumberOfValues > 0 && result.GetResult(argument) is not ArgumentResult { Tokens.Count: > 0 })
                return $"{command.Name} needs {argument.Name}: {argument.Description}";
        foreach (var option in command.Options)
            if (option.Required && result.GetResult(option) is not OptionResult { IdentifierToken: not null })
                return $"{option.Name} is required: {option.Description}";
        var first = result.Errors[0];
        if (first.SymbolResult is OptionResult { Tokens.Count: 0, Implicit: false } o && o.Option.Arity.MinimumNumberOfValues > 0)
            return NeedsValue(o.Option);
        return first.Message;
    }

    private static string CommandPath(CommandResult command)
    {
        var names = new List<string>();
        for (SymbolResult? r = command; r is not null; r = r.Parent)
            if (r is CommandResult c) names.Insert(0, c.Command.Name);
        return string.Join(' ', names);
    }

    private static string FirstLine(string text) => text.Split('\n', 2)[0].TrimEnd('\r', ':');

    [GeneratedRegex(@"(?<=://)[^/?#\s@]*@")]
    private static partial Regex UserInfo();

    /// <summary>The text with every address's user name and password replaced by "***".</summary>
    public static string Redact(string text) => UserInfo().Replace(text, "***@");

    /// <summary>The value as an error may quote it.</summary>
    public static string Quote(string? value) => value is null ? "nothing" : $"'{Redact(value)}'";

    private static string? LastToken(ArgumentResult r) => r.Tokens.Count == 0 ? null : r.Tokens[^1].Value;

    /// <summary>A whole-number option within [min, max].</summary>
    public static Option<int> Number(string name, string description, int min, int max, int defaultValue) =>
        new(name)
        {
            Description = description,
            HelpName = "N",
            DefaultValueFactory = _ => defaultValue,
            CustomParser = r => ParseNumber(r, name, min, max) ?? defaultValue,
        };

    /// <summary>A whole-number option within [min, max] that may be left out.</summary>
    public static Option<int?> OptionalNumber(string name, string description, int min, int max) =>
        new(name) { Description = description, HelpName = "N", CustomParser = r => ParseNumber(r, name, min, max) };

    private static int? ParseNumber(ArgumentResult r, string name, int min, int max)
    {
        var text = LastToken(r);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        r.AddError($"{name} takes a whole number from {min} to {max}, not {Quote(text)}.");
        return null;
    }

    /// <summary>An option that takes one of a few names (any case); the value is the name as listed.</summary>
    public static Option<string?> Choice(string name, string description, params string[] names) =>
        new(name)
        {
            Description = description,
            HelpName = string.Join('|', names),
            CustomParser = r =>
            {
                var text = LastToken(r);
                var match = names.FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
                if (match is null) r.AddError($"{name} takes {OneOf(names)}, not {Quote(text)}.");
                return match;
            },
        };

    private static string OneOf(string[] names) =>
        names.Length == 1 ? names[0] : string.Join(", ", names[..^1]) + " or " + names[^1];

    /// <summary>Adds a check to an option's value; <paramref name="problem"/> answers what is wrong, or null.</summary>
    public static T Check<T>(this T option, Func<string, string?> problem) where T : Option
    {
        option.Validators.Add(r =>
        {
            if (r.Tokens.Count == 0) return;
            if (problem(r.Tokens[^1].Value) is { } message) r.AddError($"{option.Name} {message}");
        });
        return option;
    }

    /// <summary>The same check for an argument.</summary>
    public static Argument<string> Check(this Argument<string> argument, Func<string, string?> problem)
    {
        argument.Validators.Add(r =>
        {
            if (r.Tokens.Count == 0) return;
            if (problem(r.Tokens[^1].Value) is { } message) r.AddError($"{argument.Name} {message}");
        });
        return argument;
    }

    /// <summary>What is wrong with a path given as a folder to write: it is a file, or lies under one.</summary>
    public static string? FolderProblem(string path)
    {
        // An empty value is often an unset shell variable.
        if (path.Length == 0) return "takes a folder, not ''.";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"takes a folder, not {Quote(path)}: {e.Message}";
        }
        if (File.Exists(full))
            return NoFolder(full) is { } what ? $"takes a folder, and {Quote(path)} is {what}." : $"takes a folder, not the file {Quote(path)}.";
        for (var parent = Path.GetDirectoryName(full); parent is not null; parent = Path.GetDirectoryName(parent))
        {
            if (File.Exists(parent)) return $"takes a folder, not {Quote(path)}: {Quote(parent)} is {NoFolder(parent) ?? "a file"}.";
            if (Directory.Exists(parent)) break;
        }
        return null;
    }

    /// <summary>What stands at a path that is no folder, when it is not a file: a link that leads nowhere or loops, a FIFO, a socket.</summary>
    private static string? NoFolder(string full)
    {
        if (Engine.Runtime.FileKinds.TryStat(full, out var entry, out var errno))
            return entry.Kind == Engine.Runtime.FileKinds.Kind.File ? null : Engine.Runtime.FileKinds.Describe(entry.Kind);
        return errno == Engine.Runtime.FileKinds.TooManyLinks ? "a symbolic link that loops"
            : errno == Engine.Runtime.FileKinds.NoSuchEntry && new FileInfo(full).LinkTarget is { } target ? $"a symbolic link to {Quote(target)}, which does not exist"
            : null;
    }

    /// <summary>What is wrong with a path given as a folder to read (<paramref name="what"/>): <see cref="FolderProblem"/>, or it does not exist.</summary>
    public static string? ExistingFolderProblem(string path, string what) =>
        FolderProblem(path) ?? (Directory.Exists(path) ? null : $"takes {what}, and {Quote(path)} does not exist.");

    /// <summary>What is wrong with a path given as a file to write: it is a folder, or lies under a file.</summary>
    public static string? FileToWriteProblem(string path)
    {
        if (path.Length == 0) return "takes a file name, not ''.";
        if (Directory.Exists(path)) return $"takes a file name, not the folder {Quote(path)}.";
        return FolderProblem(Path.GetDirectoryName(Path.GetFullPath(path)) ?? path) is null ? null
            : $"takes a file name in a folder, and a part of {Quote(path)} is a file.";
    }

    /// <summary>What is wrong with a base address of a content host: not http(s), a user name or password in it, a query or a fragment.</summary>
    public static string? HttpBaseProblem(string text)
    {
        const string takes = "takes an http or https address of a folder";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"{takes} (e.g. http://127.0.0.1:8080/), not {Quote(text)}.";
        if (uri.UserInfo.Length > 0 || text.Contains('@', StringComparison.Ordinal))
            return $"{takes} without a user name or password (the address is not shown).";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || text.Contains('?', StringComparison.Ordinal) || text.Contains('#', StringComparison.Ordinal))
            return $"{takes} without a query or fragment ('?...', '#...'): file names are added after it, not {Quote(text)}.";
        return null;
    }

    public static string? PackageNameProblem(string name) =>
        Engine.Assets.PackageNames.IsValidPackageName(name) ? null
            : $"takes a package name (1 to {Engine.Assets.PackageNames.MaxVersionLength} letters, digits, '.', '_' or '-', starting with a letter or digit), not {Quote(name)}.";
}
