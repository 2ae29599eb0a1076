using System.Text.Json;
using System.Text.RegularExpressions;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Host;
using ObstacleCourse.Host.Scripting;
using ObstacleCourse.Services.Backend;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>
/// One run of the host, in this process, with what it printed. A play fails its test when the game printed an error
/// line that neither the run (its script's expect-error lines, its --expect-error options and the conditions it was
/// played under) nor the test (<see cref="ExpectError"/>) declared, or when an error the test declared did not come,
/// as a test game does.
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
            string content = ValueOf(args, "--content") ?? BundledContent.Folder;
            run.Watch(
                new PlayOptions
                {
                    Script = ValueOf(args, "--script") ?? Path.Combine(content, PlaySession.DemoScript),
                    Content = content,
                    Offline = args.Contains("--offline"),
                    Services = ValueOf(args, "--services"),
                    ExpectErrors = [.. args.Index().Where(a => a.Item == "--expect-error" && a.Index + 1 < args.Length).Select(a => args[a.Index + 1])],
                },
                ScriptParser.Default);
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
        run.Watch(options with { Content = options.Content ?? BundledContent.Folder }, parser);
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

    private static string? ValueOf(string[] args, string option)
    {
        int at = Array.IndexOf(args, option);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private void Watch(PlayOptions options, ScriptParser parser) =>
        FailOnLoggedErrorsAttribute.Watch(() => CheckErrors(options, parser));

    private string? CheckErrors(PlayOptions options, ScriptParser parser)
    {
        var errors = LoggedErrors.ToList();
        var declared = errors.Count > 0 ? DeclaredBy(options, parser) : [];
        var problems = errors
            .Where(line => !declared.Concat(_expectedErrors).Any(text => line.Contains(text, StringComparison.Ordinal)))
            .Select(line => $"unexpected error in the host's output: {line}")
            .Concat(_expectedErrors
                .Where(text => !errors.Any(line => line.Contains(text, StringComparison.Ordinal)))
                .Select(text => $"expected an error containing \"{text}\" in the host's output, but none was printed"))
            .ToList();
        return problems.Count == 0 ? null : string.Join(Environment.NewLine, problems);
    }

    // What the run declared as the host counts it: its script's expect-error lines, its options and the conditions it
    // was played under. Read only when the run printed errors, that is when it played: a script the host refused may
    // be a device.
    private static List<string> DeclaredBy(PlayOptions options, ScriptParser parser)
    {
        string content = options.Content!;
        try
        {
            var script = parser.Parse(File.ReadAllText(options.Script!), options.Script!, ContentPack.ReadInputMap(content)).DeclaredErrors;
            var profile = RunProfile.Read(options.Services, content);
            return [.. ConditionErrors.Of(options, profile, script).Select(d => d.Text)];
        }
        catch (Exception e) when (e is ScriptParseException or SceneDataException or ServiceProfileException or IOException or UnauthorizedAccessException)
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
