/*
 * Passes arguments and console streams to HostApp.Run, whose result becomes the exit code.
 */
namespace ObstacleCourse.Host;

internal static class Program
{
    private static int Main(string[] args) => HostApp.Run(args, Console.Out, Console.Error);
}
