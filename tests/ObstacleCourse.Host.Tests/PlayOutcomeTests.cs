/*
 * Runs short scripts against a one-scene content folder written to a temporary place, and checks
 * the exit code, the summary and the error stream together. The scene can log an error on demand,
 * by a click that wakes Walker, and a warning without any help, from Filler. Exceptions come from
 * Thrower, which the added add-thrower command attaches to a named object. Play hands the extended
 * parser to the host, so scripts can mix that command with the bundled ones.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Host;
using ObstacleCourse.Host.Scripting;
using ObstacleCourse.TestSupport;
using static ObstacleCourse.Host.Scripting.ScriptSteps;

namespace ObstacleCourse.Host.Tests;

/// <summary>
/// A play's outcome follows what the game logged: an exception in game code fails the run, and so does an error
/// line the script does not declare with expect-error, or a declared one that never comes; a warning never does.
/// </summary>
public sealed class PlayOutcomeTests : IDisposable
{
    // The walker's actions need an animator, and say so in an error line once it wakes; the filler warns that it has
    // no picture to fill from the first frame.
    private const string Scene = """
        { "objects": [
            { "name": "Canvas", "children": [
                { "name": "Wake", "components": [ { "type": "Button", "fields": { "_onClick": [
                    { "target": "Walker", "method": "SetActive", "argument": true } ] } } ] } ] },
            { "name": "Walker", "active": false, "components": [ { "type": "CharacterActions" } ] },
            { "name": "Filler", "components": [ { "type": "FillerAuto" } ] } ] }
        """;

    /// <summary>
    /// Has to match the game's own line word for word, since the rows below look for it in the
    /// summary.
    /// </summary>
    private const string WalkerError = "[CharacterActions] Animator component missing on Walker! Please add an Animator component.";

    // A script command of the tests' own: game code on the object that throws in every frame.
    private static readonly ScriptParser Parser = new([
        .. ScriptCommands.All,
        new ScriptCommand("add-thrower", "add-thrower <path>", l => Now(c => c.Engine.Find(l.Text(0))!.AddComponent<Thrower>())),
    ]);

    private readonly TempFolder _folder = new();

    public PlayOutcomeTests()
    {
        // The scene is named by a path relative to the content folder, so both files have to be in
        // place before a play starts.
        _folder.Write("content/build.json", """{ "scenes": [ { "name": "Walk", "file": "scenes/Walk.json" } ] }""");
        _folder.Write("content/scenes/Walk.json", Scene);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A frame lasts 1/60 s, so wait 0.5 gives a thrower 30 frames and 30 exceptions. Without a
    /// wait before it the first comes at 0.033 s; wait 0.25 adds 15 frames and moves it to 0.283 s.
    /// An expect-error also counts when it follows the error it declares, as in the fourth row, but
    /// it does not excuse an exception, as in the last one.
    /// </summary>
    [Theory]
    [InlineData("wait 0.5", 0, null, "WARNING [FillerAuto] No image on \"Filler\"; nothing to fill")]
    [InlineData("click Canvas/Wake\nwait 0.5", 1, WalkerError, "Undeclared errors: 1, the first at 0.033 s: " + WalkerError)]
    [InlineData("expect-error \"Animator component missing on Walker\"\nclick Canvas/Wake\nwait 0.5", 0, null, "Declared errors ({script}:1): 1, the first at 0.033 s: " + WalkerError)]
    [InlineData("click Canvas/Wake\nwait 0.5\nexpect-error \"Animator component missing\"", 0, null, "Declared errors ({script}:3): 1, the first at 0.033 s: " + WalkerError)]
    [InlineData("expect-error \"Animator component missing\"\nwait 0.5", 1, null, "Declared error never logged: \"Animator component missing\" ({script}:1)")]
    [InlineData("wait 0.25\nadd-thrower Canvas/Wake\nwait 0.5", 1, "Exception in Wake (Thrower).Update",
        "Exceptions in game code: 30, the first at 0.283 s: Wake (Thrower).Update: InvalidOperationException: no input device")]
    [InlineData("expect-error \"Exception in Wake (Thrower)\"\nadd-thrower Canvas/Wake\nwait 0.5", 1, "Exception in Wake (Thrower).Update",
        "Exceptions in game code: 30, the first at 0.033 s: Wake (Thrower).Update: InvalidOperationException: no input device")]
    public void A_run_fails_on_game_code_that_throws_and_on_an_error_its_script_does_not_declare(string script, int exitCode, string? logged, string expected)
    {
        string path = _folder.Write("t.txt", script);
        // Row values must be constants, while the script's path is known only now, so the rows
        // carry a placeholder for it.
        expected = expected.Replace("{script}", path, StringComparison.Ordinal);

        var run = Play(path);
        // Null marks the rows that have no error line to announce to the test's own run helper.
        if (logged is not null)
        {
            run.ExpectError(logged);
        }

        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(expected + "\n", run.Output, StringComparison.Ordinal);
        // Even a failing run plays its script to the end; the failure is a verdict on the log, not
        // an abort.
        Assert.EndsWith("Script: finished\n", run.Output, StringComparison.Ordinal);
        // A failed run repeats its summary line on the error stream, and a passing one leaves that
        // stream empty.
        Assert.Equal(exitCode == 0 ? string.Empty : $"Run failed: {expected}\n", run.Error);
    }

    [Theory]
    [InlineData("click Canvas/Wake\nwait 0.5", 0, "Declared errors (--expect-error): 1, the first at 0.033 s: " + WalkerError)]
    [InlineData("wait 0.5", 1, "Declared error never logged: \"Animator component missing\" (--expect-error)")]
    public void An_error_the_run_s_option_declares_passes_it_and_is_told_in_the_summary_but_must_come(string script, int exitCode, string expected)
    {
        // The declaration comes from the options here, so the summary names --expect-error where
        // it would otherwise give a script and line.
        var run = HostRun.Play(
            new PlayOptions { Content = _folder.Content, SaveDir = _folder.Saves, Script = _folder.Write("t.txt", script), ExpectErrors = ["Animator component missing"] },
            Parser);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(expected + "\n", run.Output, StringComparison.Ordinal);
        Assert.Equal(exitCode == 0 ? string.Empty : $"Run failed: {expected}\n", run.Error);
    }

    [Fact]
    public void The_game_goes_on_after_game_code_throws_and_the_run_fails_once_at_its_end()
    {
        // Walker's error is declared, which leaves the exceptions as the only reason to fail. The
        // wait-log line needs the click and the wake-up to work after many frames of throwing.
        var run = Play(_folder.Write("t.txt", """
            expect-error "Animator component missing on Walker"
            add-thrower Filler
            wait 0.25
            click Canvas/Wake
            wait-log "Animator component missing" 1
            """));
        run.ExpectError("Exception in Filler (Thrower).Update");

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("> wait-log \"Animator component missing\" 1\n", run.Output, StringComparison.Ordinal);
        // Sixteen exceptions: 15 frames of wait 0.25 and one more for the step that wakes Walker
        // and finds its line. They make a single failure line with a count.
        Assert.Equal("Run failed: Exceptions in game code: 16, the first at 0.033 s: Filler (Thrower).Update: InvalidOperationException: no input device\n", run.Error);
    }

    /// <summary>
    /// Goes through PlayOptions because the parser with add-thrower has to be passed along.
    /// </summary>
    private HostRun Play(string script) =>
        HostRun.Play(new PlayOptions { Content = _folder.Content, SaveDir = _folder.Saves, Script = script }, Parser);

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// The type name, the method name and this message all appear in the expected summaries.
        /// </summary>
        protected override void Update() => throw new InvalidOperationException("no input device");
    }
}
