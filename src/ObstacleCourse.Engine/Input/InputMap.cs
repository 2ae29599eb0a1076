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

    private static string[] Checked(IEnumerable<string> names, string kind)
    {
        string[] list = [.. names];
        for (int i = 0; i < list.Length; i++)
        {
            if (string.IsNullOrEmpty(list[i]))
            {
                throw new ArgumentException($"An input {kind} needs a name.", nameof(names));
            }

            if (Array.IndexOf(list, list[i], 0, i) >= 0)
            {
                throw new ArgumentException($"The input {kind} \"{list[i]}\" is named twice.", nameof(names));
            }
        }

        return list;
    }
}
