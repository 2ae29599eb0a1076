using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

namespace EngineBench;

public static class Program
{
    /// <summary>The argument that makes this program the empty one the start-up figure is measured against.</summary>
    public const string EmptyRun = "--empty-program";

    public static void Main(string[] args)
    {
        if (args is [EmptyRun])
        {
            return; // nothing loaded beyond the runtime: the benchmarks live in another method
        }

        RunBenchmarks(args);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunBenchmarks(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
