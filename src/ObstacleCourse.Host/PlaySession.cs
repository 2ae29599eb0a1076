using System.Globalization;
using System.Text.RegularExpressions;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Game;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Host.Scripting;
using ObstacleCourse.Services.Backend;

namespace ObstacleCourse.Host;

/// <summary>What `play` was asked to do.</summary>
internal sealed record PlayOptions
{
    public string? Script { get; init; }

    public string? SaveDir { get; init; }

    public bool Fresh { get; init; }

    public int Fps { get; init; } = 60;

    public double? Seconds { get; init; }

    public int Seed { get; init; } = 1;

    public bool Offline { get; init; }

    public int? MemoryMb { get; init; }

    public string? Content { get; init; }

    public string? Services { get; init; }

    /// <summary>Error lines the run provokes on purpose, as the script's expect-error lines declare them.</summary>
    public IReadOnlyList<string> ExpectErrors { get; init; } = [];

    /// <summary>Print only the script's own lines, the warnings and errors, and the summary.</summary>
    public bool Quiet { get; init; }
}

/// <summary>
/// One run of the game: boots build index 0, plays the script at a fixed frame rate while printing the game's log,
/// shuts the engine down in order (which saves the preferences) and prints a summary. The run fails when a script
/// line fails, when game code throws, and on an error line that neither the script, the options nor the conditions
/// the run was asked for (no internet, a service profile) declare.
/// </summary>
internal sealed class PlaySession(PlayOptions options, TextWriter output, TextWriter error, ScriptParser? parser = null)
{
    public const string DemoScript = "scripts/demo.txt";

    private static readonly string[] Balances = ["Gold", "Diamonds", "Keys"];

    // The progress the menu's continue buttons read: each level's last checkpoint coin and its completion mark.
    private static readonly Regex LevelProgressKey = new(@"^Level_(\d+)_(LastCoinID|Completed)$", RegexOptions.CultureInvariant);

    public int Run()
    {
        string? content = ContentLocator.Find(options.Content, out string? problem);
        if (content is null)
        {
            return BadInput(problem!);
        }

        if (ReadScript(content) is not { } program)
        {
            return ExitCodes.BadInput;
        }

        ContentPack pack;
        try
        {
            pack = GameContent.Load(content);
        }
        catch (SceneDataException e)
        {
            return BadInput(e.Message);
        }

        ServiceBackendProfile profile;
        try
        {
            profile = RunProfile.Read(options.Services, content);
        }
        catch (ServiceProfileException e)
        {
            return BadInput($"--services: {e.Message}");
        }

        string saveDir = Path.GetFullPath(options.SaveDir ?? DefaultSaveDir());
        if (SaveFolderProblem(saveDir) is { } saveProblem)
        {
            return BadInput($"--save-dir: {saveProblem}");
        }

        using var hold = SaveFolderLock.Take(saveDir, out string? busy);
        return hold is null ? BadInput($"--save-dir: {busy}") : Play(pack, program, profile, saveDir);
    }

