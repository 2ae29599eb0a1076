using System.Reflection;
using ObstacleCourse.Engine.SceneData;

namespace ObstacleCourse.Game;

/// <summary>The assemblies whose component classes the game's scene files may name.</summary>
public static class GameContent
{
    private static readonly string[] ComponentAssemblies = ["ObstacleCourse.Services", "ObstacleCourse.Game"];

    // A checked pack is engine-free (each engine copies what it may change), so a process that plays several times
    // reads and checks a content folder once, and again only when one of its files has changed.
    private static readonly Dictionary<string, ContentPack> Checked = new(StringComparer.Ordinal);
    private static readonly Lock CheckedLock = new();

    public static ComponentCatalog Catalog() => new(ComponentAssemblies.Select(name => Assembly.Load(new AssemblyName(name))));

    /// <summary>The content folder read and checked, or the pack read from it before when none of its files has changed.</summary>
    public static ContentPack Load(string contentDirectory)
    {
        string key = Path.GetFullPath(contentDirectory);
        lock (CheckedLock)
        {
            if (Checked.TryGetValue(key, out var known) && known.IsUnchangedOnDisk())
            {
                return known;
            }

            Checked.Remove(key);
            var pack = ContentPack.Load(contentDirectory, Catalog());
            Checked[key] = pack;
            return pack;
        }
    }
}
