using System.Globalization;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using static ObstacleCourse.Host.Scripting.ScriptSteps;

namespace ObstacleCourse.Host.Scripting;

/// <summary>
/// The commands of the input-script language, one row each: name, usage, and the parser that checks the line's
/// arguments (at parse time) and returns the step that runs it. A new command is one more row.
/// </summary>
internal static partial class ScriptCommands
{
    /// <summary>How long a wait-for gives its condition when the line names no timeout, in seconds of frame time.</summary>
    public const double DefaultWaitTimeout = 30;

    /// <summary>How long an optional click waits for its button to show when the line names no timeout.</summary>
    public const double DefaultOptionalClickTimeout = 2;

    public static IReadOnlyList<ScriptCommand> All { get; } =
    [
        new("wait", "wait <seconds>", l => For(l.Seconds(0))),
        new("wait-log", "wait-log <text> [timeout]", l => WaitForLog(l.Text(0), l.SecondsOr(1, DefaultWaitTimeout))),
        new("wait-active", "wait-active <path> [timeout]", l => WaitForActive(l.Text(0), l.SecondsOr(1, DefaultWaitTimeout))),
        new("click", "click <path>", l => Now(c => Click(c, l.Text(0)))),
        new("click?", "click? <path> [timeout]", l => OptionalClick(l.Text(0), l.SecondsOr(1, DefaultOptionalClickTimeout))),
        new("offline", "offline", _ => Now(c => c.Engine.Device.InternetReachability = NetworkReachability.NotReachable)),
        new("online", "online", _ => Now(c => c.Engine.Device.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork)),
        new("memory", "memory <mb>", l => SetMemory(l.Int(0))),
        new("focus", "focus <lost|regained>", l => SetFocus(l.Choice(0, "lost", "regained") == "regained")),
        new("load", "load <scene>", l => LoadScene(SceneName(l))),
        new("hold", "hold <axis> <value>", l => SetAxis(Axis(l), l.Float(1))),
        new("release", "release <axis>", l => SetAxis(Axis(l), 0f)),
        new("press", "press <button>", l => OnButton(Button(l), static (input, name) => input.TapButton(name))),
        new("hold-button", "hold-button <button>", l => OnButton(Button(l), static (input, name) => input.PressButton(name))),
        new("release-button", "release-button <button>", l => OnButton(Button(l), static (input, name) => input.ReleaseButton(name))),
        new("expect", "expect <position|anim> <path> <value>...", Expect),
        new("show", "show <path>...", l => ShowLabels(l.Arguments)),
        new("clock", "clock <+1d|-2h|set> [time]", MoveClock),
        new("slider", "slider <path> <value>", l => SetSlider(l.Text(0), l.Float(1))),
        new("drag", "drag <path> <fromx> <fromy> <tox> <toy> <seconds>", l => DragOn(l.Text(0), new(l.Float(1), l.Float(2)), new(l.Float(3), l.Float(4)), l.Seconds(5))),
        new("walk-to", "walk-to <path> [timeout]", WalkTo),
        new("if-log", "if-log <text> <command> [argument]...", IfLog),
        new("expect-error", "expect-error <text>", DeclareError),
    ];

    private static ErrorDeclaration DeclareError(ScriptLine l) =>
        ErrorDeclaration.Refusal("expect-error", l.Text(0)) is { } refusal
            ? throw new ScriptLineException(refusal)
            : new ErrorDeclaration(l.Where, l.Text(0));

    private static IScriptStep WaitForLog(string text, double timeout)
    {
        var watch = new LogWatch(text);
        return Until(
            watch.Match,
            timeout,
            _ => throw new ScriptFailure($"no log line containing \"{text}\" within {Seconds(timeout)}"));
    }

    /// <summary>
    /// Looks at the lines after the previous wait-log's match, so each wait-log consumes its own line. A wait looks
    /// every frame, so it remembers how far it has read and looks only at lines written since.
    /// </summary>
    private sealed class LogWatch(string text)
    {
        private int _from = -1;
        private int _readTo;

        public bool Match(ScriptContext context)
        {
            if (_from != context.LogCursor)
            {
                _from = context.LogCursor;
                _readTo = _from;
            }

            var entries = context.Log.Entries;
            for (int i = _readTo; i < entries.Count; i++)
            {
                if (entries[i].Message.Contains(text, StringComparison.Ordinal))
                {
                    context.LogCursor = i + 1;
                    return true;
                }
            }

            _readTo = Math.Max(_readTo, entries.Count);
            return false;
        }
    }

    private static IScriptStep WaitForActive(string path, double timeout) => Until(
        c => c.Engine.Find(path) is not null,
        timeout,
        c => throw new ScriptFailure($"\"{path}\" {(c.Engine.FindIncludingInactive(path) is null ? "does not exist" : "is still inactive")} after {Seconds(timeout)}"));

    private static void Click(ScriptContext context, string path)
    {
        var button = FindButton(context, path, out string? problem) ?? throw new ScriptFailure(problem!);
        if (!button.Click())
        {
            throw new ScriptFailure($"cannot click \"{path}\": the button refused the click");
        }
    }

    /// <summary>Clicks the button as soon as it can be clicked; if it does not show within the timeout, the line passes.</summary>
    private static IScriptStep OptionalClick(string path, double timeout) => Until(
        c => FindButton(c, path, out _) is { } button && button.Click(),
        timeout,
        c =>
        {
            FindButton(c, path, out string? problem);
            c.Note($"skipped: {problem} after {Seconds(timeout)}");
        });

    private static Button? FindButton(ScriptContext context, string path, out string? problem)
    {
        var obj = context.Engine.FindIncludingInactive(path);
        if (obj is null)
        {
            problem = $"no object \"{path}\"";
            return null;
        }

        var button = obj.GetComponent<Button>();
        if (button is null)
        {
            problem = $"\"{path}\" has no Button";
            return null;
        }

        problem = button.RefusalReason() is { } reason ? $"cannot click \"{path}\": {reason}" : null;
        return problem is null ? button : null;
    }

    private static IScriptStep SetMemory(int megabytes) =>
        megabytes > 0
            ? Now(c => c.Engine.Device.SystemMemorySize = megabytes)
            : throw new ScriptLineException($"memory must be a positive number of megabytes, found {megabytes.ToString(CultureInfo.InvariantCulture)}");

    private static IScriptStep SetFocus(bool hasFocus) => Now(c => c.Engine.SetApplicationFocus(hasFocus));

    private static string Seconds(double seconds) => seconds.ToString(CultureInfo.InvariantCulture) + " s";
}
