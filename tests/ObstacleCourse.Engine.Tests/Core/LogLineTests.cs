/*
 * Checks that an interpolated log line costs nothing while no sink reads it, and reaches a sink as
 * finished text with its level.
 */
using System.Numerics;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class LogLineTests
{
    [Fact]
    public void An_interpolated_line_nobody_reads_is_neither_formatted_nor_allocated()
    {
        var engine = new GameEngine();
        int evaluated = 0;
        string Named()
        {
            evaluated++;
            return "Runner";
        }

        // Written before the measurement so that first-use costs stay out of it; the final check
        // on evaluated covers this line too.
        engine.Log.Info($"warm {Named()} {1.5f} {Fmt.Vec(Vector3.One)}");
        Assert.Equal(0, Allocations.Least(2, () =>
        {
            for (int i = 0; i < 10; i++)
            {
                engine.Log.Debug($"[Probe] {Named()}: at {Fmt.Vec(new Vector3(i, 0, 0))} step {i} speed {i * 0.5f:0.###}");
            }
        }));
        Assert.Equal(0, evaluated);
    }

    [Fact]
    public void An_interpolated_line_a_sink_reads_is_the_invariant_text_at_its_level()
    {
        var engine = new GameEngine();
        var log = new MemoryLog();
        engine.Log.AddSink(log);
        string name = "Runner";

        // The parentheses are needed because the colon of the conditional would otherwise begin a
        // format; 0.33333 is cut to 0.333.
        engine.Log.Warning($"[Probe] {name}: speed {2.25f} volume {0.33333f:0.###} {(name.Length > 3 ? "long" : "short")}");

        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Equal("[Probe] Runner: speed 2.25 volume 0.333 long", entry.Message);
    }
}
