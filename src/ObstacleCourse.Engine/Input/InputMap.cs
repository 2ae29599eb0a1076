namespace ObstacleCourse.Engine;

/// <summary>
/// The names the game's input is read by: the axes and buttons its touch controls feed, and the actions its
/// action-based input delivers. The engine holds no names of its own: the content supplies the map
/// (<c>input.json</c>, read with the rest of the content) and the engine's input answers to the names in it.
/// </summary>
public sealed class InputMap
{
    public InputMap(IEnumerable<string> axes, IEnumerable<string> buttons, IEnumerable<string> actions)
    {
        Axes = Checked(axes, "axis");
        Buttons = Checked(buttons, "button");
        Actions = Checked(actions, "action");
    }

    /// <summary>No names at all: what an engine answers to before its content gives it a map.</summary>
    public static InputMap Empty { get; } = new([], [], []);

    public IReadOnlyList<string> Axes { get; }

    public IReadOnlyList<string> Buttons { get; }

    public IReadOnlyList<string> Actions { get; }

    /// <summary>
    /// What of <paramref name="wanted"/> (the names a reader of the input uses) this map does not name, as
    /// "the axis \"X\"" and the like, in the order <paramref name="wanted"/> lists them; empty when it names them all.
    /// </summary>
    public IReadOnlyList<string> Lacking(InputMap wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        return
        [
            .. LackingOf(wanted.Axes, Axes, "axis"),
            .. LackingOf(wanted.Buttons, Buttons, "button"),
            .. LackingOf(wanted.Actions, Actions, "action"),
        ];
    }

    private static IEnumerable<string> LackingOf(IReadOnlyList<string> wanted, IReadOnlyList<string> named, string kind)
    {
        var names = new HashSet<string>(named, StringComparer.Ordinal);
        return wanted.Where(n => !names.Contains(n)).Select(n => $"the {kind} \"{n}\"");
    }

    // A set, so a map of many names is checked in one pass rather than each name against all before it.
    private static string[] Checked(IEnumerable<string> names, string kind)
    {
        string[] list = [.. names];
        var seen = new HashSet<string>(list.Length, StringComparer.Ordinal);
        foreach (string name in list)
        {
            if (string.IsNullOrEmpty(name))
            {
                throw new ArgumentException($"An input {kind} needs a name.", nameof(names));
            }

            if (!seen.Add(name))
            {
                throw new ArgumentException($"The input {kind} \"{name}\" is named twice.", nameof(names));
            }
        }

        return list;
    }
}
