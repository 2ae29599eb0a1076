using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ObstacleCourse.Host;

using ObstacleCourse.Scenes;

namespace EngineBench;

/// <summary>
/// A fresh process of the game that stops at its first scene (a script with nothing in it: boot, content, services,
/// the first scene and its first frame, shutdown) against a fresh process of an empty program: the host as the
/// README runs it, started the same way as the empty program (`dotnet program.dll`), and the native host, compiled
/// ahead of time by this benchmark's setup (`dotnet publish` with `-p:NativeHost=true`) and started directly.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class StartupBenchmark
{
    private string _folder = null!;
    private string _script = null!;
    private string _nativeHost = null!;

    [GlobalSetup(Targets = [nameof(EmptyProgram), nameof(FirstScene)])]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "oc-bench-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _script = Path.Combine(_folder, "first-scene.txt");
        File.WriteAllText(_script, "# ends as soon as the first scene is up\n");
    }

    [GlobalSetup(Target = nameof(NativeFirstScene))]
    public void SetupNative()
    {
        Setup();
        _nativeHost = PublishNativeHost(Path.Combine(_folder, "native"));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true, Description = "Empty .NET program")]
    public int EmptyProgram() => Launch(typeof(Program).Assembly.Location, Program.EmptyRun);

    [Benchmark(Description = "Start-up to the first scene")]
    public int FirstScene() => Launch(HostProgram, FirstSceneArguments());

    [Benchmark(Description = "Start-up to the first scene, native host")]
    public int NativeFirstScene() => Run(new ProcessStartInfo(_nativeHost), FirstSceneArguments());

    private string[] FirstSceneArguments() =>
        ["play", "--fresh", "--save-dir", _folder, "--script", _script, "--content", BenchContent.Folder];

    /// <summary>The host beside this program, else the one its own build left in the source tree.</summary>
    public static string HostProgram
    {
        get
        {
            string beside = typeof(HostApp).Assembly.Location;
            return File.Exists(Path.ChangeExtension(beside, ".runtimeconfig.json"))
                ? beside
                : Path.Combine(SourceTree, "src", "ObstacleCourse.Host", "bin", "Release", "net10.0", "ObstacleCourse.Host.dll");
        }
    }

    private static string SourceTree => Path.GetDirectoryName(BenchContent.Folder)!;

    /// <summary>
    /// Publishes the native host of the source tree into the folder and returns its program. An analysis warning
    /// does not stop the measurement: whether the native host plays as the other does is .ci/native-host's to check.
    /// </summary>
    public static string PublishNativeHost(string output)
    {
        var publish = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in new[] { "publish", Path.Combine(SourceTree, "src", "ObstacleCourse.Host"), "-c", "Release", "-r", "linux-x64", "-p:NativeHost=true", "-p:TreatWarningsAsErrors=false", "-o", output })
        {
            publish.ArgumentList.Add(arg);
        }

        using var process = Process.Start(publish)!;
        string log = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string program = Path.Combine(output, "ObstacleCourse.Host");
        return process.ExitCode == 0 && File.Exists(program)
            ? program
            : throw new InvalidOperationException("The native host did not publish:\n" + log);
    }

    public static int Launch(string program, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(program);
        return Run(start, args);
    }

    private static int Run(ProcessStartInfo start, string[] args)
    {
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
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
