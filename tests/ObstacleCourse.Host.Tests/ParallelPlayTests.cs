/*
 * Plays five bundled scripts one after another, then all at once on a thread each, and compares
 * exit codes and output script by script. The lone runs come first and serve as the reference.
 * Play gives each run its own save folder, and WithoutSaveFolder removes the lines that differ
 * only because of it.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>Games on threads of one process never see each other: each plays as it plays alone.</summary>
public sealed class ParallelPlayTests : IDisposable
{
    private static readonly string[] Scripts = ["demo", "skins", "rewards", "level5", "level7"];

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Bundled_scripts_played_at_once_on_threads_each_print_what_they_print_alone()
    {
        var alone = Scripts.Select(script => Play(script, "alone")).ToList();

        // Each thread writes only its own index, so no lock is needed; Join makes the writes
        // visible here.
        var together = new HostRun?[Scripts.Length];
        var failures = new Exception?[Scripts.Length];
        // The count must equal the number of threads, or SignalAndWait would block for good.
        using var start = new Barrier(Scripts.Length);
        var threads = Scripts.Select((script, i) => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                together[i] = Play(script, "together");
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the whole test process, so it is
                // kept and asserted after the joins.
                failures[i] = e;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(failures, Assert.Null);
        for (int i = 0; i < Scripts.Length; i++)
        {
            // Without this, two runs failing alike would count as equal.
            Assert.True(alone[i].ExitCode == 0, alone[i].ToString());
            Assert.Equal(alone[i].ExitCode, together[i]!.ExitCode);
            Assert.Equal(WithoutSaveFolder(alone[i]), WithoutSaveFolder(together[i]!));
        }
    }

    private HostRun Play(string script, string run) =>
        HostRun.Of(
            "play",
            "--content", BundledContent.Folder,
            "--script", Path.Combine(BundledContent.Folder, "scripts", script + ".txt"),
            "--save-dir", Path.Combine(_folder.Root, run, script),
            "--fresh");

    private string[] WithoutSaveFolder(HostRun run) =>
        run.Output.Split('\n').Where(l => !l.Contains(_folder.Root, StringComparison.Ordinal)).ToArray();
}
