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

        // A name or text quoted from the file may carry escaped line breaks; the message stays one line.
        return MessageText.OneLine(text.Append(": ").Append(problem).ToString());
    }
}

/// <summary>A problem found while reading one value; the caller that knows where the value sits adds the place.</summary>
internal sealed class ValueProblem(string message) : Exception(message)
{
}
