/*
 * Runs the host's play, validate and scenes commands on a temporary content folder and checks the
 * exit code, the printed output and the error text that come back. The constructor writes a build
 * list and one good scene; a test then adds, replaces or breaks files before it starts a run, so
 * the order of writes and runs matters. Play fills in the test's own content and save folders,
 * while tests that need another command or their own folders call HostRun.Of, and those that need
 * extra script commands call HostRun.Play with a parser. In these expectations 0 is a finished
 * run, 1 a script that failed while running, and 2 input refused as unusable.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Host.Scripting;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The host's play command on a small content folder of the engine's own controls.</summary>
public sealed class HostScriptTests : IDisposable
{
    /// <summary>
    /// Each object serves one outcome of the script rows: Go's click handler activates Hidden,
    /// Hidden has a Button but starts inactive, Locked is active but not interactable, and Score
    /// has a label and no Button. Canvas carries no component, so both click and show must refuse
    /// it. Renaming an object or changing its state breaks expected messages throughout the class.
    /// </summary>
    private const string Panel = """
        { "objects": [ { "name": "Canvas", "children": [
            { "name": "Go", "components": [ { "type": "Button", "fields": { "_onClick": [
                { "target": "Canvas/Hidden", "method": "SetActive", "argument": true } ] } } ] },
            { "name": "Hidden", "active": false, "components": [ { "type": "Button" } ] },
            { "name": "Locked", "components": [ { "type": "Button", "fields": { "_interactable": false } } ] },
            { "name": "Score", "components": [ { "type": "LegacyText", "fields": { "_text": "12" } } ] } ] } ] }
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so a row may
    /// freely overwrite or delete content without another row seeing it.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Writes the least that play accepts: one scene at build index 0, with no input map, asset
    /// lists or service profile. Tests about those add them, and a test that wants validate to
    /// succeed must first copy in an input map.
    /// </summary>
    public HostScriptTests()
    {
        _folder.Write("content/build.json", """{ "scenes": [ { "name": "Panel", "file": "scenes/Panel.json" } ] }""");
        _folder.Write("content/scenes/Panel.json", Panel);
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("click Canvas/Go\nclick Canvas/Hidden", 0, "Script: finished")]
    [InlineData("click? Canvas/Hidden 0.25\nclick Canvas/Go", 0, "> skipped: cannot click \"Canvas/Hidden\": it is not active in the hierarchy after 0.25 s")]
    [InlineData("click? Canvas/Gone", 0, "> skipped: no object \"Canvas/Gone\" after 2 s")]
    [InlineData("wait 0.5\nclick Canvas/Nope", 1, "t.txt:2: no object \"Canvas/Nope\"")]
    [InlineData("click Canvas/Hidden", 1, "t.txt:1: cannot click \"Canvas/Hidden\": it is not active in the hierarchy")]
    [InlineData("click Canvas/Locked", 1, "t.txt:1: cannot click \"Canvas/Locked\": it is not interactable")]
    [InlineData("click Canvas", 1, "t.txt:1: \"Canvas\" has no Button")]
    [InlineData("wait-active Canvas/Hidden 0.5", 1, "t.txt:1: \"Canvas/Hidden\" is still inactive after 0.5 s")]
    [InlineData("wait-log \"Scene loaded: Panel\" 0\nwait-log \"Scene loaded: Panel\" 0.25", 1, "t.txt:2: no log line containing \"Scene loaded: Panel\" within 0.25 s")]
    [InlineData("wait 10", 1, "t.txt:1: the time cap of 5 s was reached before the script finished")]
    [InlineData("clik Canvas/Go", 2, "t.txt:1: unknown command \"clik\"")]
    [InlineData("clock +\uFF11d", 2, "t.txt:1: usage: clock <+N|-N><d|h|m|s>")]
    [InlineData("show Canvas/Score Canvas/Locked Canvas/Go", 0, "> Score: 12 | Locked: (no label) (it is not interactable) | Go: (no label)\n")]
    [InlineData("show Canvas", 1, "t.txt:1: \"Canvas\" has no text label, no Slider and no Button")]
    [InlineData("show Canvas/Gone", 1, "t.txt:1: no object \"Canvas/Gone\"")]
    [InlineData("show", 2, "t.txt:1: show takes at least 1 argument, found 0")]
    [InlineData("hold Vertical 1", 2, "t.txt:1: \"Vertical\" is not an axis: the content's input.json names none")]
    [InlineData("press Jump", 2, "t.txt:1: \"Jump\" is not a button: the content's input.json names none")]
    public void A_script_line_passes_or_fails_as_the_player_would_see_it(string script, int exitCode, string expected)
    {
        string path = _folder.Write("t.txt", script);

        // The cap of 5 s is what stops the "wait 10" row. Every other row has to end below it, the
        // longest being the optional click that gives up after 2 s.
        var run = Play("--script", path, "--seconds", "5");

        // Assert.True with the run's text as its message is used in place of Assert.Equal, so that
        // a failure shows the run and not just two differing numbers.
        Assert.True(run.ExitCode == exitCode, run.ToString());
        // Both streams are searched together, so a row need not say whether its text belongs to
        // the output or to the errors.
        Assert.Contains(expected, run.Output + run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// At 50 frames a second a frame lasts 0.020 s, so the scene loads at 0.020. The wait of 0.5 s
    /// takes 25 more frames, which puts the click at 0.520 and makes 26 frames in all. A change to
    /// when a script line starts or ends shifts these numbers.
    /// </summary>
    [Fact]
    public void The_log_is_printed_with_the_frame_time_in_front_and_the_run_ends_with_a_summary()
    {
        string path = _folder.Write("t.txt", "wait 0.5\nclick Canvas/Go");

        var run = Play("--script", path, "--fps", "50");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[  0.020] Scene loaded: Panel (0)\n", run.Output, StringComparison.Ordinal);
        Assert.Contains("[  0.520] > click Canvas/Go\n", run.Output, StringComparison.Ordinal);
        // EndsWith fixes the whole summary, including its line order, and also that nothing is
        // printed after it.
        Assert.EndsWith("--- Summary\nScene: Panel (build index 0) after 0.520 s, 26 frames\nBalances: none stored\nLevel keys: none stored\nSaved keys changed: 0\nScript: finished\n", run.Output, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.Error);
    }

    /// <summary>
    /// Plays one script twice, in full and quiet, and derives the expected quiet output from the
    /// full one. This works only because both runs give the same frame times and the same summary.
    /// </summary>
    [Fact]
    public void Quiet_prints_of_the_same_run_only_the_scripts_lines_the_warnings_and_errors_and_the_summary()
    {
        // A line the game logs at each level, as game code would.
        var parser = new ScriptParser([
            .. ScriptCommands.All,
            new ScriptCommand("log", "log <level> <text>", l => ScriptSteps.Now(c => c.Engine.Log.Write(Enum.Parse<LogLevel>(l.Text(0)), l.Text(1)))),
        ]);
        // The first line declares the error that the fourth one logs, which lets the test ask for
        // exit code 0 although an ERROR line is printed. Between them the lines yield an
        // information line, a warning, an error and marked script lines, so the filter has
        // something to drop and something of each kind to keep.
        string script = _folder.Write("t.txt", """
            expect-error "Score board missing"
            log Info "Score counted"
            log Warning "Score low"
            log Error "Score board missing"
            show Canvas/Score
            click Canvas/Go
            """);
        var options = new PlayOptions { Script = script, Content = _folder.Content, SaveDir = _folder.Saves };

        var full = HostRun.Play(options, parser);
        // The copy differs from the first options in Quiet alone. It also plays in the save folder
        // the first run left behind, so the script must not change saved keys, or the two
        // summaries could differ.
        var quiet = HostRun.Play(options with { Quiet = true }, parser);

        Assert.True(quiet.ExitCode == 0, quiet.ToString());
        Assert.Equal(ScriptLinesWarningsErrorsAndSummary(full.Output), quiet.Output);
        // These checks name their lines literally and do not go through the helper, so a mistake
        // in the helper's pattern that matched a mistake in the quiet mode would still be caught.
        Assert.Contains("] > Score: 12\n", quiet.Output, StringComparison.Ordinal);
        Assert.Contains("] WARNING Score low\n", quiet.Output, StringComparison.Ordinal);
        Assert.Contains("] ERROR Score board missing\n", quiet.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("] Score counted\n", quiet.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Scene loaded", quiet.Output, StringComparison.Ordinal);
    }

    /// <summary>What a quiet run keeps of a full run's output: the lines marked "&gt;", WARNING or ERROR, and the summary.</summary>
    internal static string ScriptLinesWarningsErrorsAndSummary(string output)
    {
        // Without a summary the index is -1 and the slice below throws, so a run that ended early
        // fails the test instead of comparing as empty.
        int summary = output.IndexOf("--- Summary\n", StringComparison.Ordinal);
        // Keeps lines that begin with a bracketed time of three decimals followed by one of the
        // three marks: "[  0.520] > click Canvas/Go" stays, "[  0.020] Scene loaded: Panel (0)"
        // goes. A further line of a message that spans several has no time in front and is dropped
        // too. So is the empty piece that Split leaves after the last line break, which would
        // otherwise add a blank line.
        var kept = output[..summary].Split('\n').Where(l => Regex.IsMatch(l, @"^\[ *[0-9]+\.[0-9]{3}\] (> |WARNING |ERROR )"));
        return string.Concat(kept.Select(l => l + "\n")) + output[summary..];
    }

    /// <summary>
    /// An hour at 60 frames a second is 216000 frames, and the boot frame and the press make it
    /// 216002. A release that took a frame of its own after the last move would give 216003. No
    /// --seconds is passed, so the run must also be allowed to go on for an hour of game time
    /// without one.
    /// </summary>
    [Fact]
    public void A_drag_of_the_longest_time_a_line_may_name_ends_within_its_line()
    {
        string path = _folder.Write("t.txt", "drag Canvas/Go 0 0 40 0 3600");

        var run = Play("--script", path);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The boot frame, the press, then an hour of moves with the release in the last.
        Assert.Contains("after 3600.034 s, 216002 frames\n", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Level keys sort by the number in them: as plain text Level_10 would come before Level_2. A
    /// stored 0 is still listed, as Keys and Level_2_LastCoinID show. The checkpoint position,
    /// which is a string, and LastCoinID_2, which does not start with Level_, must stay out; the
    /// expected text leaves them no room within the two lines.
    /// </summary>
    [Fact]
    public void The_summary_lists_the_stored_balances_and_each_levels_progress_keys_by_build_index()
    {
        // The preferences have to be in the save folder before the run starts, since the script
        // itself stores nothing.
        _folder.Write("saves/prefs.json", """
            {"version":1,"entries":{"Gold":{"int":35},"Keys":{"int":0},"Level_10_LastCoinID":{"int":4},
            "Level_2_Checkpoint_3_Pos":{"string":"{}"},"Level_2_Completed":{"int":1},"Level_2_LastCoinID":{"int":0},"LastCoinID_2":{"int":5}}}
            """);
        string path = _folder.Write("t.txt", "wait 0.1");

        var run = Play("--script", path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(
            "Balances: Gold 35, Keys 0\nLevel keys: Level_2_Completed 1, Level_2_LastCoinID 0, Level_10_LastCoinID 4\n",
            run.Output,
            StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "Canvas", "components": [ { "type": "Buton" } ] } ] }""", "scenes/Panel.json: object \"Canvas\", component Buton: unknown component \"Buton\"")]
    [InlineData("""{ "objects": [ { "name": "Canvas\ud800" } ] }""", "scenes/Panel.json: object \"[0]\", field \"name\": the string \"Canvas\\ud800\" holds an unpaired surrogate escape (\\uD800 to \\uDFFF), which is no character")]
    [InlineData("""{ "objects": [ { "name": "Canvas", "components": [ { "type": "Button", "fields": { "_onClick": [ { "target": "Canvas", "method": "Fly" } ] } } ] } ] }""", "scenes/Panel.json: object \"Canvas\", component Button, field \"_onClick\": handler 0: SceneObject has no public method Fly()")]
    [InlineData("""{ "objects": [ { "name": "Canvas", "components": [ { "type": "Animator", "fields": { "controller": { "states": [ { "name": "Idle", "length": 0 } ] } } } ] } ] }""", "scenes/Panel.json: object \"Canvas\", component Animator, field \"controller\": states: item 0: length: a state's clip must last more than 0 s, found 0")]
    [InlineData("""{ "objects": [ { "name": "Canvas", "components": [ { "type": "Animator", "fields": { "controller": { "states": [ { "name": "Idle", "events": [ { "functionName": "Step", "time": 3600 } ] } ] } } } ] } ] }""", "scenes/Panel.json: object \"Canvas\", component Animator, field \"controller\": states: item 0: events: item 0: time: 3600 s lies past the end of its state's clip, which is 1 s long")]
    public void Bad_scene_data_stops_play_and_validate_before_anything_runs(string scene, string expected)
    {
        _folder.Write("content/scenes/Panel.json", scene);
        string path = _folder.Write("t.txt", "wait 1");

        var play = Play("--script", path);
        var validate = HostRun.Of("validate", "--content", _folder.Content);

        // Comparing the whole error text fixes that the fault is told once, on one line, and in
        // the same words by both commands.
        Assert.Equal((2, expected + "\n"), (play.ExitCode, play.Error));
        Assert.DoesNotContain("Scene loaded", play.Output, StringComparison.Ordinal);
        Assert.Equal((2, expected + "\n"), (validate.ExitCode, validate.Error));
    }

    /// <summary>
    /// Texts a service profile and a scene file read alike up to their fault: "%" stands for "remoteConfig" in a profile
    /// (whose values it keeps as written) and for "objects" in a scene, and the fault lies on a line of its own, so
    /// both tell it at the same line and column. A value of the wrong kind is written where each file holds one.
    /// </summary>
    public static TheoryData<string, string?, string> ReaderFaults => new()
    {
        { "", null, "line 1, column 1: the file holds no value" },
        { Valued("/* open"), null, "line 2, column 3: the file ends inside a comment (a /* is not closed)" },
        { Valued("\"open"), null, "line 2, column 8: the file ends inside a string (a closing quote is missing)" },
        { Valued("["), null, "line 2, column 4: the file ends early (an object or a list is not closed)" },
        { Valued("[] \"x\": 1 } } }"), null, "line 2, column 6: a comma is missing" },
        { "{ \"%\": { \"values\": { \"k\"\n  [] } } }", null, "line 2, column 3: a colon is missing after the name" },
        { Valued("[], x: 1 } } }"), null, "line 2, column 7: a name must be a string in double quotes" },
        { Valued("[] ] } }"), null, "line 2, column 6: a closing bracket matches no open one" },
        { "{ \"%\": { \"values\": { \"k\": [] } } }\n  {}", null, "line 2, column 3: something follows the end of the file's value" },
        { Valued("] } } }"), null, "line 2, column 3: a value is missing or misspelt" },
        { Valued("/x } } }"), null, "line 2, column 3: a value is missing or misspelt" },
        { Valued("nul } } }"), null, "line 2, column 6: a word that is none of true, false and null (a string needs double quotes)" },
        { Valued("1x } } }"), null, "line 2, column 4: a number runs on into what follows it (a comma or a closing bracket is missing)" },
        { Valued("1.x } } }"), null, "line 2, column 5: a number is written wrongly" },
        { Valued("01 } } }"), null, "line 2, column 4: a number is written wrongly (no leading zero)" },
        { Valued("\"a\tb\" } } }"), null, "line 2, column 5: a string holds a control character (such as a line break); write it as an escape" },
        { Valued("\"a\\qb\" } } }"), null, "line 2, column 6: a string holds a backslash that starts no escape (a backslash itself is written \\\\)" },
        { Valued(new string('[', ContentJson.MaxDepth)), null, $"line 2, column {ContentJson.MaxDepth}: objects and lists nest more than {ContentJson.MaxDepth} deep" },
        { "{ \"store\": { \"update\": { \"available\": \"yes\" } } }", Scene("Button", "\"_interactable\": \"yes\""), "wants true or false" },
        { "{ \"adDisplaySeconds\": \"long\" }", Scene("CanvasGroup", "\"_alpha\": \"long\""), "wants a number" },
        { "{ \"store\": { \"update\": { \"downloadSteps\": 2.5 } } }", Scene("CapsuleCollider", "\"_direction\": 2.5"), "wants a whole number" },
        { "{ \"directAds\": { \"adapters\": [ { \"name\": 5 } ] } }", "{ \"objects\": [ { \"name\": 5 } ] }", "wants a string" },
    };

    [Theory]
    [MemberData(nameof(ReaderFaults))]
    public void A_reader_fault_is_told_in_the_same_words_in_a_service_profile_and_a_content_file(string text, string? scene, string fault)
    {
        // A row without a scene of its own uses the shared text with the scene's key filled in; a
        // row with one holds a fault of kind, which needs a field of the right type in each
        // format.
        _folder.Write("content/scenes/Panel.json", scene ?? text.Replace("%", "objects", StringComparison.Ordinal));
        var validate = HostRun.Of("validate", "--content", _folder.Content);

        // The profile is read once the content has loaded.
        _folder.Write("content/scenes/Panel.json", Panel);
        // The good scene has to be back in place by now, or play would stop at the content and
        // never reach the profile.
        string profile = _folder.Write("p.json", text.Replace("%", "remoteConfig", StringComparison.Ordinal));
        var play = Play("--script", _folder.Write("t.txt", "wait 1"), "--services", profile);

        string where = scene is null ? Regex.Escape(fault[..fault.IndexOf(':', StringComparison.Ordinal)]) : @"line \d+, column \d+";
        // The 2 skips the colon and the space after it. The words are escaped because they hold
        // characters such as "(", "*" and "\" that a pattern would read as its own.
        string words = Regex.Escape(scene is null ? fault[(fault.IndexOf(':', StringComparison.Ordinal) + 2)..] : fault);
        Assert.True(validate.ExitCode == 2, validate.ToString());
        // A syntax fault is reported by line and column; a wrong kind is reported by object and
        // field, which the pattern leaves open, and ends with the value that was found.
        Assert.Matches(scene is null ? $@"^scenes/Panel\.json: not valid JSON at {where}: {words}\n$" : $@"^scenes/Panel\.json: .*: {words}, found [^\n]*\n$", validate.Error);
        Assert.True(play.ExitCode == 2, play.ToString());
        // The part after "$" is the path to the fault inside the profile. It is matched only as a
        // run without spaces, since it differs from row to row.
        Assert.Matches($@"^--services: Service profile 'p\.json' is invalid: \$\S* \({where}\): {words}\n$", play.Error);
    }

    // The fault written as the value of a remote configuration key, on a line of its own.
    private static string Valued(string fault) => "{ \"%\": { \"values\": { \"k\":\n  " + fault;

    /// <summary>
    /// With two dollar signs only doubled braces are filled in and single ones are plain JSON. The
    /// fields text goes in unescaped, so the caller writes complete name and value pairs, quotes
    /// included.
    /// </summary>
    private static string Scene(string component, string fields) =>
        $$"""{ "objects": [ { "name": "Canvas", "components": [ { "type": "{{component}}", "fields": { {{fields}} } } ] } ] }""";

    [Theory]
    [InlineData("../outside.json", "build.json: scene 0: the file \"../outside.json\" lies outside the content folder")]
    [InlineData("scenes/../../outside.json", "build.json: scene 0: the file \"scenes/../../outside.json\" lies outside the content folder")]
    [InlineData("/etc/hostname", "build.json: scene 0: the file \"/etc/hostname\" must be named relative to the content folder")]
    [InlineData("scenes/Pa\\u0000nel.json", "build.json: scene 0: the file \"scenes/Pa\\u0000nel.json\" holds a control character")]
    [InlineData("scenes/Gone.json", "scenes/Gone.json: cannot be read: ")]
    public void A_build_list_naming_a_file_outside_the_content_folder_or_no_file_is_refused(string file, string expected)
    {
        // The target outside really exists and holds a good scene, so a refusal can only come from
        // where it lies and not from a failed read.
        _folder.Write("outside.json", Panel);
        _folder.Write("content/build.json", $$"""{ "scenes": [ { "name": "Panel", "file": "{{file}}" } ] }""");

        var validate = HostRun.Of("validate", "--content", _folder.Content);
        var play = Play("--script", _folder.Write("t.txt", "wait 1"));

        Assert.Equal(2, validate.ExitCode);
        Assert.StartsWith(expected, validate.Error, StringComparison.Ordinal);
        Assert.Equal(1, validate.Error.Count(c => c == '\n'));
        // Play must stop on the same message as validate, so the text is compared with validate's
        // own and not with the row's prefix.
        Assert.Equal((2, validate.Error), (play.ExitCode, play.Error));
    }

    /// <summary>
    /// Places count from 0, so the bad second clip is "clip 1". A key written twice is refused,
    /// where many JSON readers would quietly take the last value.
    /// </summary>
    [Theory]
    [InlineData("build.json", """{ "scenes": [ { "name": "Panel", "file": null } ] }""", "build.json: scene 0: wants a string, found null")]
    [InlineData("assets/clips.json", """{ "clips": [ { "name": "a", "length": 1 }, { "name": 5, "length": 1 } ] }""", "assets/clips.json: clip 1: wants a string, found 5")]
    [InlineData("assets/meshes.json", """{ "meshes": [ { "name": "m", "box": [1, 1, "x"] } ] }""", "assets/meshes.json: mesh 0: ")]
    [InlineData("assets/clips.json", """{ "clips": [ { "name": "a", "length": 1, "length": 2 } ] }""", "assets/clips.json: clip 0: key \"length\" is written twice")]
    public void A_build_or_asset_list_entry_of_the_wrong_form_is_named_by_its_place(string file, string json, string expected)
    {
        // The build.json row replaces the constructor's file; the others add a list that the
        // folder did not have.
        _folder.Write("content/" + file, json);

        // The folder has no input.json, which validate also refuses, so the single line expected
        // below shows that the faulty entry is what gets told.
        var validate = HostRun.Of("validate", "--content", _folder.Content);

        Assert.True(validate.ExitCode == 2, validate.ToString());
        Assert.StartsWith(expected, validate.Error, StringComparison.Ordinal);
        Assert.Equal(1, validate.Error.Count(c => c == '\n'));
    }

    /// <summary>
    /// Plays the same folder good, broken and good again. The second run fails only if content is
    /// read afresh, and the third passes only if neither the broken content nor its failure is
    /// carried over.
    /// </summary>
    [Theory]
    [InlineData("content/scenes/Panel.json", """{ "objects": [ { "name": "Canvas", "components": [ { "type": "NoSuchThing" } ] } ] }""", "scenes/Panel.json: ")]
    [InlineData("content/assets/clips.json", """{ "clips": [ { "name": "" } ] }""", "assets/clips.json: ")]
    [InlineData("content/assets/templates/Coin.json", """{ "objects": [ { "name": "NotCoin" } ] }""", "assets/templates/Coin.json: ")]
    public void A_content_file_changed_between_two_plays_of_one_process_is_read_again(string file, string changed, string expected)
    {
        string script = _folder.Write("t.txt", "wait 0.1");
        string path = Path.Combine(_folder.Root, file);
        // Of the three files only the scene exists beforehand. Null records that there was none,
        // so that restoring means deleting the file and not leaving an empty one, which would be a
        // different fault.
        string? original = File.Exists(path) ? File.ReadAllText(path) : null;

        var first = Play("--script", script);
        _folder.Write(file, changed);
        var broken = Play("--script", script);
        if (original is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, original);
        }

        var mended = Play("--script", script);

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal(2, broken.ExitCode);
        Assert.StartsWith(expected, broken.Error, StringComparison.Ordinal);
        Assert.True(mended.ExitCode == 0, mended.ToString());
    }

    /// <summary>
    /// A word starting with "@" and a bracketed "[suggest:...]" are forms that a command line
    /// library may treat specially; here they must count as ordinary bad arguments. If "@/dev/zero"
    /// were opened and read as a file of arguments, the run would never end.
    /// </summary>
    [Theory]
    [InlineData("--fps", "0")]
    [InlineData("--seconds", "-3")]
    [InlineData("--memory-mb", "0")]
    [InlineData("--seed", "many")]
    [InlineData("--no-such-option")]
    [InlineData("@/")]
    [InlineData("--fps", "@/dev/zero")]
    [InlineData("[suggest:99999999999]")]
    public void Bad_arguments_exit_with_2(params string[] args)
    {
        var run = Play(args);

        Assert.Equal(2, run.ExitCode);
        Assert.NotEqual(string.Empty, run.Error);
    }

    /// <summary>
    /// The last row passes no arguments at all, so args is an empty array. HostRun.Of is called
    /// directly because Play would supply the command whose absence is being tested.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument 'foo'.", "foo")]
    [InlineData("Unrecognized command or argument 'foo'.", "play", "foo")]
    [InlineData("Name a command: play, validate, scenes.")]
    public void A_missing_or_mistyped_command_is_one_line_saying_so(string expected, params string[] args)
    {
        var run = HostRun.Of(args);

        Assert.Equal((2, expected + "\nRun with --help to see the commands and their options.\n"), (run.ExitCode, run.Error));
    }

    /// <summary>
    /// The rows sit just past the edges of what is accepted: 2147483648 is one more than the
    /// largest 32-bit integer, "1,5" has a decimal comma, and " a b " is five characters long but
    /// only two of them are not spaces. In the last row the option has swallowed the next option as
    /// its text, which is reported as such.
    /// </summary>
    [Theory]
    [InlineData("--fps", "abc", "--fps must be a whole number of frames per second from 1 to 1000; found \"abc\".")]
    [InlineData("--fps", "1.5", "--fps must be a whole number of frames per second from 1 to 1000; found \"1.5\".")]
    [InlineData("--fps", "2147483648", "--fps must be a whole number of frames per second from 1 to 1000; found \"2147483648\".")]
    [InlineData("--fps", "", "--fps must be a whole number of frames per second from 1 to 1000; found \"\".")]
    [InlineData("--seconds", "abc", "--seconds must be a positive number of seconds, such as 90 or 2.5; found \"abc\".")]
    [InlineData("--seconds", "1,5", "--seconds must be a positive number of seconds, such as 90 or 2.5; found \"1,5\".")]
    [InlineData("--memory-mb", "x", "--memory-mb must be a whole number of megabytes from 1 up; found \"x\".")]
    [InlineData("--seed", "2147483648", "--seed must be a whole number in the 32-bit range; found \"2147483648\".")]
    [InlineData("--save-dir", "", "--save-dir needs a path; found an empty one.")]
    [InlineData("--script", "", "--script needs a path; found an empty one.")]
    [InlineData("--services", "", "--services needs a path; found an empty one.")]
    [InlineData("--script", "a\0b", "--script needs a path; found one holding a NUL character.")]
    [InlineData("--expect-error", "", "--expect-error needs a text of at least 4 characters other than spaces to name an error line, found \"\": so short a text would declare nearly every one.")]
    [InlineData("--expect-error", " a b ", "--expect-error needs a text of at least 4 characters other than spaces to name an error line, found \" a b \": so short a text would declare nearly every one.")]
    [InlineData("--expect-error", "--quiet", "--expect-error needs a text; found the option --quiet, which declares no error line.")]
    public void A_bad_option_value_is_one_line_naming_the_option_and_exit_2(string option, string value, string expected)
    {
        // Play is not used here because it passes --save-dir itself, and the row for that option
        // would then give it twice.
        var run = HostRun.Of("play", "--content", _folder.Content, option, value);

        Assert.True(run.ExitCode == 2, run.ToString());
        // The expected text must be the complete first line; further lines may follow it.
        Assert.StartsWith(expected + "\n", run.Error, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.Output);
    }

    /// <summary>
    /// A script is read up to a bound of 16777216 characters and refused there, while a profile or
    /// a scene is refused for being a device. Without either check, reading /dev/zero would go on
    /// until memory ran out.
    /// </summary>
    [Theory]
    [InlineData("--script", "cannot read the script \"{0}\": it holds more than 16777216 characters")]
    [InlineData("--services", "--services: Service profile 'endless.json' is invalid: the file cannot be read: it is not a regular file (a named pipe, a device or a socket)")]
    [InlineData("scene", "scenes/Panel.json: cannot be read: it is not a regular file (a named pipe, a device or a socket)")]
    public void A_file_without_end_is_refused_at_its_size_bound_or_as_a_device_rather_than_read_until_memory_runs_out(string which, string expected)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "needs /dev/zero");
        string endless = Path.Combine(_folder.Root, "endless.json");
        // The link has an ordinary name inside the test's folder, so nothing in the path gives the
        // device away; the check must look at what the link leads to.
        File.CreateSymbolicLink(endless, "/dev/zero");
        if (which == "scene")
        {
            // Creating a link fails if something already has that name, so the constructor's scene
            // has to go first.
            File.Delete(Path.Combine(_folder.Content, "scenes", "Panel.json"));
            File.CreateSymbolicLink(Path.Combine(_folder.Content, "scenes", "Panel.json"), "/dev/zero");
        }

        string script = which == "--script" ? endless : _folder.Write("t.txt", "wait 0.1");
        var run = which == "--services" ? Play("--script", script, "--services", endless) : Play("--script", script);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith(expected.Replace("{0}", endless, StringComparison.Ordinal), run.Error, StringComparison.Ordinal);
        Assert.Equal(1, run.Error.Count(c => c == '\n'));
    }

    /// <summary>
    /// Opening a named pipe for reading normally blocks until someone opens it for writing, so the
    /// kind of file has to be checked before the open. The rows cover files that are always read,
    /// such as build.json, and ones read only because they are there, such as a template that no
    /// scene mentions.
    /// </summary>
    [Theory]
    [InlineData("play", "build.json", "build.json: cannot be read: it is not a regular file (a named pipe, a device or a socket)")]
    [InlineData("validate", "build.json", "build.json: cannot be read: it is not a regular file (a named pipe, a device or a socket)")]
    [InlineData("play", "scenes/Panel.json", "scenes/Panel.json: cannot be read: it is not a regular file (a named pipe, a device or a socket)")]
    [InlineData("validate", "assets/clips.json", "assets/clips.json: cannot be read: it is not a regular file (a named pipe, a device or a socket)")]
    [InlineData("play", "assets/templates/Blob.json", "assets/templates/Blob.json: cannot be read: it is not a regular file (a named pipe, a device or a socket)")]
    [InlineData("play", "services/default.json", "--services: Service profile 'default.json' is invalid: the file cannot be read: it is not a regular file (a named pipe, a device or a socket)")]
    [InlineData("play", "--services", "--services: Service profile 'pipe.json' is invalid: the file cannot be read: it is not a regular file (a named pipe, a device or a socket)")]
    public void A_named_pipe_as_a_content_or_profile_file_is_refused_with_one_line_without_waiting_for_a_writer(string command, string which, string expected)
    {
        // The argument is evaluated even when nothing is skipped, and Unsupported is null then,
        // hence the fallback to an empty text.
        Assert.SkipWhen(SpecialFiles.Unsupported is not null, SpecialFiles.Unsupported ?? "");
        string pipe = which == "--services" ? Path.Combine(_folder.Root, "pipe.json") : Path.Combine(_folder.Content, which);
        // The constructor makes no assets or services folder. The folder must exist before the
        // next line too, because File.Delete ignores a missing file but throws for a missing
        // folder.
        Directory.CreateDirectory(Path.GetDirectoryName(pipe)!);
        File.Delete(pipe);
        SpecialFiles.MakeFifo(pipe);
        string script = _folder.Write("t.txt", "wait 0.1");
        string[] args = command == "validate" ? ["validate", "--content", _folder.Content]
            : which == "--services" ? ["play", "--content", _folder.Content, "--save-dir", _folder.Saves, "--script", script, "--services", pipe]
            : ["play", "--content", _folder.Content, "--save-dir", _folder.Saves, "--script", script];

        // A reader that waited on the pipe would never return, as this test opens no writer, so
        // the run goes through WithinBound instead of being called directly.
        var run = SpecialFiles.WithinBound(() => HostRun.Of(args), pipe);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Equal(expected + "\n", run.Error);
        Assert.DoesNotContain("Scene loaded", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing default profile is no fault, as the other plays show, but one that exists in the
    /// wrong form is. File.Exists answers false for a folder, so a check resting on it alone would
    /// take this one for missing and play on.
    /// </summary>
    [Fact]
    public void A_folder_where_the_content_keeps_its_default_profile_is_refused_as_a_pipe_there_is()
    {
        Directory.CreateDirectory(Path.Combine(_folder.Content, "services", "default.json"));

        var run = Play("--script", _folder.Write("t.txt", "wait 0.1"));

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Equal("--services: Service profile 'default.json' is invalid: the file cannot be read: it is a folder, not a file\n", run.Error);
        Assert.DoesNotContain("Scene loaded", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--content", 2, "\"{0}\" is not a content folder: it has no build.json")]
    [InlineData("--script", 2, "cannot read the script \"{0}\": ")]
    [InlineData("--script", 1, "Script failed at {0}:1: no object \"Canvas/Gone\"\n")]
    [InlineData("--services", 2, "--services: Service profile 'odd\\u000Aname.json' is invalid: the file cannot be read: ")]
    [InlineData("--save-dir", 2, "--save-dir: \"{0}\" is a file, not a folder")]
    [InlineData("pl\nay", 2, "Unrecognized command or argument 'pl\\u000Aay'.")]
    public void An_argument_holding_a_line_break_is_quoted_escaped_and_every_message_stays_one_line(string option, int exitCode, string expected)
    {
        string odd = Path.Combine(_folder.Root, "odd\nname.json");
        // What stands at the odd path depends on the row: a plain file where a save folder is
        // wanted, a script that fails when played for exit code 1, and nothing at all for the
        // rest, whose messages are about something missing.
        if (option == "--save-dir")
        {
            File.WriteAllText(odd, "a file");
        }
        else if (exitCode == 1)
        {
            File.WriteAllText(odd, "click Canvas/Gone");
        }

        string script = _folder.Write("t.txt", "wait 0.1");
        // Every option keeps a good value except the one under test, which gets the odd path.
        // --services is left out unless it is that option, and a row that is no option is passed
        // as the only argument.
        string[] args = option.StartsWith("--", StringComparison.Ordinal)
            ? ["play", "--content", option == "--content" ? odd : _folder.Content, "--save-dir", option == "--save-dir" ? odd : _folder.Saves,
                "--script", option == "--script" ? odd : script, .. option == "--services" ? new[] { "--services", odd } : []]
            : [option];

        var run = HostRun.Of(args);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        // The placeholder is filled with the path in its escaped form, which is how the message
        // must quote it. The two checks after the next line then make sure the raw form appears in
        // neither stream.
        Assert.Contains(expected.Replace("{0}", odd.Replace("\n", "\\u000A", StringComparison.Ordinal), StringComparison.Ordinal), run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("odd\n", run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("pl\n", run.Output + run.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--script", "cannot read the script \"{0}\": it is a folder, not a file")]
    [InlineData("--services", "--services: Service profile 'somewhere' is invalid: the file cannot be read: it is a folder, not a file")]
    public void A_folder_named_as_a_file_is_refused_as_a_folder(string option, string expected)
    {
        string folder = Path.Combine(_folder.Root, "somewhere");
        Directory.CreateDirectory(folder);
        string script = option == "--script" ? folder : _folder.Write("t.txt", "wait 0.1");

        // The folder takes the place of the script itself in one row; in the other a good script
        // is needed so that the run gets as far as the profile.
        var run = Play(["--script", script, .. option == "--services" ? new[] { "--services", folder } : []]);

        Assert.Equal((2, string.Format(CultureInfo.InvariantCulture, expected, folder) + "\n"), (run.ExitCode, run.Error));
    }

    [Fact]
    public void A_script_with_several_bad_lines_is_refused_with_one_error_line_for_each()
    {
        string path = _folder.Write("t.txt", "clik Canvas/Go\nwait 1\nshow\u001B");

        var run = Play("--script", path);

        Assert.True(run.ExitCode == 2, run.ToString());
        // Assert.Collection wants exactly as many lines as there are checks, so an additional
        // error line fails the test too.
        Assert.Collection(
            run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries),
            line => Assert.StartsWith($"{path}:1: unknown command \"clik\";", line, StringComparison.Ordinal),
            line => Assert.StartsWith($"{path}:3: unknown command \"show\\u001B\";", line, StringComparison.Ordinal));
    }

    [Fact]
    public void Validate_names_a_content_folder_holding_a_line_break_on_one_line()
    {
        _folder.Write("con\ntent/build.json", """{ "scenes": [ { "name": "Panel", "file": "scenes/Panel.json" } ] }""");
        _folder.Write("con\ntent/scenes/Panel.json", Panel);
        string content = Path.Combine(_folder.Root, "con\ntent");
        // Validate refuses content whose input map lacks a name the game reads, so a run that
        // should pass needs the bundled map in this folder as well.
        WriteBundledInputMap(content);

        var run = HostRun.Of("validate", "--content", content);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.StartsWith(content.Replace("\n", "\\u000A", StringComparison.Ordinal) + ": 1 scenes", run.Output, StringComparison.Ordinal);
        // A single line break in the output means that the folder's own one was escaped and that
        // the report takes one line.
        Assert.Equal(1, run.Output.Count(c => c == '\n'));
    }

    [Fact]
    public void A_saved_key_and_value_holding_line_breaks_are_listed_one_line_each_in_the_summary()
    {
        // In the raw string \n is a JSON escape, so the line breaks exist only in the key and
        // value that the store reads back. The run changes this value, because the summary lists a
        // key with its old and new value only when it changed.
        _folder.Write("saves/prefs.json", """{"version":1,"entries":{"Odd\nKey":{"string":"one\nline"}}}""");

        // A command of the test's own: the run stores a key and a value that the script language cannot write.
        var parser = new ScriptParser([
            .. ScriptCommands.All,
            new ScriptCommand("store-odd", "store-odd", _ => ScriptSteps.Now(c => c.Engine.Prefs.SetString("Odd\nKey", "two\nlines"))),
        ]);
        var run = HostRun.Play(new PlayOptions { Content = _folder.Content, SaveDir = _folder.Saves, Script = _folder.Write("t.txt", "store-odd\nwait 0.1") }, parser);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The expected text starts and ends with a line break, so key, old value and new value
        // must share one complete line.
        Assert.Contains("\n  Odd\\u000AKey: \"one\\u000Aline\" -> \"two\\u000Alines\"\n", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The run must report the folder as an error and leave it alone. The listing below also rules
    /// out temporary or backup files beside it.
    /// </summary>
    [Fact]
    public void A_folder_where_the_preference_file_should_be_is_reported_at_start_and_nothing_is_written_there()
    {
        string prefs = Path.Combine(_folder.Saves, "prefs.json");
        Directory.CreateDirectory(prefs);
        // The script declares the expected error by a part of its text, before the frame it waits
        // for.
        string path = _folder.Write("t.txt", "expect-error \"is not a regular file\"\nwait 0.1");

        var run = Play("--script", path);

        Assert.Contains($"ERROR [PreferenceStore] Preferences file '{prefs}' is not a regular file", run.Output, StringComparison.Ordinal);
        // Directory listings come in no promised order, so the names are sorted ordinally before
        // they are compared. The lock file is expected to be there still after the run.
        Assert.Equal(["prefs.json", SaveFolderLock.FileName], Directory.GetFileSystemEntries(_folder.Saves).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(prefs));
    }

    /// <summary>
    /// Tries the file itself and a path beneath it, which cannot be created because its parent is
    /// no folder. Only the first message is fixed word for word.
    /// </summary>
    [Fact]
    public void A_save_folder_that_is_a_file_is_refused_before_the_run_starts()
    {
        string file = _folder.Write("saves-file", "not a folder");
        string path = _folder.Write("t.txt", "wait 0.1");

        var named = HostRun.Of("play", "--content", _folder.Content, "--script", path, "--save-dir", file);
        var under = HostRun.Of("play", "--content", _folder.Content, "--script", path, "--save-dir", Path.Combine(file, "deeper"));

        Assert.Equal((2, $"--save-dir: \"{file}\" is a file, not a folder\n"), (named.ExitCode, named.Error));
        Assert.Equal(2, under.ExitCode);
        Assert.DoesNotContain("Scene loaded", named.Output + under.Output, StringComparison.Ordinal);
        // The refusal must leave the file as it was, neither replaced by a folder nor written to.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    /// <summary>
    /// Play runs without an input.json, as the script rows show, but validate demands every name
    /// the game reads. Names are compared by case, so "sprint" does not stand for "Sprint", while
    /// extra names such as "Steer" draw no complaint. A null map means that no file is written, and
    /// then all the names are listed: axes first, then buttons, then actions.
    /// </summary>
    [Theory]
    [InlineData(null, "input.json: there is no such file, and the game reads what the map does not name: the axis \"Horizontal\", the axis \"Vertical\", the axis \"Mouse X\", the axis \"Mouse Y\", the button \"Jump\", the button \"Sprint\", the action \"Move\", the action \"Look\", the action \"Jump\", the action \"Sprint\"")]
    [InlineData("""{ "axes": ["Horizontal", "Vertical", "Mouse X", "Mouse Y"], "buttons": ["Jump"], "actions": ["Move", "Look", "Jump", "Sprint"] }""", "input.json: the game reads what the map does not name: the button \"Sprint\"")]
    [InlineData("""{ "axes": ["Steer", "Throttle", "Mouse X", "Mouse Y"], "buttons": ["Jump", "sprint"], "actions": ["Move", "Look", "Jump", "Sprint"] }""", "input.json: the game reads what the map does not name: the axis \"Horizontal\", the axis \"Vertical\", the button \"Sprint\"")]
    public void Validate_refuses_an_input_map_that_lacks_a_name_the_game_reads(string? map, string expected)
    {
        if (map is not null)
        {
            _folder.Write("content/input.json", map);
        }

        var validate = HostRun.Of("validate", "--content", _folder.Content);

        Assert.Equal((2, expected + "\n", string.Empty), (validate.ExitCode, validate.Error, validate.Output));
    }

    /// <summary>
    /// /proc refuses new files and folders even to root, so the rows also hold where tests run with
    /// full rights and ordinary permissions would stop nothing. The first row fails at making the
    /// folder; the second has a folder but cannot write in it.
    /// </summary>
    [Theory]
    [InlineData("/proc/nope/x", "--save-dir: cannot make the folder \"/proc/nope/x\" (")]
    [InlineData("/proc", "--save-dir: cannot write in \"/proc\" (")]
    public void A_save_folder_that_cannot_be_made_or_written_is_refused_before_the_run_starts(string saveDir, string expected)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "needs /proc");

        var run = HostRun.Of("play", "--content", _folder.Content, "--script", _folder.Write("t.txt", "wait 0.1"), "--save-dir", saveDir);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith(expected, run.Error, StringComparison.Ordinal);
        // The start and the end are fixed and the system's reason between the brackets is left
        // open, as its wording may differ between systems.
        Assert.EndsWith("); name a folder this user may write in\n", run.Error, StringComparison.Ordinal);
        Assert.Equal(1, run.Error.Count(c => c == '\n'));
        Assert.DoesNotContain("Scene loaded", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Scenes_prints_the_build_list_and_validate_passes_good_content()
    {
        // The map is there for validate, which would otherwise refuse this folder.
        WriteBundledInputMap(_folder.Content);
        var scenes = HostRun.Of("scenes", "--content", _folder.Content);
        var validate = HostRun.Of("validate", "--content", _folder.Content);

        // The build index comes first in each line, and the comparison is exact, so the padding of
        // the columns is fixed as well.
        Assert.Equal((0, "  0  Panel                scenes/Panel.json\n"), (scenes.ExitCode, scenes.Output));
        Assert.Equal(0, validate.ExitCode);
    }

    /// <summary>
    /// File.Copy throws if the target exists, so this must not be called for a folder that already
    /// has an input map.
    /// </summary>
    private static void WriteBundledInputMap(string content) =>
        File.Copy(Path.Combine(BundledContent.Folder, ContentPack.InputMapFile), Path.Combine(content, ContentPack.InputMapFile));

    /// <summary>
    /// The caller's arguments come last, after folders that belong to this test alone, so saved
    /// data never leaves the temporary folder. A test that sets --content or --save-dir itself
    /// should call HostRun.Of, or the option is given twice.
    /// </summary>
    private HostRun Play(params string[] args) =>
        HostRun.Of(["play", "--content", _folder.Content, "--save-dir", _folder.Saves, .. args]);
}
