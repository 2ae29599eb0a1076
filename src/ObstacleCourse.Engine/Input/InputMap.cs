namespace ObstacleCourse.Engine;

/// <summary>
/// The names the game's input is read by: the axes and buttons its touch controls feed, and the actions its
/// action-based input delivers. The engine holds no names of its own: the content supplies the map
/// (<c>input.json</c>, read with the rest of the content) and the engine's input answers to the names in it.
/// A reader of the input declares the names it uses as a map too, which <see cref="Lacking"/> holds against this one.
/// </summary>
public sealed class InputMap
{
    // How many names a message lists: a map may name thousands, and a line that lists them all is read by nobody.
    private const int NamesListed = 20;

    // Sets beside the lists, so that a map of many names is checked, and asked, in time that grows with it only once.
    private readonly HashSet<string> _axes;
    private readonly HashSet<string> _buttons;
    private readonly HashSet<string> _actions;

    public InputMap(IEnumerable<string> axes, IEnumerable<string> buttons, IEnumerable<string> actions)
    {
        (Axes, _axes) = Checked(axes, "axis");
        (Buttons, _buttons) = Checked(buttons, "button");
        (Actions, _actions) = Checked(actions, "action");
    }

    /// <summary>No names at all: what an engine answers to before its content gives it a map.</summary>
    public static InputMap Empty { get; } = new([], [], []);

    public IReadOnlyList<string> Axes { get; }

    public IReadOnlyList<string> Buttons { get; }

    public IReadOnlyList<string> Actions { get; }

    public bool HasAction(string name) => _actions.Contains(name);

    /// <summary>
    /// What of <paramref name="wanted"/> (the names a reader of the input uses) this map does not name, as
    /// "the axis \"X\"" and the like, in the order <paramref name="wanted"/> lists them; empty when it names them all.
    /// </summary>
    public IReadOnlyList<string> Lacking(InputMap wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        return
        [
            .. LackingOf(wanted.Axes, _axes, "axis"),
            .. LackingOf(wanted.Buttons, _buttons, "button"),
            .. LackingOf(wanted.Actions, _actions, "action"),
        ];
    }

    /// <summary>The names for a message: all of them, or the first twenty and how many more.</summary>
    internal static string Listed(IReadOnlyList<string> names) =>
        names.Count <= NamesListed
            ? string.Join(", ", names)
            : $"{string.Join(", ", names.Take(NamesListed))} and {Fmt.Num(names.Count - NamesListed)} more";

    private static IEnumerable<string> LackingOf(IReadOnlyList<string> wanted, HashSet<string> named, string kind) =>
        wanted.Where(n => !named.Contains(n)).Select(n => $"the {kind} \"{n}\"");

    private static (string[] List, HashSet<string> Set) Checked(IEnumerable<string> names, string kind)
    {
        string[] list = [.. names];
        var set = new HashSet<string>(list.Length, StringComparer.Ordinal);
        foreach (string name in list)
        {
            if (string.IsNullOrEmpty(name))
            {
                throw new ArgumentException($"An input {kind} needs a name.", nameof(names));
            }

            if (!set.Add(name))
            {
                throw new ArgumentException($"The input {kind} \"{name}\" is named twice.", nameof(names));
            }
        }

        return (list, set);
    }
}
