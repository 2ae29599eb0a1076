/*
 * Runs a parsed script's steps in order against the engine and reports how the run ended. Each
 * step is polled through Advance, and the engine moves one frame only while that step is
 * unfinished, so lines that finish at once share the gap between two frames. A failing step or the
 * time cap ends the run at the current line.
 */
using System.Globalization;

namespace ObstacleCourse.Host.Scripting;

internal enum ScriptEnd
{
    Finished,
    Failed,
    TimeCapReached,
}

/// <summary>
/// Line and Message are null for Finished; Describe reads Line for the other ends, so those must
/// carry one.
/// </summary>
internal sealed record ScriptResult(ScriptEnd End, ScriptLine? Line, string? Message)
{
    public static ScriptResult Finished { get; } = new(ScriptEnd.Finished, null, null);

    public bool Succeeded => End == ScriptEnd.Finished;

    public string Describe() => End switch
    {
        ScriptEnd.Finished => "script finished",
        _ => $"{Line!.Where}: {Message}",
    };
}

/// <summary>Plays a script against the engine, stepping whole frames of a fixed length while a line waits.</summary>
internal static class ScriptRunner
{
    public static ScriptResult Run(ScriptProgram program, ScriptContext context, float frameTime, double? timeCap)
    {
        double start = context.Now;
        foreach (var (line, step) in program.Steps)
        {
            context.Note(line.ToString());
            while (true)
            {
                try
                {
                    if (step.Advance(context))
                    {
                        break;
                    }
                }
                catch (ScriptFailure failure)
                {
                    return new ScriptResult(ScriptEnd.Failed, line, failure.Message);
                }
                catch (Exception e)
                {
                    // A command that meets something it cannot handle ends the run as a failure, never a crash.
                    return new ScriptResult(ScriptEnd.Failed, line, $"{e.GetType().Name}: {e.Message}");
                }

                // Reached only after an unfinished Advance: a step that completes right at the cap
                // still counts, and a cap of 0 lets instant lines run but stops the first that
                // waits.
                if (timeCap is { } cap && context.Now - start + ScriptSteps.TimeTolerance >= cap)
                {
                    string seconds = cap.ToString(CultureInfo.InvariantCulture);
                    return new ScriptResult(ScriptEnd.TimeCapReached, line, $"the time cap of {seconds} s was reached before the script finished");
                }

                context.Engine.Step(frameTime);
            }
        }

        return ScriptResult.Finished;
    }
}
