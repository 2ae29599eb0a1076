using System.Globalization;
using System.Text.RegularExpressions;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using static ObstacleCourse.Host.Scripting.ScriptSteps;

namespace ObstacleCourse.Host.Scripting;

/// <summary>The commands that work the device's settings and controls: its wall clock and the sliders on screen.</summary>
internal static partial class ScriptCommands
{
    private const string ClockTimeFormat = "yyyy-MM-ddTHH:mm:ss";

    /// <summary>The largest step of one clock line, in its unit: nearly 2,740 years in days, ample for any calendar a game keeps.</summary>
    private const int MaxClockStep = 999_999;

    // [0-9], not \d: \d takes any script's digits, which no number parser reads.
    private static readonly Regex ClockStep = new(@"^([+-])([0-9]+)([dhms])$", RegexOptions.CultureInvariant);

    /// <summary>"+1d", "-2h", "+30m", "+15s", or "set" followed by a local time in the form 2026-12-31T23:59:00.</summary>
    private static IScriptStep MoveClock(ScriptLine l)
    {
        if (l.Text(0) == "set")
        {
            if (!l.Has(1) || l.Arguments.Count > 2
                || !DateTime.TryParseExact(l.Text(1), ClockTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
            {
                throw new ScriptLineException($"usage: clock set <{ClockTimeFormat}>, e.g. clock set 2026-12-31T23:59:00");
            }

            if (!DeviceClock.CanHold(local))
            {
                throw new ScriptLineException($"clock set {l.Text(1)} lies outside the times the clock can show ({ClockRange})");
            }

            return Now(c =>
            {
                if (!DeviceClockOf(c).SetLocal(local))
                {
                    throw new ScriptFailure($"the device's time zone has no local time {l.Text(1)}");
                }
            });
        }

        var step = ClockStep.Match(l.Text(0));
        if (!step.Success || l.Arguments.Count > 1)
        {
            throw new ScriptLineException("usage: clock <+N|-N><d|h|m|s> or clock set <time>, e.g. clock +1d, clock -2h");
        }

        var (unit, perUnit) = step.Groups[3].Value switch
        {
            "d" => ("days", TimeSpan.FromDays(1)),
            "h" => ("hours", TimeSpan.FromHours(1)),
            "m" => ("minutes", TimeSpan.FromMinutes(1)),
            _ => ("seconds", TimeSpan.FromSeconds(1)),
        };
        if (!int.TryParse(step.Groups[2].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int amount) || amount > MaxClockStep)
        {
            throw new ScriptLineException(
                $"clock {l.Text(0)}: {step.Groups[2].Value} {unit} is out of range; one step moves the clock by 0 to {MaxClockStep.ToString(CultureInfo.InvariantCulture)} {unit}");
        }

        var by = perUnit * (step.Groups[1].Value == "-" ? -amount : amount);
        return Now(c =>
        {
            if (!DeviceClockOf(c).Move(by))
            {
                throw new ScriptFailure($"clock {l.Text(0)} would move the clock outside the times it can show ({ClockRange})");
            }
        });
    }

    private static string ClockRange =>
        $"{DeviceClock.Earliest.ToString(ClockTimeFormat, CultureInfo.InvariantCulture)} to {DeviceClock.Latest.ToString(ClockTimeFormat, CultureInfo.InvariantCulture)}";

    private static DeviceClock DeviceClockOf(ScriptContext context) =>
        context.Engine.Clock as DeviceClock ?? throw new ScriptFailure("this run's wall clock cannot be moved");

    /// <summary>Moves the slider as the player's drag would: its value-changed handlers run.</summary>
    private static IScriptStep SetSlider(string path, float value) => Now(c =>
    {
        var obj = c.Engine.FindIncludingInactive(path) ?? throw new ScriptFailure($"no object \"{path}\"");
        var slider = obj.GetComponent<Slider>() ?? throw new ScriptFailure($"\"{path}\" has no Slider");
        if (!slider.Drag(value))
        {
            throw new ScriptFailure($"cannot move \"{path}\": {slider.RefusalReason() ?? "the slider refused the move"}");
        }

        if (slider.Value != value)
        {
            // The slider keeps to its range (and to whole numbers when it takes only those), as the handle would.
            float max = Math.Max(slider.MinValue, slider.MaxValue), min = Math.Min(slider.MinValue, slider.MaxValue);
            string why = value > max ? $"above its maximum {Fmt.Num(max)}" : value < min ? $"below its minimum {Fmt.Num(min)}" : "not a whole number, which it takes";
            c.Note($"\"{path}\" set to {Fmt.Num(slider.Value)}: {Fmt.Num(value)} is {why}");
        }
    });
}
