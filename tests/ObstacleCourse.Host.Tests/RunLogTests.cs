/*
 * Checks how a run's log treats repeated and plentiful lines. Two tests play scripts on an empty
 * scene with the added nag command, which logs the same error each frame through Nag, and compare
 * the printed text with exact frame counts. The third feeds a small ScriptLog directly, where the
 * entries, their times and the capacity can be set by hand.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Host.Scripting;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>What a run prints and keeps of a game's log that says the same thing every frame, or says a great deal.</summary>
public sealed class RunLogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public RunLogTests()
    {
        _folder.Write("content/build.json", """{ "scenes": [ { "name": "Empty", "file": "scenes/Empty.json" } ] }""");
        _folder.Write("content/scenes/Empty.json", """{ "objects": [] }""");
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>The bundled commands and "nag", which logs its error line before every frame for the seconds it names.</summary>
    private static ScriptParser Parser { get; } = new([
        .. ScriptCommands.All,
        new ScriptCommand("nag", "nag <text> <seconds>", l => ScriptSteps.Until(c => Nag(c, l.Text(0)), l.Seconds(1), _ => { })),
    ]);

    /// <summary>
    /// Ten seconds are 600 frames, and one line is logged before the first of them, which makes
    /// 601: one printed, 600 repeated. The count carries the time of the last repeat, 10.017 s.
    /// </summary>
    [Theory]
    [InlineData("nag \"[Probe] no target\" 10\nwait 1", 1, "Undeclared errors: 601, the first at 0.017 s: [Probe] no target")]
    [InlineData("expect-error \"no target\"\nnag \"[Probe] no target\" 10", 0, "Script: finished")]
    public void An_error_logged_every_frame_is_printed_once_with_its_count_and_the_summary_counts_every_one(string script, int exitCode, string outcome)
    {
        var run = Play(script).ExpectError("[Probe] no target");

        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(outcome, run.Output, StringComparison.Ordinal);
        Assert.Single(run.LoggedErrors, "[Probe] no target");
        Assert.Contains("] ERROR [Probe] no target\n[ 10.017] (repeated 600 more times)\n", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_that_repeats_across_a_script_line_is_counted_on_each_side_of_it()
    {
        // Each half second logs 31 lines, one printed and 30 counted. The echo of the second nag
        // comes between them at 0.517 s, so the count must be closed before it and a new one begun
        // after it.
        var run = Play("expect-error \"no target\"\nnag \"[Probe] no target\" 0.5\nnag \"[Probe] no target\" 0.5");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(
            "[  0.017] ERROR [Probe] no target\n[  0.517] (repeated 30 more times)\n[  0.517] > nag \"[Probe] no target\" 0.5\n[  0.517] ERROR [Probe] no target\n[  1.017] (repeated 30 more times)\n--- Summary\n",
            run.Output,
            StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_log_keeps_room_for_error_lines_says_once_what_it_drops_and_counts_every_error_it_cannot_keep()
    {
        // A fixed line ending keeps the expected text the same on each platform.
        var notes = new StringWriter { NewLine = "\n" };
        var log = new ScriptLog(notes, capacity: 400);
        // Ten padded lines overfill the log early; the two errors after them show that a short one
        // still fits and a long one does not. The last entry stands for five writes.
        var lines = Enumerable.Range(0, 10).Select(i => new LogEntry(LogLevel.Info, $"line {i}".PadRight(40, '.'), i, i / 60.0))
            .Append(new LogEntry(LogLevel.Error, "first fault", 10, 10 / 60.0))
            .Append(new LogEntry(LogLevel.Info, "after", 11, 11 / 60.0))
            .Append(new LogEntry(LogLevel.Error, "second fault".PadRight(100, '.'), 12, 12 / 60.0) { Repeats = 5 });

        foreach (var entry in lines)
        {
            log.Write(entry);
        }

        // "after" is missing although it is shorter than "first fault", which was kept before it:
        // the remaining room is for errors.
        Assert.Equal(["line 0", "line 1", "line 2", "line 3", "first fault"], log.Entries.Select(e => e.Message.TrimEnd('.')));
        // Six lines, "after", and the five writes of the second fault.
        Assert.Equal((12, 5), log.NotKept);
        Assert.Equal(
            "[  0.067] WARNING [Host] The run's log is full (400 characters kept): later lines are printed but not kept, so wait-log and if-log do not see them\n",
            notes.ToString());
    }

    private static bool Nag(ScriptContext context, string text)
    {
        context.Engine.Log.Error(text);
        // False keeps the step waiting, so the error is logged again at the next frame.
        return false;
    }

    private HostRun Play(string script) => HostRun.Play(
        new PlayOptions { Script = _folder.Write("t.txt", script), Content = _folder.Content, SaveDir = _folder.Saves, Seconds = 60 },
        Parser);
}
