/*
 * Feeds script text to ScriptParser and checks either the problems it reports or the program it
 * builds. Tests of bad input catch ScriptParseException and read its Problems, where an entry
 * opens with the file name and a line number counted from 1; tests of good input read the
 * program's Steps and DeclaredErrors. Most use ScriptParser.Default, while those that need a
 * command of their own build a parser from a command table. The last test also hands its program
 * to ScriptRunner, to see a failure that only arises when a step runs.
 */
using System.Globalization;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Host.Scripting;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

public class ScriptParserTests
{
    /// <summary>
    /// The quoting rows show how a suggestion is formed: "wait-log Scene loaded: MainMenu 10" has
    /// four arguments, and the first three are joined while 10 stays outside as the timeout;
    /// without the 10, all three words are joined. The " a \t b c  " row holds a real tab, which
    /// must count as a space, leaving three characters where four are needed. Both "Glass Pair"
    /// rows spell out the known commands in order, so they have to change along with that list.
    /// </summary>
    [Theory]
    [InlineData("wait 1\nclik Canvas/Ok", "t.txt:2: unknown command \"clik\"")]
    [InlineData("wait", "t.txt:1: wait takes 1 argument, found 0: usage wait <seconds>")]
    [InlineData("\n\nwait -1", "t.txt:3: \"-1\" is not a number of seconds")]
    [InlineData("wait soon", "t.txt:1: \"soon\" is not a number")]
    [InlineData("# start\nwait-log \"Scene loaded", "t.txt:2: a quoted argument is not closed")]
    [InlineData("focus away", "t.txt:1: \"away\" is not one of lost, regained")]
    [InlineData("memory 0", "t.txt:1: memory must be a positive number of megabytes, found 0")]
    [InlineData("memory lots", "t.txt:1: \"lots\" is not a whole number")]
    [InlineData("click? Canvas/Ok 1 2", "t.txt:1: click? takes 1 to 2 arguments, found 3: usage click? <path> [timeout]")]
    [InlineData("offline now", "t.txt:1: offline takes no arguments, found 1: usage offline")]
    [InlineData("click Canvas/Consent Panel/Accept", "t.txt:1: click takes 1 argument, found 2: usage click <path>; an argument with spaces goes in double quotes: click \"Canvas/Consent Panel/Accept\"")]
    [InlineData("wait-log Scene loaded: MainMenu 10", "t.txt:1: wait-log takes 1 to 2 arguments, found 4: usage wait-log <text> [timeout]; an argument with spaces goes in double quotes: wait-log \"Scene loaded: MainMenu\" 10")]
    [InlineData("click Canvas/\"Big \\\"Go\\\"\" Button", "t.txt:1: click takes 1 argument, found 2: usage click <path>; an argument with spaces goes in double quotes: click \"Canvas/Big \\\"Go\\\" Button\"")]
    [InlineData("hold Mouse X 1", "t.txt:1: hold takes 2 arguments, found 3: usage hold <axis> <value>; an argument with spaces goes in double quotes: hold \"Mouse X\" 1")]
    [InlineData("wait-log Scene loaded: MainMenu", "t.txt:1: wait-log takes 1 to 2 arguments, found 3: usage wait-log <text> [timeout]; an argument with spaces goes in double quotes: wait-log \"Scene loaded: MainMenu\"")]
    [InlineData("wait-active Main Camera", "t.txt:1: \"Camera\" is not a number; an argument with spaces goes in double quotes: wait-active \"Main Camera\"")]
    [InlineData("walk-to Coins/Big Coin", "t.txt:1: \"Coin\" is not a number; an argument with spaces goes in double quotes: walk-to \"Coins/Big Coin\"")]
    [InlineData("if-log Glass Pair walk-to Player", "t.txt:1: unknown command \"Pair\"; known commands: wait, wait-log, wait-active, click, click?, offline, online, memory, focus, load, hold, release, press, hold-button, release-button, expect, show, clock, slider, drag, walk-to, if-log, expect-error; an argument with spaces goes in double quotes: if-log \"Glass Pair\" walk-to Player")]
    [InlineData("if-log Glass Pair click \"Coin#1\"", "t.txt:1: unknown command \"Pair\"; known commands: wait, wait-log, wait-active, click, click?, offline, online, memory, focus, load, hold, release, press, hold-button, release-button, expect, show, clock, slider, drag, walk-to, if-log, expect-error; an argument with spaces goes in double quotes: if-log \"Glass Pair\" click \"Coin#1\"")]
    [InlineData("expect anim Main Camera Speed 2", "t.txt:1: usage: expect anim <path> <param> <value>; an argument with spaces goes in double quotes: expect anim \"Main Camera\" Speed 2")]
    [InlineData("wait-active Menu 1e999", "t.txt:1: \"1e999\" is not a number")]
    [InlineData("wait 1e9", "t.txt:1: \"1e9\" seconds is longer than a line may wait (3600 s)")]
    [InlineData("wait 1,5", "t.txt:1: \"1,5\" is not a number")]
    [InlineData("hold Vertical 1e39", "t.txt:1: \"1e39\" is beyond the range of a float")]
    [InlineData("expect position Player 0 0 0 1 1 1e39", "t.txt:1: \"1e39\" is beyond the range of a float")]
    [InlineData("load 01", "t.txt:1: \"01\" is not a build index: write one as plain digits (0, 1, 2...)")]
    [InlineData("load +1", "t.txt:1: \"+1\" is not a build index")]
    [InlineData("load -1", "t.txt:1: \"-1\" is not a build index")]
    [InlineData("load 99999999999", "t.txt:1: \"99999999999\" is not a build index")]
    [InlineData("expect-error \"\"", "t.txt:1: expect-error needs a text of at least 4 characters other than spaces to name an error line, found \"\"")]
    [InlineData("expect-error \" \"", "t.txt:1: expect-error needs a text of at least 4 characters")]
    [InlineData("expect-error e", "t.txt:1: expect-error needs a text of at least 4 characters other than spaces to name an error line, found \"e\"")]
    [InlineData("expect-error \" a \t b c  \"", "t.txt:1: expect-error needs a text of at least 4 characters")]
    [InlineData("if-log \"Scene loaded\" expect-error \"not found\"", "t.txt:1: if-log cannot run expect-error")]
    public void A_bad_line_is_reported_with_its_line_number(string script, string expected)
    {
        var error = Assert.Throws<ScriptParseException>(() => ScriptParser.Default.Parse(script, "t.txt", BundledContent.Input));

        // Single holds a bad line to one problem, however many words of it are wrong. The expected
        // text is only a prefix, because several rows stop before the end of the message; anything
        // after it goes unchecked.
        Assert.StartsWith(expected, Assert.Single(error.Problems), StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_line_with_too_many_words_is_read_a_few_times_at_most_in_looking_for_the_quoted_name()
    {
        int reads = 0;
        // The factory throws on every reading, so no way of joining the words can succeed and the
        // parser has to give up by itself. The count goes into the message, which tells the
        // readings apart.
        var parser = new ScriptParser([new ScriptCommand("probe", "probe <text> <command> [argument]...", _ => throw new ScriptLineException($"read {++reads}"))]);
        string line = "probe " + string.Join(' ', Enumerable.Repeat("word", 20_000));

        var error = Assert.Throws<ScriptParseException>(() => parser.Parse(line, "t.txt", BundledContent.Input));

        // The problem reported is that of the first reading, the line as written; what later
        // attempts threw is dropped, and with none of them succeeding no quoting advice is added.
        Assert.Equal("t.txt:1: read 1", Assert.Single(error.Problems));
        // At least 2 proves that the parser did try the line again with words joined. At most 10
        // keeps that search from growing with the line, which at 20,000 words could be joined in
        // thousands of ways.
        Assert.InRange(reads, 2, 10);
    }

    /// <summary>
    /// Scene names and indices are checked only against a build list handed to Parse, so a misspelt
    /// scene is found before the game starts. A name that differs only in case gets its own message
    /// with the right spelling, and a load nested in if-log is checked like a plain one.
    /// </summary>
    [Theory]
    [InlineData("load Level10", "t.txt:2: no scene \"Level10\" in the build list, which holds Splash (0), MainMenu (1), Level1 (2), Level2 (3), ")]
    [InlineData("load 99", "t.txt:2: no scene has build index 99; the build list holds Splash (0), MainMenu (1), ")]
    [InlineData("load level1", "t.txt:2: no scene \"level1\" in the build list: scene names are case-sensitive, and it holds \"Level1\"")]
    [InlineData("if-log Ready load Level10", "t.txt:2: no scene \"Level10\" in the build list, which holds Splash (0), ")]
    public void A_scene_the_build_list_does_not_hold_is_a_bad_line_naming_the_scenes_it_holds(string line, string expected)
    {
        var build = ContentPack.ReadBuildList(BundledContent.Folder);

        var error = Assert.Throws<ScriptParseException>(() => ScriptParser.Default.Parse($"load Level1\n{line}\nload 10", "t.txt", BundledContent.Input, build));

        Assert.StartsWith(expected, Assert.Single(error.Problems), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each template puts the digit in another place where a command reads a number: seconds, an
    /// exponent, a timeout, a coordinate, a clock offset, a year. char.IsDigit is true for these
    /// Unicode digits, so a check built on it would let them through.
    /// </summary>
    [Theory]
    [InlineData("wait {0}")]
    [InlineData("wait 1e{0}")]
    [InlineData("wait-log \"Scene loaded\" {0}")]
    [InlineData("wait-active Canvas {0}")]
    [InlineData("click? Canvas/Ok {0}")]
    [InlineData("walk-to Coin {0}")]
    [InlineData("memory {0}")]
    [InlineData("load {0}")]
    [InlineData("hold Vertical {0}")]
    [InlineData("slider Canvas/Slider {0}")]
    [InlineData("expect position Player {0} 0 0 1 1 1")]
    [InlineData("expect anim Player Speed {0}")]
    [InlineData("drag Canvas/Area {0} 0 1 1 0.5")]
    [InlineData("drag Canvas/Area 0 0 1 1 {0}")]
    [InlineData("clock +{0}d")]
    [InlineData("clock -{0}h")]
    [InlineData("clock set 202{0}-12-31T23:59:00")]
    [InlineData("if-log \"Scene loaded\" wait {0}")]
    public void A_number_with_digits_outside_0_to_9_is_a_bad_line(string template)
    {
        // Arabic-Indic and fullwidth digits, alone and beside ASCII ones.
        foreach (string digits in new[] { "\u0661", "\uFF11", "1\u0660" })
        {
            string script = "wait 1\n" + string.Format(CultureInfo.InvariantCulture, template, digits);

            var error = Assert.Throws<ScriptParseException>(() => ScriptParser.Default.Parse(script, "t.txt", BundledContent.Input));

            // Only the position is compared, since the wording differs from command to command.
            Assert.StartsWith("t.txt:2: ", Assert.Single(error.Problems), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Every_bad_line_of_a_script_is_reported_at_once()
    {
        var error = Assert.Throws<ScriptParseException>(() => ScriptParser.Default.Parse("wait x\nwait 1\nshake phone\n", "t.txt", BundledContent.Input));

        Assert.Equal(["t.txt:1", "t.txt:3"], error.Problems.Select(p => p[..p.IndexOf(": ", StringComparison.Ordinal)]));
    }

    /// <summary>
    /// The lower edge of the length rule: "Gold" has exactly four characters, and " a b c d " has
    /// four once its spaces are left out. Spaces are ignored for counting only; the declared text
    /// keeps them.
    /// </summary>
    [Theory]
    [InlineData("expect-error Gold", "Gold")]
    [InlineData("expect-error \" a b c d \"", " a b c d ")]
    public void An_expect_error_text_of_four_characters_other_than_spaces_is_declared_as_written(string line, string text)
    {
        var program = ScriptParser.Default.Parse(line, "t.txt", BundledContent.Input);

        Assert.Equal(text, Assert.Single(program.DeclaredErrors).Text);
    }

    [Fact]
    public void Comments_blank_lines_and_quoted_arguments_are_read_as_written()
    {
        var program = ScriptParser.Default.Parse(
            """
            # the consent panel shows only on a first run
            click? "Canvas/Consent Panel/Accept" 3   # optional

            wait-log "say \"hi\" # not a comment" 4
            focus lost
            """,
            "t.txt",
            BundledContent.Input);

        Assert.Equal(
            [(1, "click?", new[] { "Canvas/Consent Panel/Accept", "3" }), (3, "wait-log", ["say \"hi\" # not a comment", "4"]), (4, "focus", ["lost"])],
            program.Steps.Select(s => (s.Line.LineNumber - 1, s.Line.Command, s.Line.Arguments.ToArray())));
    }

    [Fact]
    public void A_new_command_is_one_table_row()
    {
        var shaken = new List<string>();
        var parser = new ScriptParser([.. ScriptCommands.All, new ScriptCommand("shake", "shake <what>", l => ScriptSteps.Now(_ => shaken.Add(l.Text(0))))]);

        var program = parser.Parse("shake phone", "t.txt", BundledContent.Input);
        // The step's action ignores its context, so null will do here; an action that used the
        // engine would need a real ScriptContext.
        program.Steps[0].Step.Advance(null!);

        Assert.Equal(["phone"], shaken);
    }

    [Fact]
    public void A_command_that_throws_fails_the_run_at_its_line_instead_of_ending_the_host()
    {
        // The throw sits inside the action given to Now, not in the factory around it, so parsing
        // succeeds and the exception comes only when the runner reaches the step.
        var parser = new ScriptParser([.. ScriptCommands.All, new ScriptCommand("boom", "boom", _ => ScriptSteps.Now(_ => throw new InvalidOperationException("no input device")))]);
        var program = parser.Parse("wait 0.1\nboom\nwait 1", "t.txt", BundledContent.Input);

        var result = ScriptRunner.Run(program, new ScriptContext(new GameEngine(), new ScriptLog(), TextWriter.Null), 1f / 60f, null);

        Assert.Equal((ScriptEnd.Failed, 2, "InvalidOperationException: no input device"), (result.End, result.Line!.LineNumber, result.Message));
    }
}
