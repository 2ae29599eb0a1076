using System.Text.Json;
using System.Text.RegularExpressions;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Host;
using ObstacleCourse.Host.Scripting;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>
/// One run of the host, in this process, with what it printed. A play fails its test when the game printed an error
/// line that neither the script (its expect-error lines) nor the test (<see cref="ExpectError"/>) declared, or when
/// an error the test declared did not come, as a test game does.
/// </summary>
internal sealed partial record HostRun(int ExitCode, string Output, string Error)
{
    private readonly List<string> _expectedErrors = [];

    public static HostRun Of(params string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        int code = HostApp.Run(args, output, error);
        var run = new HostRun(code, output.ToString(), error.ToString());
        if (args is ["play", ..])
        {
            run.Watch(ScriptOf(args), ScriptParser.Default, ContentOf(args));
        }

        return run;
    }

    /// <summary>Plays with a script language of the test's own: the bundled commands and some that only tests need.</summary>
    public static HostRun Play(PlayOptions options, ScriptParser parser)
    {
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        int code = new PlaySession(options, output, error, parser).Run();
        var run = new HostRun(code, output.ToString(), error.ToString());
        run.Watch(options.Script!, parser, options.Content ?? BundledContent.Folder);
        return run;
    }

    /// <summary>The error lines the game printed, without their time.</summary>
    public IEnumerable<string> LoggedErrors => ErrorLine().Matches(Output).Select(m => m.Groups[1].Value);

    /// <summary>Declares that the test expects the run to print error lines containing the text; at least one must come.</summary>
    public HostRun ExpectError(string text)
    {
        _expectedErrors.Add(text);
        return this;
    }

    public override string ToString() => $"exit {ExitCode}\n--- output\n{Output}\n--- error\n{Error}";

    private static string ScriptOf(string[] args)
    {
        int at = Array.IndexOf(args, "--script");
        if (at >= 0 && at + 1 < args.Length)
        {
            return args[at + 1];
        }

        return Path.Combine(ContentOf(args), PlaySession.DemoScript);
    }

    private static string ContentOf(string[] args)
    {
        int content = Array.IndexOf(args, "--content");
        return content >= 0 && content + 1 < args.Length ? args[content + 1] : BundledContent.Folder;
    }

    private void Watch(string script, ScriptParser parser, string content) =>
        FailOnLoggedErrorsAttribute.Watch(() => CheckErrors(script, parser, content));

    private string? CheckErrors(string script, ScriptParser parser, string content)
    {
        var errors = LoggedErrors.ToList();
        var declared = errors.Count > 0 ? DeclaredBy(script, parser, content) : [];
        var problems = errors
            .Where(line => !declared.Concat(_expectedErrors).Any(text => line.Contains(text, StringComparison.Ordinal)))
            .Select(line => $"unexpected error in the host's output: {line}")
            .Concat(_expectedErrors
                .Where(text => !errors.Any(line => line.Contains(text, StringComparison.Ordinal)))
                .Select(text => $"expected an error containing \"{text}\" in the host's output, but none was printed"))
            .ToList();
        return problems.Count == 0 ? null : string.Join(Environment.NewLine, problems);
    }

    // Read only when the run printed errors, that is when it played: a script the host refused may be a device.
    private static List<string> DeclaredBy(string script, ScriptParser parser, string content)
    {
        try
        {
            return [.. parser.Parse(File.ReadAllText(script), script, ContentPack.ReadInputMap(content)).DeclaredErrors.Select(d => d.Text)];
        }
        catch (Exception e) when (e is ScriptParseException or SceneDataException or IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    [GeneratedRegex(@"^\[ *[0-9]+\.[0-9]{3}\] ERROR (.*)$", RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    private static partial Regex ErrorLine();
}

/// <summary>What runs of the host left in a <see cref="TempFolder"/>.</summary>
internal static class SavedFiles
{
    /// <summary>The int entries of the preference file that runs on <see cref="TempFolder.Saves"/> wrote; other kinds are left out.</summary>
    public static IReadOnlyDictionary<string, int> SavedInts(this TempFolder folder)
    {
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder.Saves, GameBoot.PreferenceFileName)));
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in saved.RootElement.GetProperty("entries").EnumerateObject())
        {
            if (entry.Value.TryGetProperty("int", out var value))
            {
                ints[entry.Name] = value.GetInt32();
            }
        }

        return ints;
    }
}
