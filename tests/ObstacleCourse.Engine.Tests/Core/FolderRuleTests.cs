using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class FolderRuleTests
{
    /// <summary>
    /// The engine page's folder rule holds in every project under src/: a file is in the project's namespace, or in
    /// the one its top folder names when that folder is a namespace of its own, and a namespace folder holds nothing else.
    /// </summary>
    [Fact]
    public void Every_source_file_is_in_the_namespace_its_folder_tells()
    {
        var misplaced = new List<string>();
        foreach (string project in Directory.GetDirectories(Path.Combine(Repository.Root, "src")))
        {
            string root = Path.GetFileName(project);
            var files = Directory.GetFiles(project, "*.cs", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(project, f).Split(Path.DirectorySeparatorChar))
                .Where(parts => parts[0] is not ("bin" or "obj"))
                .Select(parts => (Path: string.Join('/', parts), Top: parts.Length > 1 ? parts[0] : null, Namespace: NamespaceOf(Path.Combine([project, .. parts]))))
                .ToList();

            // The game's folders are lower-case: a folder names a namespace whatever its case.
            var namespaceFolders = files.Where(f => f.Top is not null && Same(f.Namespace, $"{root}.{f.Top}")).Select(f => f.Top!).ToHashSet();
            foreach (var (path, top, ns) in files)
            {
                string told = top is not null && namespaceFolders.Contains(top) ? $"{root}.{top}" : root;
                if (!Same(ns, told))
                {
                    misplaced.Add($"src/{root}/{path}: namespace {ns ?? "(none)"}, its folder tells {told}");
                }
            }
        }

        Assert.True(misplaced.Count == 0, string.Join(Environment.NewLine, misplaced));
    }

    private static bool Same(string? a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static string? NamespaceOf(string file) =>
        File.ReadLines(file).Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal))?["namespace ".Length..].TrimEnd(';', ' ', '{');
}
