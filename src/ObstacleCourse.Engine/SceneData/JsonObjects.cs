/*
 * Turns JSON text into elements and an object's keys into a list in file order. Parse reports bad
 * syntax as a SceneDataException that already names the file, while Members throws a ValueProblem
 * without a place, which SceneFile catches to add the object, component and field.
 */
using System.Collections;
using System.Text.Json;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>The members of a JSON object in file order, with a key written twice refused rather than silently overridden.</summary>
internal sealed class JsonMembers : IEnumerable<(string Name, JsonElement Value)>
{
    private readonly List<(string Name, JsonElement Value)> _members = [];

    public int Count => _members.Count;

    /// <summary>
    /// Does not look for duplicates; Members refuses them before it calls this.
    /// </summary>
    public void Add(string name, JsonElement value) => _members.Add((name, value));

    /// <summary>
    /// Matches case-sensitively, so "Name" does not find "name"; a miss leaves an element of kind
    /// Undefined.
    /// </summary>
    public bool TryGetValue(string name, out JsonElement value)
    {
        foreach (var (n, v) in _members)
        {
            if (n == name)
            {
                value = v;
                return true;
            }
        }

        value = default;
        return false;
    }

    public IEnumerator<(string Name, JsonElement Value)> GetEnumerator() => _members.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal static class JsonObjects
{
    public static JsonMembers Members(JsonElement obj)
    {
        // EnumerateObject would throw InvalidOperationException on another kind, which callers
        // catching ValueProblem would miss.
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw ValueBinder.Expected("an object", obj);
        }

        var members = new JsonMembers();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject())
        {
            string name = Name(property);
            if (!seen.Add(name))
            {
                throw new ValueProblem($"key \"{name}\" is written twice");
            }

            members.Add(name, property.Value);
        }

        return members;
    }

    private static string Name(JsonProperty property)
    {
        try
        {
            // Unescaping happens on this access, so a lone surrogate gets through Parse and fails
            // only here.
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            throw new ValueProblem("a key holds an unpaired surrogate escape (\\uD800 to \\uDFFF), which is no character");
        }
    }

    /// <summary>Parses a whole file; a syntax error names the file, line and column.</summary>
    public static JsonElement Parse(string json, string file)
    {
        try
        {
            using var document = JsonDocument.Parse(json, ContentJson.Document);
            // The clone outlives the document, which is disposed on return.
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new SceneDataException(file, null, null, null, $"not valid JSON at {JsonFaults.Where(e)}: {JsonFaults.Describe(e)}");
        }
    }
}
