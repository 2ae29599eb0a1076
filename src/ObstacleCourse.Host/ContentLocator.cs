/*
 * Decides which folder the run reads its scenes from, taking the presence of the build-list file
 * as the test. A folder given by name is final: when it fails the test no search follows, so a
 * mistyped name never falls back to another folder.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;

namespace ObstacleCourse.Host;

/// <summary>Finds the content folder: the one named, else "content/" in the current folder or above, else beside the program.</summary>
internal static class ContentLocator
{
    public const string FolderName = "content";

    /// <summary>
    /// Exactly one of the result and the problem is non-null on return, so a caller may test
    /// either.
    /// </summary>
    public static string? Find(string? named, out string? problem)
    {
        problem = null;
        if (named is not null)
        {
            if (File.Exists(Path.Combine(named, ContentPack.BuildListFile)))
            {
                return Path.GetFullPath(named);
            }

            problem = MessageText.OneLine($"\"{named}\" is not a content folder: it has no {ContentPack.BuildListFile}");
            return null;
        }

        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // From /a/b this tries /a/b/content, /a/content and /content; the root's Parent is
            // null, which ends the climb.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, FolderName);
                if (File.Exists(Path.Combine(candidate, ContentPack.BuildListFile)))
                {
                    return candidate;
                }
            }
        }

        problem = $"no {FolderName}/{ContentPack.BuildListFile} found in the current folder, above it, or beside the program; name one with --content";
        return null;
    }
}
