using System.Text.Json;
using ObstacleCourse.Host;

namespace ObstacleCourse.Game.Tests.Host;

/// <summary>One run of the host, in this process, with what it printed.</summary>
internal sealed record HostRun(int ExitCode, string Output, string Error)
{
    public static HostRun Of(params string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        int code = HostApp.Run(args, output, error);
        return new HostRun(code, output.ToString(), error.ToString());
    }

    public override string ToString() => $"exit {ExitCode}\n--- output\n{Output}\n--- error\n{Error}";
}

/// <summary>The content folder the repository ships, found from where the tests run.</summary>
internal static class BundledContent
{
    public static string Folder => ContentLocator.Find(null, out _) ?? throw new InvalidOperationException("No content folder.");
}

/// <summary>A throw-away folder with a content folder and a save folder inside; removed when the test ends.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "oc-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string Saves => Path.Combine(Root, "saves");

    /// <summary>The int entries of the preference file that runs on <see cref="Saves"/> wrote; other kinds are left out.</summary>
    public IReadOnlyDictionary<string, int> SavedInts()
    {
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(Saves, PlaySession.PreferenceFileName)));
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in saved.RootElement.GetProperty("entries").EnumerateObject())
        {
            if (entry.Value.TryGetProperty("int", out var value))
            {
                ints[entry.Name] = value.GetInt32();
            }
        }

        return ints;
    }

    public string Write(string relativePath, string text)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder does no harm.
        }
    }
}
