using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ObstacleCourse.Host;

namespace EngineBench;

/// <summary>
/// A fresh process of the game that stops at its first scene (a script with nothing in it: boot, content, services,
/// the first scene and its first frame, shutdown) against a fresh process of an empty program, both started the
/// same way (`dotnet program.dll`).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class StartupBenchmark
{
    private string _folder = null!;
    private string _script = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "oc-bench-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _script = Path.Combine(_folder, "first-scene.txt");
        File.WriteAllText(_script, "# ends as soon as the first scene is up\n");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true, Description = "Empty .NET program")]
    public int EmptyProgram() => Launch(typeof(Program).Assembly.Location, Program.EmptyRun);

    [Benchmark(Description = "Start-up to the first scene")]
    public int FirstScene() =>
        Launch(HostProgram, "play", "--fresh", "--save-dir", _folder, "--script", _script, "--content", BundledContent.Folder);

    /// <summary>The host beside this program, else the one its own build left in the source tree.</summary>
    public static string HostProgram
    {
        get
        {
            string beside = typeof(HostApp).Assembly.Location;
            return File.Exists(Path.ChangeExtension(beside, ".runtimeconfig.json"))
                ? beside
                : Path.Combine(Path.GetDirectoryName(BundledContent.Folder)!, "src", "ObstacleCourse.Host", "bin", "Release", "net10.0", "ObstacleCourse.Host.dll");
        }
    }

    public static int Launch(string program, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}
