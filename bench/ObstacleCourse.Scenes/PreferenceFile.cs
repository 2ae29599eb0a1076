using System.Globalization;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Scenes;

/// <summary>
/// A preference store of a given number of keys (500 is a player far into the game), written through to a file in a
/// folder of its own under the system temp folder; the folder goes when this is disposed.
/// </summary>
public sealed class PreferenceFile : IDisposable
{
    private readonly string _folder;
    private int _saves;

    public PreferenceFile(int keys)
    {
        _folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "oc-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Path = System.IO.Path.Combine(_folder, "prefs.json");
        Store = new GameEngine().UsePreferences(Path);
        for (int i = 0; i < keys; i++)
        {
            string key = string.Create(CultureInfo.InvariantCulture, $"Level_{i % 8}_Checkpoint_{i}_Pos");
            switch (i % 3)
            {
                case 0:
                    Store.SetInt(key, i);
                    break;
                case 1:
                    Store.SetFloat(key, i * 0.37f);
                    break;
                default:
                    Store.SetString(key, "{\"x\":12.5,\"y\":0.6,\"z\":-3.25}");
                    break;
            }
        }

        Store.Save();
    }

    public string Path { get; }

    public PreferenceStore Store { get; }

    /// <summary>A save after one changed key, as every save in the game follows one.</summary>
    public bool SaveOneChange()
    {
        Store.SetInt("Gold", ++_saves);
        return Store.Save();
    }

    /// <summary>The file read into a store of its own, as at the game's start; returns how many keys it held.</summary>
    public int Load() => new PreferenceStore(Path).Keys.Count;

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
