using System.Diagnostics;
using System.Globalization;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Storage;

/// <summary>
/// A child process saves a few hundred keys generation after generation and is killed at a random moment; the file
/// it leaves must load with the store's own loader and hold one whole generation: the last one the child reported
/// saved, or the next one when the kill fell between the rename and the report.
/// </summary>
public sealed class CrashTrialTests : IDisposable
{
    private const int Keys = 300;

    /// <summary>How long the trials may take in all; as many trials as fit are run.</summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_save_loop_killed_at_random_moments_always_leaves_one_whole_generation()
    {
        var random = new Random(20240305);
        var clock = Stopwatch.StartNew();
        int trials = 0;
        while (trials < 5 || clock.Elapsed < Budget)
        {
            string file = _folder.File($"trial-{trials.ToString(CultureInfo.InvariantCulture)}.json");
            int lastReported = KillMidSaves(file, reportsBeforeKill: random.Next(0, 4), spinAfter: random.Next(0, 200_000));

            var errors = new List<string>();
            var store = new PreferenceStore(file, reportError: errors.Add);
            int generation = Generation(store, file);

            Assert.True(errors.Count == 0, $"trial {trials}: {string.Join(" | ", errors)}");
            Assert.True(
                generation == lastReported || generation == lastReported + 1,
                $"trial {trials}: the file holds generation {generation}, the child last reported {lastReported}");
            trials++;
        }

        TestContext.Current.TestOutputHelper?.WriteLine($"{trials} trials in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>Starts the child, lets it report some saves, spins a random while, kills it; the last save it reported.</summary>
    private static int KillMidSaves(string file, int reportsBeforeKill, int spinAfter)
    {
        using var child = Process.Start(new ProcessStartInfo(DotnetHost(), [SaveLoopProgram(), file, Keys.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        int last = 0;
        try
        {
            for (int seen = 0; seen < reportsBeforeKill && child.StandardOutput.ReadLine() is { } line; seen++)
            {
                last = int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
            }

            Thread.SpinWait(spinAfter);
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }

        // Reports written before the kill but not yet read are saves that completed too.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            last = int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
        }

        string error = child.StandardError.ReadToEnd();
        Assert.True(error.Length == 0, error);
        return last;
    }

    /// <summary>The one generation every key holds (0 for no file yet); fails on a missing key or a mix.</summary>
    private static int Generation(PreferenceStore store, string file)
    {
        if (store.Keys.Count == 0)
        {
            Assert.False(File.Exists(file), "an existing file loaded as empty");
            return 0;
        }

        Assert.Equal(Keys, store.Keys.Count);
        int generation = store.GetInt("Key_0000");
        for (int i = 0; i < Keys; i++)
        {
            string key = "Key_" + i.ToString("D4", CultureInfo.InvariantCulture);
            string held = (i % 3) switch
            {
                0 => store.GetInt(key).ToString(CultureInfo.InvariantCulture),
                1 => store.GetFloat(key).ToString(CultureInfo.InvariantCulture),
                _ => store.GetString(key)["{\"generation\":".Length..^1],
            };
            Assert.True(held == generation.ToString(CultureInfo.InvariantCulture), $"{key} holds {held}, Key_0000 holds {generation}");
        }

        return generation;
    }

    private static string SaveLoopProgram() => Path.Combine(AppContext.BaseDirectory, "ObstacleCourse.SaveLoop.dll");

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