    /// <summary>
    /// Why the preferences could never be saved in the folder: checked before the run, rather than found by the first
    /// save once the whole script has played. The folder is made (the first save would make it) and a file is written
    /// there and removed.
    /// </summary>
    private static string? SaveFolderProblem(string folder)
    {
        const string NameAnother = "name a folder this user may write in";
        for (var dir = folder; !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
            {
                return dir == folder ? $"\"{folder}\" is a file, not a folder" : $"\"{folder}\" cannot be made: \"{dir}\" is a file";
            }
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot make the folder \"{folder}\" ({e.Message}); {NameAnother}";
        }

        try
        {
            using var probe = new FileStream(
                Path.Combine(folder, ".write-check-" + Path.GetRandomFileName()), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write in \"{folder}\" ({e.Message}); {NameAnother}";
        }
    }

    public static string DefaultSaveDir()
    {
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(string.IsNullOrEmpty(local) ? Path.GetTempPath() : local, "ObstacleCourse");
    }

    private ScriptProgram? ReadScript(string content)
    {
        string path = options.Script ?? Path.Combine(content, DemoScript);
        // The name every message about the script gives it, kept one line whatever the path holds.
        string shown = MessageText.OneLine(options.Script ?? $"{ContentLocator.FolderName}/{DemoScript}");
        InputMap input;
        IReadOnlyList<BuildEntry> build;
        try
        {
            // The script's axes, buttons and scenes are the content's: its input names and build list are read before
            // the script is.
            input = ContentPack.ReadInputMap(content);
            build = ContentPack.ReadBuildList(content);
        }
        catch (SceneDataException e)
        {
            BadInput(e.Message);
            return null;
        }

        if (FileKinds.Of(path) == FileKind.Folder)
        {
            // Opening one says only that access is denied, which sends the user to its permissions.
            BadInput($"cannot read the script \"{shown}\": {FileKinds.Describe(FileKind.Folder)}");
            return null;
        }

        try
        {
            return (parser ?? ScriptParser.Default).Parse(TextFiles.ReadAll(path), shown, input, build);
        }
        catch (ScriptParseException e)
        {
            // A line for each bad line of the script: the message joins them with line breaks, which would be escaped.
            foreach (string problem in e.Problems)
            {
                BadInput(problem);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BadInput($"cannot read the script \"{shown}\": {e.Message}");
        }

        return null;
    }

    private int Play(ContentPack pack, ScriptProgram program, ServiceBackendProfile profile, string saveDir)
    {
        if (!options.Quiet)
        {
            output.WriteLine(MessageText.OneLine($"Save folder: {saveDir}"));
        }

        var clock = new DeviceClock();
        var engine = new GameEngine(new EngineOptions { Seed = options.Seed, Clock = clock });
        clock.Follow(() => engine.Time.UnscaledTimeAsDouble);
        var log = new ScriptLog(output);
        engine.Log.AddSink(new ConsoleLogSink(output, options.Quiet ? LogLevel.Warning : LogLevel.Debug));
        engine.Log.AddSink(log);

        var prefs = GameBoot.UseSaveFolder(engine, saveDir);
        if (options.Fresh)
        {
            if (!options.Quiet)
            {
                output.WriteLine("Fresh start: the preference store begins empty");
            }

            prefs.DeleteAll();
        }

        // What the run changed is counted from what it started with: under --fresh, nothing, whatever the file held.
        var before = prefs.Snapshot();

        if (options.Offline)
        {
            engine.Device.InternetReachability = NetworkReachability.NotReachable;
        }

        if (options.MemoryMb is { } memory)
        {
            engine.Device.SystemMemorySize = memory;
        }

        float frameTime = 1f / options.Fps;
        GameBoot.Start(engine, pack, profile, frameTime);
        var result = ScriptRunner.Run(program, new ScriptContext(engine, log, output), frameTime, options.Seconds);
        engine.Shutdown();

        bool saved = !prefs.Dirty;
        var declared = ConditionErrors.Of(options, profile, program.DeclaredErrors);
        var errors = RunErrors.Problems(log.Entries, declared);
        if (log.NotKept.Errors > 0)
        {
            errors.Add(string.Create(CultureInfo.InvariantCulture, $"Errors not kept: {log.NotKept.Errors}, logged after the run's log was full, so they could not be checked against the run's declarations"));
        }

        PrintSummary(engine, log, before, prefs.Snapshot(), result, saved, RunErrors.Declared(log.Entries, declared), errors);
        return result.Succeeded && saved && errors.Count == 0 ? ExitCodes.Clean : ExitCodes.RunFailed;
    }

    private void PrintSummary(
        GameEngine engine,
        ScriptLog log,
        IReadOnlyDictionary<string, PrefValue> before,
        IReadOnlyDictionary<string, PrefValue> after,
        ScriptResult result,
        bool saved,
        List<string> declared,
        List<string> errors)
    {
        var scene = engine.Scenes.ActiveScene;
        output.WriteLine("--- Summary");
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Scene: {scene.Name} (build index {scene.BuildIndex}) after {engine.Time.UnscaledTimeAsDouble:0.000} s, {engine.Time.FrameCount} frames"));

        var balances = Balances.Where(after.ContainsKey).Select(k => $"{k} {after[k]}").ToList();
        output.WriteLine(balances.Count > 0 ? "Balances: " + string.Join(", ", balances) : "Balances: none stored");
        var levels = LevelProgress(after);
        output.WriteLine(levels.Count > 0 ? "Level keys: " + string.Join(", ", levels) : "Level keys: none stored");

        var changed = after.Keys.Union(before.Keys).Order(StringComparer.Ordinal)
            .Where(k => !before.TryGetValue(k, out var was) || !after.TryGetValue(k, out var now) || was != now)
            .ToList();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Saved keys changed: {changed.Count}"));
        foreach (string key in changed)
        {
            // Keys and strings are any text the file held, line breaks included.
            output.WriteLine(MessageText.OneLine($"  {key}: {Show(before, key)} -> {Show(after, key)}"));
        }

        if (log.NotKept.Lines > 0)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Log lines not kept: {log.NotKept.Lines} (the run keeps {log.Capacity} characters of its log)"));
        }

        foreach (string line in AdsRunSummary.Lines(engine))
        {
            output.WriteLine(line);
        }

        if (!saved)
        {
            output.WriteLine("Preferences: NOT saved (see the errors above)");
        }

        foreach (string line in declared)
        {
            // A profile's file name may hold any text.
            output.WriteLine(MessageText.OneLine(line));
        }

        foreach (string line in errors)
        {
            output.WriteLine(line);
            error.WriteLine($"Run failed: {line}");
        }

        output.WriteLine(result.Succeeded ? "Script: finished" : $"Script: FAILED at {result.Describe()}");
        if (!result.Succeeded)
        {
            error.WriteLine($"Script failed at {result.Describe()}");
        }
    }

    private static List<string> LevelProgress(IReadOnlyDictionary<string, PrefValue> entries) =>
        entries.Keys
            .Select(k => (Key: k, Match: LevelProgressKey.Match(k)))
            .Where(e => e.Match.Success)
            .OrderBy(e => int.TryParse(e.Match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int index) ? index : int.MaxValue)
            .ThenBy(e => e.Key, StringComparer.Ordinal)
            .Select(e => $"{e.Key} {entries[e.Key]}")
            .ToList();

    private static string Show(IReadOnlyDictionary<string, PrefValue> entries, string key) =>
        !entries.TryGetValue(key, out var value) ? "(absent)"
        : value.Kind == PrefKind.String ? $"\"{value}\""
        : value.ToString();

    private int BadInput(string problem)
    {
        error.WriteLine(MessageText.OneLine(problem));
        return ExitCodes.BadInput;
    }
}
