using System.Text.Json;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>One scene of the build list: its build index, its name and its file relative to the content folder.</summary>
public sealed record BuildEntry(int Index, string Name, string File);

/// <summary>
/// The game's content folder: <c>build.json</c> (the scenes by build index), <c>assets/</c> (clips, templates) and
/// the scene files. <see cref="Load"/> reads and checks all of it, so a problem shows before anything runs.
/// </summary>
public sealed class ContentPack
{
    public const string BuildListFile = "build.json";
    public const string ClipListFile = "assets/clips.json";
    public const string TemplateFolder = "assets/templates";

    private readonly List<SceneFile> _scenes = [];

    private ContentPack(string directory, IReadOnlyList<BuildEntry> build)
    {
        Directory = directory;
        Build = build;
    }

    public string Directory { get; }

    public IReadOnlyList<BuildEntry> Build { get; }

    public AssetCatalog Assets { get; } = new();

    /// <summary>The scene files, by build index.</summary>
    public IReadOnlyList<SceneFile> Scenes => _scenes;

    /// <summary>The build list alone (<c>{"scenes": [{"name": ..., "file": ...}, ...]}</c>).</summary>
    public static IReadOnlyList<BuildEntry> ReadBuildList(string contentDirectory)
    {
        var root = JsonObjects.Parse(ReadText(contentDirectory, BuildListFile), BuildListFile);
        var members = Guard(BuildListFile, () => JsonObjects.Members(root));
        var entries = new List<BuildEntry>();
        foreach (var (key, value) in members)
        {
            if (key != "scenes" || value.ValueKind != JsonValueKind.Array)
            {
                throw Problem(BuildListFile, "expected {\"scenes\": [{\"name\": ..., \"file\": ...}, ...]}");
            }

            foreach (var item in value.EnumerateArray())
            {
                entries.Add(ReadBuildEntry(item, entries));
            }
        }

        return entries.Count > 0 ? entries : throw Problem(BuildListFile, "the build list has no scenes");
    }

    /// <summary>Reads and checks the whole content folder; the first problem stops with a <see cref="SceneDataException"/>.</summary>
    public static ContentPack Load(string contentDirectory, ComponentCatalog catalog)
    {
        var pack = new ContentPack(contentDirectory, ReadBuildList(contentDirectory));
        pack.LoadClips();
        pack.LoadTemplates(catalog);
        foreach (var template in pack.Assets.Templates)
        {
            template.Bind(pack.Assets);
        }

        foreach (var entry in pack.Build)
        {
            pack._scenes.Add(SceneFile.Load(ReadText(contentDirectory, entry.File), entry.File, catalog, pack.Assets));
        }

        return pack;
    }

    /// <summary>Gives the engine the content's assets and build list; scene 0 is then loaded by the caller.</summary>
    public void InstallInto(GameEngine engine)
    {
        engine.Assets.Catalog.Include(Assets);
        for (int i = 0; i < Build.Count; i++)
        {
            var scene = _scenes[i];
            engine.Scenes.AddToBuild(Build[i].Name, scene.Populate);
        }
    }

    /// <summary>The audio clips: <c>{"clips": [{"name": "coin", "length": 0.4}, ...]}</c>, each named "clips/{name}".</summary>
    private void LoadClips()
    {
        if (!File.Exists(Path.Combine(Directory, ClipListFile)))
        {
            return;
        }

        var root = JsonObjects.Parse(ReadText(Directory, ClipListFile), ClipListFile);
        foreach (var (key, value) in Guard(ClipListFile, () => JsonObjects.Members(root)))
        {
            if (key != "clips" || value.ValueKind != JsonValueKind.Array)
            {
                throw Problem(ClipListFile, "expected {\"clips\": [{\"name\": ..., \"length\": ...}, ...]}");
            }

            int index = 0;
            foreach (var item in value.EnumerateArray())
            {
                var clip = Guard(ClipListFile, () => ReadClip(item, index));
                string path = "clips/" + clip.Name;
                if (Assets.Contains(path))
                {
                    throw Problem(ClipListFile, $"clip {index}: \"{clip.Name}\" is listed twice");
                }

                Assets.Add(path, clip);
                index++;
            }
        }
    }

    private static AudioClip ReadClip(JsonElement item, int index)
    {
        string? name = null;
        float? length = null;
        foreach (var (key, value) in JsonObjects.Members(item))
        {
            switch (key)
            {
                case "name":
                    name = ValueBinder.ReadString(value);
                    break;
                case "length":
                    length = ValueBinder.ReadFloat(value);
                    break;
                default:
                    throw new ValueProblem($"clip {index}: unknown key \"{key}\"; expected \"name\" and \"length\"");
            }
        }

        if (string.IsNullOrEmpty(name) || length is not >= 0f)
        {
            throw new ValueProblem($"clip {index}: needs a \"name\" and a \"length\" of zero or more seconds");
        }

        return new AudioClip(name, length.Value);
    }

    private void LoadTemplates(ComponentCatalog catalog)
    {
        string folder = Path.Combine(Directory, TemplateFolder);
        if (!System.IO.Directory.Exists(folder))
        {
            return;
        }

        foreach (string path in System.IO.Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            string file = $"{TemplateFolder}/{Path.GetFileName(path)}";
            var template = SceneFile.ParseTemplate(ReadText(Directory, file), file, catalog);
            if (template.Root.Name != name)
            {
                throw new SceneDataException(file, template.Root.Path, null, null, $"a template's object must be named after its file (\"{name}\")");
            }

            Assets.AddTemplate("templates/" + name, template);
        }
    }

    private static BuildEntry ReadBuildEntry(JsonElement item, List<BuildEntry> earlier)
    {
        var fields = Guard(BuildListFile, () => JsonObjects.Members(item));
        string? name = null;
        string? file = null;
        foreach (var (key, value) in fields)
        {
            switch (key)
            {
                case "name":
                    name = Guard(BuildListFile, () => ValueBinder.ReadString(value));
                    break;
                case "file":
                    file = Guard(BuildListFile, () => ValueBinder.ReadString(value));
                    break;
                default:
                    throw Problem(BuildListFile, $"scene {earlier.Count}: unknown key \"{key}\"; expected \"name\" and \"file\"");
            }
        }

        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(file))
        {
            throw Problem(BuildListFile, $"scene {earlier.Count}: needs a \"name\" and a \"file\"");
        }

        if (earlier.Any(e => e.Name == name))
        {
            throw Problem(BuildListFile, $"scene {earlier.Count}: the name \"{name}\" is already used by scene {earlier.First(e => e.Name == name).Index}");
        }

        return new BuildEntry(earlier.Count, name, file);
    }

    private static string ReadText(string directory, string file)
    {
        string path = Path.Combine(directory, file);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Problem(file, $"cannot be read: {e.Message}");
        }
    }

    private static T Guard<T>(string file, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (ValueProblem p)
        {
            throw Problem(file, p.Message);
        }
    }

    private static SceneDataException Problem(string file, string problem) => new(file, null, null, null, problem);
}
