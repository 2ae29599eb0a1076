using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Game.Player;
using ObstacleCourse.Host.Scripting;

namespace ObstacleCourse.Host;

/// <summary>
/// The input names that must be in a content's map for the game to play on it: those the game reads, and those the
/// script language steers by itself. Without one, the game would read an input that is not there in its first frame.
/// </summary>
internal static class InputNeeds
{
    private static readonly (string Who, InputMap Names)[] Readers =
    [
        ("the game reads", PlayerInputNames.Read),
        ("the script command walk-to steers", ScriptCommands.SteeredInput),
    ];

    /// <summary>One line naming what the content's map lacks and who needs it, or null when it names everything.</summary>
    public static string? Problem(string contentDirectory, InputMap map)
    {
        bool absent = !File.Exists(Path.Combine(contentDirectory, ContentPack.InputMapFile));
        foreach (var (who, names) in Readers)
        {
            if (map.Lacking(names) is { Count: > 0 } lacking)
            {
                string file = absent ? $"{ContentPack.InputMapFile}: there is no such file, and" : $"{ContentPack.InputMapFile}:";
                return $"{file} {who} what the map does not name: {string.Join(", ", lacking)}";
            }
        }

        return null;
    }
}
