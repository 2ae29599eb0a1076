using BenchmarkDotNet.Attributes;
using ObstacleCourse.Scenes;

namespace EngineBench;

/// <summary>
/// The preference store holding 500 keys (a player far into the game) and 10,000 (far more than any will), written
/// through to disk: a save after one changed key, as every save in the game follows one, and a load at start.
/// The 10,000 figure divided by the 500 one shows how the cost grows with the store.
/// </summary>
[MemoryDiagnoser]
public class PreferenceSaveBenchmark
{
    private PreferenceFile _file = null!;

    [Params(500, 10_000)]
    public int Keys { get; set; } = 500;

    [GlobalSetup]
    public void Setup() => _file = new PreferenceFile(Keys);

    [GlobalCleanup]
    public void Cleanup() => _file.Dispose();

    [Benchmark(Description = "Preference save, one key changed")]
    public bool Save() => _file.SaveOneChange();

    [Benchmark(Description = "Preference load")]
    public int Load() => _file.Load();
}
