using Xunit;

namespace ObstacleCourse.TestSupport;

/// <summary>Named pipes and links to devices where the game expects files, and a bounded wait for what they could block.</summary>
public static class SpecialFiles
{
    /// <summary>Why a test of these cannot run here, or null: named pipes and devices do not live in folders on Windows.</summary>
    public static string? Unsupported => OperatingSystem.IsWindows() ? "named pipes and devices do not live in folders there" : null;

    public static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
        {
            throw new IOException($"mkfifo could not make {path}");
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> and fails the test if it has not returned within a bound: what it would wait for
    /// (a writer to come to a pipe, say) never comes. The pipes named are then opened at both ends, which lets a
    /// blocked open return, so nothing is left waiting after the test.
    /// </summary>
    public static T WithinBound<T>(Func<T> action, params string[] pipes)
    {
        var run = Task.Run(action);
        if (run.Wait(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken))
        {
            return run.Result;
        }

        foreach (string pipe in pipes)
        {
            // Both ends at once never blocks, and lets a reader or writer waiting on the other end go on.
            using var both = new FileStream(pipe, FileMode.Open, FileAccess.ReadWrite);
        }

        throw new TimeoutException("still waiting after 20 s: a named pipe was opened as if it were a file");
    }
}
