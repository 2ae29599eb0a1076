using System.Globalization;
using System.Text;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>
/// Scene or asset data that cannot be loaded as written. The message is one line that names the file and, as far
/// as they are known, the object path, the component and the field, then the problem.
/// </summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string file, string? objectPath, string? component, string? field, string problem)
        : base(Compose(file, objectPath, component, field, problem))
    {
        File = file;
        ObjectPath = objectPath;
        Component = component;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    public string? ObjectPath { get; }

    public string? Component { get; }

    public string? Field { get; }

    public string Problem { get; }

    private static string Compose(string file, string? objectPath, string? component, string? field, string problem)
    {
        var text = new StringBuilder(file);
        if (objectPath is not null)
        {
            text.Append(": object \"").Append(objectPath).Append('"');
        }

        if (component is not null)
        {
            text.Append(", component ").Append(component);
        }

        if (field is not null)
        {
            text.Append(", field \"").Append(field).Append('"');
        }

        return OneLine(text.Append(": ").Append(problem).ToString());
    }

    /// <summary>
    /// The message stays one line whatever the file holds: a name or text quoted from it may carry escaped line breaks
    /// or other control characters, which are shown as their escapes.
    /// </summary>
    private static string OneLine(string message)
    {
        if (!message.Any(char.IsControl))
        {
            return message;
        }

        var text = new StringBuilder(message.Length + 16);
        foreach (char c in message)
        {
            text.Append(char.IsControl(c) ? "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture) : c.ToString());
        }

        return text.ToString();
    }
}

/// <summary>A problem found while reading one value; the caller that knows where the value sits adds the place.</summary>
internal sealed class ValueProblem(string message) : Exception(message)
{
}
