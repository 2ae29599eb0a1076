using ObstacleCourse.Host;

namespace ObstacleCourse.Scenes;

/// <summary>The bundled demo played in this process from the first scene to the script's end, on a fresh preference store.</summary>
public static class DemoPlayThrough
{
    /// <summary>One run saving into <paramref name="saveDir"/> and printing to <paramref name="output"/>; returns the host's exit code.</summary>
    public static int Play(string saveDir, TextWriter output) =>
        HostApp.Run(["play", "--fresh", "--save-dir", saveDir, "--content", BenchContent.Folder], output, output);
}
