using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using Xunit;

namespace ObstacleCourse.TestSupport;

/// <summary>
/// The tables of ranges on docs/scenes.md, held to the <see cref="RangeAttribute"/>s of an assembly. A row gives the
/// classes (backquoted, "the same" for the row above), their fields in groups split by ";", and one "min to max"
/// range a group, in the same order; what follows a " (" in a cell describes and is not read.
/// </summary>
public static partial class RangeTable
{
    /// <summary>One documented range: a member of a class, and its bounds as the page writes them.</summary>
    private sealed record Row(string Type, string Member, double Min, double Max);

    /// <summary>
    /// Where the table headed <paramref name="header"/> and the ranges the assembly's members declare disagree: a row
    /// whose member declares no range or another one, and a declared range no row lists.
    /// </summary>
    /// <param name="member">The member of a class that a row's name stands for (a field, or a scene key's property).</param>
    public static List<string> Disagreements(string header, Assembly assembly, Func<Type, string, MemberInfo?> member)
    {
        var problems = new List<string>();
        var listed = new HashSet<(Type?, string)>();
        foreach (var row in Read(header))
        {
            var type = assembly.GetTypes().FirstOrDefault(t => t.Name == row.Type);
            var found = type is null ? null : member(type, row.Member);
            string page = Text($"{row.Type}.{row.Member}: the page gives {row.Min} to {row.Max}");
            if (found?.GetCustomAttribute<RangeAttribute>() is not { } range)
            {
                problems.Add($"{page}, and no such member declares a range");
                continue;
            }

            listed.Add((found.DeclaringType, found.Name));
            if (!Says(row, range, found is FieldInfo f ? f.FieldType : ((PropertyInfo)found).PropertyType))
            {
                problems.Add(Text($"{page}, the member declares {range.Min} to {range.Max}"));
            }
        }

        problems.AddRange(Declared(assembly)
            .Where(m => !listed.Contains((m.DeclaringType, m.Name)))
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name} declares a range the page does not list"));
        return problems;
    }

    private static List<Row> Read(string header)
    {
        var lines = File.ReadAllLines(Path.Combine(Repository.Root, "docs", "scenes.md"));
        int at = Array.IndexOf(lines, header);
        Assert.True(at >= 0, $"docs/scenes.md has no table headed {header}");
        var rows = new List<Row>();
        string[] types = [];
        for (int i = at + 2; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            var cells = lines[i].Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            types = cells[0] == "the same" ? types : Quoted(cells[0].Split(" (")[0]);
            var fields = cells[1].Split(';');
            var ranges = cells[2].Split(';');
            Assert.True(fields.Length == ranges.Length, $"docs/scenes.md: {lines[i]} gives {fields.Length} groups of fields and {ranges.Length} ranges");
            for (int g = 0; g < fields.Length; g++)
            {
                var (min, max) = Bounds(ranges[g], lines[i]);
                rows.AddRange(from type in types from name in Quoted(fields[g].Split(" (")[0]) select new Row(type, name, min, max));
            }
        }

        return rows;
    }

    // A member of floats compares as floats: the page writes a float bound as the float it is (0.05, not 0.0500000007).
    private static bool Says(Row row, RangeAttribute range, Type memberType)
    {
        var element = memberType.IsArray ? memberType.GetElementType()!
            : memberType.IsGenericType && memberType.GetGenericTypeDefinition() == typeof(List<>) ? memberType.GetGenericArguments()[0]
            : memberType;
        bool floats = element == typeof(float) || element == typeof(Vector2) || element == typeof(Vector3) || element == typeof(Color);
        return floats
            ? (float)row.Min == (float)range.Min && (float)row.Max == (float)range.Max
            : row.Min == range.Min && row.Max == range.Max;
    }

    /// <summary>Every field and property of the assembly's classes that declares a range.</summary>
    public static IEnumerable<MemberInfo> Declared(Assembly assembly)
    {
        const BindingFlags Own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return assembly.GetTypes()
            .SelectMany(t => t.GetFields(Own).Cast<MemberInfo>().Concat(t.GetProperties(Own)))
            .Where(m => m.IsDefined(typeof(RangeAttribute), inherit: false));
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static string[] Quoted(string text) => [.. QuotedName().Matches(text).Select(m => m.Groups[1].Value)];

    private static (double Min, double Max) Bounds(string text, string line)
    {
        var match = BoundsText().Match(text);
        Assert.True(match.Success, $"docs/scenes.md: \"{text.Trim()}\" in {line} does not start with \"min to max\"");
        return (Number(match.Groups[1].Value), Number(match.Groups[2].Value));
    }

    private static double Number(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex QuotedName();

    [GeneratedRegex(@"^\s*(-?[0-9.]+(?:E[-+][0-9]+)?) to (-?[0-9.]+(?:E[-+][0-9]+)?)")]
    private static partial Regex BoundsText();
}
