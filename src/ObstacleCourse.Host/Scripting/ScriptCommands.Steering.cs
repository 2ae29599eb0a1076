using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Game.Player;
using static ObstacleCourse.Host.Scripting.ScriptSteps;

namespace ObstacleCourse.Host.Scripting;

/// <summary>
/// Commands that let a script play what the game decided at run time (which glass pane holds, say) the way a player
/// who watched would: walking the player to an object on the touch controls, and a line that runs only after a log
/// line that says so.
/// </summary>
internal static partial class ScriptCommands
{
    /// <summary>How close, across the ground, the player must come to a walk-to target.</summary>
    public const float WalkToReach = 0.2f;

    // Within this distance the stick eases off (never below the minimum), so that the player stops on the spot.
    private const float WalkToSlowDown = 1.5f;
    private const float WalkToMinimumStick = 0.25f;

    /// <summary>The input names the script language steers by itself: the game's move axes, which walk-to sets.</summary>
    public static InputMap SteeredInput { get; } = new([PlayerInputNames.MoveAxes.X, PlayerInputNames.MoveAxes.Y], [], []);

    /// <summary>
    /// Walks the player (tagged "Player") across the ground to the object, steering the move axes each frame: the
    /// ones the game walks the player by, which the content's map must name for the line to be read.
    /// </summary>
    private static IScriptStep WalkTo(ScriptLine l)
    {
        if (l.Input.Lacking(SteeredInput) is { Count: > 0 } lacking)
        {
            throw new ScriptLineException($"walk-to steers the player's move axes \"{PlayerInputNames.MoveAxes.X}\" and \"{PlayerInputNames.MoveAxes.Y}\", and the content's {ContentPack.InputMapFile} lacks {string.Join(" and ", lacking)}");
        }

        string path = l.Text(0);
        double timeout = l.SecondsOr(1, DefaultWaitTimeout);
        return Until(
            c =>
            {
                var target = c.Engine.Find(path) ?? throw new ScriptFailure($"no active object \"{path}\" to walk to");
                var player = c.Engine.FindWithTag("Player") ?? throw new ScriptFailure("no player to walk (nothing is tagged \"Player\")");
                return Steer(c.Engine, player.Transform.Position, target.Transform.Position);
            },
            timeout,
            c =>
            {
                Steer(c.Engine, Vector3.Zero, Vector3.Zero);
                throw new ScriptFailure($"the player did not reach \"{path}\" within {Seconds(timeout)}");
            });
    }

    /// <summary>Sets the move axes towards the target, as seen from the main camera; true (and axes released) once there.</summary>
    private static bool Steer(GameEngine engine, Vector3 from, Vector3 to)
    {
        var flat = new Vector2(to.X - from.X, to.Z - from.Z);
        float distance = flat.Length();
        if (distance <= WalkToReach)
        {
            engine.Input.SetAxis(PlayerInputNames.MoveAxes.X, 0f);
            engine.Input.SetAxis(PlayerInputNames.MoveAxes.Y, 0f);
            return true;
        }

        float cameraYaw = engine.FindWithTag("MainCamera")?.Transform.EulerAngles.Y ?? 0f;
        float heading = MathF.Atan2(flat.X, flat.Y) - (cameraYaw * EngineMath.Deg2Rad);
        float stick = Math.Clamp(distance / WalkToSlowDown, WalkToMinimumStick, 1f);
        engine.Input.SetAxis(PlayerInputNames.MoveAxes.X, MathF.Sin(heading) * stick);
        engine.Input.SetAxis(PlayerInputNames.MoveAxes.Y, MathF.Cos(heading) * stick);
        return false;
    }

    /// <summary>
    /// Runs the rest of the line as a command when a log line after the previous wait-log's match contains the text
    /// (without taking that line from later wait-logs); otherwise the line passes at once.
    /// </summary>
    private static IScriptStep IfLog(ScriptLine l)
    {
        string text = l.Text(0);
        var inner = new ScriptLine(l.File, l.LineNumber, l.Text(1), [.. l.Arguments.Skip(2)], l.Input);
        if (inner.Command == "if-log")
        {
            throw new ScriptLineException("if-log cannot run another if-log");
        }

        var step = ScriptParser.Default.ParseLine(inner);
        return step is ErrorDeclaration
            ? throw new ScriptLineException("if-log cannot run expect-error: a declaration holds for the whole run")
            : new ConditionalStep(c => LogSinceCursor(c, text), step);
    }

    private static bool LogSinceCursor(ScriptContext context, string text)
    {
        var entries = context.Log.Entries;
        for (int i = context.LogCursor; i < entries.Count; i++)
        {
            if (entries[i].Message.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private sealed class ConditionalStep(Func<ScriptContext, bool> condition, IScriptStep step) : IScriptStep
    {
        private bool? _runs;

        public bool Advance(ScriptContext context)
        {
            _runs ??= condition(context);
            return !_runs.Value || step.Advance(context);
        }
    }
}
