using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using static ObstacleCourse.Host.Scripting.ScriptSteps;

namespace ObstacleCourse.Host.Scripting;

/// <summary>Shows in the run's output what a player reads on the screen: labels, sliders' values, and controls that would not take a touch.</summary>
internal static partial class ScriptCommands
{
    /// <summary>One note with each object's name and text, in the order named: "Coins Text: 25 | Keys Text: 1".</summary>
    private static IScriptStep ShowLabels(IReadOnlyList<string> paths) =>
        Now(c => c.Note(string.Join(" | ", paths.Select(p => Describe(c, p)))));

    private static string Describe(ScriptContext context, string path)
    {
        var obj = Required(context, path);
        var button = obj.GetComponent<Button>();
        var slider = obj.GetComponent<Slider>();
        string? text = LabelOf(obj) ?? (slider is null ? null : Fmt.Num(slider.Value)) ?? (button is null ? null : ChildLabelOf(obj));
        if (text is null && button is null)
        {
            throw new ScriptFailure($"\"{path}\" has no text label, no Slider and no Button");
        }

        string shown = $"{obj.Name}: {text ?? "(no label)"}";
        if (!obj.ActiveInHierarchy)
        {
            // What a hidden panel says is not what the player reads.
            return $"{shown} (hidden)";
        }

        return ((Selectable?)button ?? slider)?.RefusalReason() is { } reason ? $"{shown} ({reason})" : shown;
    }

    private static string? LabelOf(SceneObject obj) =>
        obj.GetComponent<LegacyText>()?.Text ?? obj.GetComponent<RichTextLabel>()?.Text;

    // A button's caption sits on a child label; the first one found is the caption, shown or not.
    private static string? ChildLabelOf(SceneObject obj) =>
        obj.GetComponentInChildren<LegacyText>(includeInactive: true)?.Text
        ?? obj.GetComponentInChildren<RichTextLabel>(includeInactive: true)?.Text;
}
