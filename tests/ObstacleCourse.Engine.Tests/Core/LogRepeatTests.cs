/*
 * Checks how the log folds a line that comes back in consecutive frames. The first write reaches
 * the sink at once, later ones are held as a count, and that count is handed out as one entry when
 * another line, a silent frame, a flush or the shutdown ends the run. The tests step the engine to
 * separate frames and read the result from a MemoryLog.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class LogRepeatTests
{
    /// <summary>Writes its line in every frame, as a component stuck on a fault would.</summary>
    private sealed class Nagger : Behaviour
    {
        public string Line = "[Probe] still no target";

        protected internal override void Update() => Engine.Log.Warning(Line);
    }

    /// <summary>
    /// Frames are separated by "|", lines of one frame by spaces; a line starting with "!" is an error. What the sink
    /// gets is listed the same way, "A+3" standing for the entry that counts 3 more writes of "A".
    /// </summary>
    [Theory]
    [InlineData("A|A|A|B", "A, A+2, B")]
    [InlineData("A|A||A", "A, A+1, A")]
    [InlineData("A||A||A", "A, A, A")]
    [InlineData("A|B|A|B", "A, B, A, B")]
    [InlineData("A A", "A, A")]
    [InlineData("A A|A A|A A", "A, A, A+4")]
    [InlineData("A|!A|!A", "A, !A, !A+1")]
    [InlineData("A|A|A", "A, A+2")]
    public void A_line_written_again_on_the_next_frame_is_handed_out_once_with_its_count(string frames, string expected)
    {
        var engine = new GameEngine();
        var log = new MemoryLog();
        engine.Log.AddSink(log);

        foreach (string frame in frames.Split('|'))
        {
            // The step comes before the writes, so each part of the text gets its own frame and an
            // empty part is a silent one. "A|A||A" thus writes in frames 1, 2 and 4, and the gap
            // in frame 3 ends the run: A, A+1, A.
            engine.Step(1f / 60f);
            foreach (string line in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                engine.Log.Write(line[0] == '!' ? LogLevel.Error : LogLevel.Info, line.TrimStart('!'));
            }
        }

        // Shutting down before the entries are read brings out a count still held at the end, such
        // as the A+2 of "A|A|A".
        engine.Shutdown();

        Assert.Equal(expected, string.Join(", ", log.Entries.Select(Shown)));
    }

    [Fact]
    public void A_minute_of_a_line_every_frame_is_two_entries_the_second_stamped_with_the_last_write()
    {
        var game = new TestGame();
        game.LoadScene(b => b.CreateObject("Stuck").AddComponent<Nagger>());
        // Loading the scene already runs one Update, so the first write belongs to this frame and
        // the 3599 steps below add 3599 repeats.
        int firstFrame = game.Engine.Time.FrameCount;

        game.Step(3599);
        // Changed between two steps, so the next Update writes a different line and thereby
        // releases the held count.
        game.Engine.Find("Stuck")!.GetComponent<Nagger>()!.Line = "[Probe] found it";
        game.Step();

        Assert.Collection(
            game.Log.Entries.Where(e => e.Message.StartsWith("[Probe]", StringComparison.Ordinal)),
            first => Assert.Equal(("[Probe] still no target", 0, 0), (first.Message, first.Repeats, first.Frame - firstFrame)),
            repeats => Assert.Equal(("[Probe] still no target", 3599, 3599, LogLevel.Warning), (repeats.Message, repeats.Repeats, repeats.Frame - firstFrame, repeats.Level)),
            next => Assert.Equal(("[Probe] found it", 1), (next.Message, next.Count)));
        // Count includes the write itself where Repeats does not: 1 for the first entry and 3599
        // for the second make 3600.
        Assert.Equal(3600, game.Log.Entries.Where(e => e.Message.Contains("no target", StringComparison.Ordinal)).Sum(e => e.Count));
    }

    [Fact]
    public void Repeats_held_back_are_handed_out_by_a_flush_and_the_line_after_it_is_printed_anew()
    {
        var engine = new GameEngine();
        var log = new MemoryLog();
        engine.Log.AddSink(log);

        for (int i = 0; i < 3; i++)
        {
            engine.Step(1f / 60f);
            engine.Log.Info("A");
        }

        // The flush also ends the run: the A of the very next frame is a new entry, not a third
        // repeat.
        engine.Log.Flush();
        engine.Step(1f / 60f);
        engine.Log.Info("A");
        engine.Log.Flush();

        Assert.Equal("A, A+2, A", string.Join(", ", log.Entries.Select(Shown)));
    }

    private static string Shown(LogEntry e) =>
        (e.Level == LogLevel.Error ? "!" : "") + e.Message + (e.Repeats > 0 ? $"+{e.Repeats}" : "");
}
