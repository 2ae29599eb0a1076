using System.Globalization;
using BenchmarkDotNet.Attributes;
using ObstacleCourse.Engine;

namespace EngineBench;

/// <summary>A save of the preference store holding 500 keys (a player far into the game), written through to disk.</summary>
[MemoryDiagnoser]
public class PreferenceSaveBenchmark
{
    private string _folder = null!;
    private PreferenceStore _store = null!;
    private int _saves;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "oc-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = new GameEngine().UsePreferences(Path.Combine(_folder, "prefs.json"));
        for (int i = 0; i < 500; i++)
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

    [Benchmark(Description = "Preference save, 500 keys")]
    public bool Save500Keys()
    {
        // A change that matters, as every save in the game follows one.
        _store.SetInt("Gold", ++_saves);
        return _store.Save();
    }
}
