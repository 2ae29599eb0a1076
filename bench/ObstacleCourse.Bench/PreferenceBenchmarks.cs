using System.Globalization;
using BenchmarkDotNet.Attributes;
using ObstacleCourse.Engine;

namespace EngineBench;

/// <summary>
/// The preference store holding 500 keys (a player far into the game) and 10,000 (far more than any will), written
/// through to disk: a save after one changed key, as every save in the game follows one, and a load at start.
/// The 10,000 figure divided by the 500 one shows how the cost grows with the store.
/// </summary>
[MemoryDiagnoser]
public class PreferenceSaveBenchmark
{
    private string _folder = null!;
    private string _file = null!;
    private PreferenceStore _store = null!;
    private int _saves;

    [Params(500, 10_000)]
    public int Keys { get; set; } = 500;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "oc-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _file = Path.Combine(_folder, "prefs.json");
        _store = new GameEngine().UsePreferences(_file);
        for (int i = 0; i < Keys; i++)
        {
            string key = string.Create(CultureInfo.InvariantCulture, $"Level_{i % 8}_Checkpoint_{i}_Pos");
            switch (i % 3)
            {
                case 0:
                    _store.SetInt(key, i);
                    break;
                case 1:
                    _store.SetFloat(key, i * 0.37f);
                    break;
                default:
                    _store.SetString(key, "{\"x\":12.5,\"y\":0.6,\"z\":-3.25}");
                    break;
            }
        }

        _store.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Description = "Preference save, one key changed")]
    public bool Save()
    {
        _store.SetInt("Gold", ++_saves);
        return _store.Save();
    }

    [Benchmark(Description = "Preference load")]
    public int Load() => new PreferenceStore(_file).Keys.Count;
}
