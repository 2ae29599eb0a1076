using System.Numerics;
using System.Text.Json;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>One scene of the build list: its build index, its name and its file relative to the content folder.</summary>
public sealed record BuildEntry(int Index, string Name, string File);

/// <summary>
/// The game's content folder: <c>build.json</c> (the scenes by build index), <c>input.json</c> (the names of the
/// touch controls and input actions), <c>assets/</c> (clips, templates) and the scene files. <see cref="Load"/> reads and checks all of it, so a problem shows before anything runs.
/// </summary>
public sealed class ContentPack
{
    public const string BuildListFile = "build.json";
    public const string InputMapFile = "input.json";
    public const string ClipListFile = "assets/clips.json";
    public const string MaterialListFile = "assets/materials.json";
    public const string AvatarListFile = "assets/avatars.json";
    public const string MeshListFile = "assets/meshes.json";
    public const string TemplateFolder = "assets/templates";

    // A listing of the template folder is kept under this name beside the files, so a template added or taken away
    // shows as a change too.
    private const string TemplateListing = TemplateFolder + "/";

    private readonly List<SceneFile> _scenes = [];
    private readonly List<(string File, byte[]? Bytes)> _sources;

    private ContentPack(string directory, IReadOnlyList<BuildEntry> build, List<(string File, byte[]? Bytes)> sources)
    {
        Directory = directory;
        Build = build;
        _sources = sources;
    }

    public string Directory { get; }

    public IReadOnlyList<BuildEntry> Build { get; }

    public AssetCatalog Assets { get; } = new();

    /// <summary>The names the game's input answers to.</summary>
    public InputMap Input { get; private set; } = InputMap.Empty;

    /// <summary>The scene files, by build index.</summary>
    public IReadOnlyList<SceneFile> Scenes => _scenes;

    /// <summary>The build list alone (<c>{"scenes": [{"name": ..., "file": ...}, ...]}</c>).</summary>
    public static IReadOnlyList<BuildEntry> ReadBuildList(string contentDirectory) => ReadBuildList(contentDirectory, []);

    private static IReadOnlyList<BuildEntry> ReadBuildList(string contentDirectory, List<(string File, byte[]? Bytes)> sources)
    {
        var root = JsonObjects.Parse(ReadText(contentDirectory, BuildListFile, sources), BuildListFile);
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
                var entry = ReadBuildEntry(item, entries);
                if (OutsideProblem(contentDirectory, entry.File) is { } outside)
                {
                    throw Problem(BuildListFile, $"scene {entry.Index}: the file \"{entry.File}\" {outside}");
                }

                entries.Add(entry);
            }
        }

        return entries.Count > 0 ? entries : throw Problem(BuildListFile, "the build list has no scenes");
    }

    /// <summary>Reads and checks the whole content folder; the first problem stops with a <see cref="SceneDataException"/>.</summary>
    public static ContentPack Load(string contentDirectory, ComponentCatalog catalog)
    {
        var sources = new List<(string File, byte[]? Bytes)>();
        var pack = new ContentPack(contentDirectory, ReadBuildList(contentDirectory, sources), sources);
        pack.Input = ReadInputMap(contentDirectory, sources);
        pack.LoadAssetList(ClipListFile, "clips", "clip", "{\"name\": ..., \"length\": ...}", ReadClip);
        pack.LoadAssetList(MaterialListFile, "materials", "material", "{\"name\": ..., \"color\": ..., \"texture\": ...}", ReadMaterial);
        pack.LoadAssetList(MeshListFile, "meshes", "mesh", "{\"name\": ..., \"box\": [x, y, z]}", ReadMesh);
        pack.LoadAssetList(AvatarListFile, "avatars", "avatar", "{\"name\": ...}", ReadAvatar);
        pack.LoadTemplates(catalog);
        foreach (var template in pack.Assets.Templates)
        {
            template.Bind(pack.Assets);
        }

        foreach (var entry in pack.Build)
        {
            pack._scenes.Add(SceneFile.Load(ReadText(contentDirectory, entry.File, sources), entry.File, catalog, pack.Assets));
        }

        return pack;
    }

    /// <summary>
    /// Whether every file this pack was read from still holds what it held then (and no asset list or template has
    /// come or gone), so the checked pack can serve again instead of reading and checking the folder anew.
    /// </summary>
    public bool IsUnchangedOnDisk()
    {
        foreach (var (file, bytes) in _sources)
        {
            try
            {
                string path = Path.Combine(Directory, file);
                bool same = file == TemplateListing ? SameBytes(TemplateNames(Directory), bytes)
                    : FileKinds.Of(path) switch
                    {
                        FileKind.Missing => bytes is null,
                        FileKind.RegularFile => bytes is not null && HoldsBytes(path, bytes),

                        // A pipe put in a file's place would hold the comparison until some writer came.
                        _ => false,
                    };
                if (!same)
                {
                    return false;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return false;
            }
        }

        return true;
    }

    private static bool SameBytes(byte[]? a, byte[]? b) => (a is null) == (b is null) && (a is null || a.AsSpan().SequenceEqual(b));

    /// <summary>
    /// Whether the file holds exactly these bytes, compared as it is read (a process plays many times, and a copy of
    /// every file each time would be most of what the check allocates). A longer file, a device that never ends among
    /// them, stops at the first byte past them.
    /// </summary>
    private static bool HoldsBytes(string path, byte[] expected)
    {
        using var stream = File.OpenRead(path);
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int total = 0;
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (read > expected.Length - total || !buffer.AsSpan(0, read).SequenceEqual(expected.AsSpan(total, read)))
                {
                    return false;
                }

                total += read;
            }

            return total == expected.Length;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Gives the engine the content's assets and build list; scene 0 is then loaded by the caller.</summary>
    public void InstallInto(GameEngine engine)
    {
        engine.Assets.Catalog.Include(Assets);
        engine.Input.UseMap(Input);
        for (int i = 0; i < Build.Count; i++)
        {
            var scene = _scenes[i];
            engine.Scenes.AddToBuild(Build[i].Name, scene.Populate);
        }
    }

    /// <summary>
    /// The input map alone (<c>{"axes": [...], "buttons": [...], "actions": [...]}</c>, each a list of names, each list
    /// optional); a content folder without one gives no input names.
    /// </summary>
    public static InputMap ReadInputMap(string contentDirectory) => ReadInputMap(contentDirectory, []);

    private static InputMap ReadInputMap(string contentDirectory, List<(string File, byte[]? Bytes)> sources)
    {
        const string Expected = "expected {\"axes\": [...], \"buttons\": [...], \"actions\": [...]}, each a list of names";
        if (FileKinds.Of(Path.Combine(contentDirectory, InputMapFile)) == FileKind.Missing)
        {
            sources.Add((InputMapFile, null));
            return InputMap.Empty;
        }

        var root = JsonObjects.Parse(ReadText(contentDirectory, InputMapFile, sources), InputMapFile);
        var lists = new Dictionary<string, List<string>>(StringComparer.Ordinal) { ["axes"] = [], ["buttons"] = [], ["actions"] = [] };

        // A set beside each list, so that a map of many names costs about what reading it does.
        var seen = lists.Keys.ToDictionary(k => k, _ => new HashSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var (key, value) in Guard(InputMapFile, () => JsonObjects.Members(root)))
        {
            if (!lists.TryGetValue(key, out var names))
            {
                throw Problem(InputMapFile, $"unknown key \"{key}\"; {Expected}");
            }

            if (value.ValueKind != JsonValueKind.Array)
            {
                throw Problem(InputMapFile, $"\"{key}\": {Expected}");
            }

            foreach (var item in value.EnumerateArray())
            {
                string entry = $"{key} {names.Count}";
                string name = Guard(InputMapFile, entry, () => ValueBinder.ReadString(item));
                if (name.Length == 0)
                {
                    throw Problem(InputMapFile, $"{entry}: needs a name");
                }

                if (!seen[key].Add(name))
                {
                    throw Problem(InputMapFile, $"{entry}: \"{name}\" is listed twice");
                }

                names.Add(name);
            }
        }

        return new InputMap(lists["axes"], lists["buttons"], lists["actions"]);
    }

    /// <summary>
    /// One list of named assets, <c>{"{key}": [{"name": ..., ...}, ...]}</c>, each entry stored as "{key}/{name}":
    /// the clips (name, length), the materials (name, colour, texture, offset, scale) and the meshes (name, and a box
    /// size or vertices with sub-meshes of triangles). A missing file is an empty list.
    /// </summary>
    private void LoadAssetList(string file, string key, string entry, string entryForm, Func<JsonElement, int, (string Name, object Asset)> read)
    {
        // Only an absent list is no list: a folder, a pipe or a device under its name is refused by the read.
        if (FileKinds.Of(Path.Combine(Directory, file)) == FileKind.Missing)
        {
            _sources.Add((file, null));
            return;
        }

        var root = JsonObjects.Parse(ReadText(Directory, file, _sources), file);
        foreach (var (member, value) in Guard(file, () => JsonObjects.Members(root)))
        {
            if (member != key || value.ValueKind != JsonValueKind.Array)
            {
                throw Problem(file, $"expected {{\"{key}\": [{entryForm}, ...]}}");
            }

            int index = 0;
            foreach (var item in value.EnumerateArray())
            {
                var (name, asset) = Guard(file, $"{entry} {index}", () => read(item, index));
                string path = key + "/" + name;
                if (Assets.Contains(path))
                {
                    throw Problem(file, $"{key} {index}: \"{name}\" is listed twice");
                }

                Assets.Add(path, asset);
                index++;
            }
        }
    }

    private static (string, object) ReadClip(JsonElement item, int index)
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

        return (name, new AudioClip(name, length.Value));
    }

    private static (string, object) ReadAvatar(JsonElement item, int index)
    {
        string? name = null;
        foreach (var (key, value) in JsonObjects.Members(item))
        {
            name = key == "name" ? ValueBinder.ReadString(value) : throw new ValueProblem($"avatar {index}: unknown key \"{key}\"; expected \"name\"");
        }

        return string.IsNullOrEmpty(name) ? throw new ValueProblem($"avatar {index}: needs a \"name\"") : (name, new Avatar(name));
    }

    private static (string, object) ReadMaterial(JsonElement item, int index)
    {
        Material? material = null;
        var values = new List<Action<Material>>();
        foreach (var (key, value) in JsonObjects.Members(item))
        {
            switch (key)
            {
                case "name":
                    material = new Material(ValueBinder.ReadString(value));
                    break;
                case "color":
                    var color = ColorBinding.Read(value);
                    values.Add(m => m.Color = color);
                    break;
                case "texture":
                    var texture = new Texture(ValueBinder.ReadString(value));
                    values.Add(m => m.MainTexture = texture);
                    break;
                case "offset":
                    var offset = ValueBinder.ReadVector2(value);
                    values.Add(m => m.MainTextureOffset = offset);
                    break;
                case "scale":
                    var scale = ValueBinder.ReadVector2(value);
                    values.Add(m => m.MainTextureScale = scale);
                    break;
                default:
                    throw new ValueProblem($"material {index}: unknown key \"{key}\"; expected \"name\", \"color\", \"texture\", \"offset\" and \"scale\"");
            }
        }

        if (material is null || material.Name.Length == 0)
        {
            throw new ValueProblem($"material {index}: needs a \"name\"");
        }

        values.ForEach(set => set(material));
        return (material.Name, material);
    }

    private static (string, object) ReadMesh(JsonElement item, int index)
    {
        string? name = null;
        Vector3? box = null;
        Vector3[]? vertices = null;
        List<int[]>? subMeshes = null;
        foreach (var (key, value) in JsonObjects.Members(item))
        {
            switch (key)
            {
                case "name":
                    name = ValueBinder.ReadString(value);
                    break;
                case "box":
                    box = ValueBinder.ReadVector3(value);
                    break;
                case "vertices":
                    vertices = ReadArray(value, ValueBinder.ReadVector3);
                    break;
                case "submeshes":
                    subMeshes = [.. ReadArray(value, v => ReadArray(v, ValueBinder.ReadInt))];
                    break;
                default:
                    throw new ValueProblem($"mesh {index}: unknown key \"{key}\"; expected \"name\" and either \"box\" or \"vertices\" with \"submeshes\"");
            }
        }

        if (string.IsNullOrEmpty(name) || (box is null) == (vertices is null) || (vertices is null) != (subMeshes is null))
        {
            throw new ValueProblem($"mesh {index}: needs a \"name\" and either a \"box\" size or \"vertices\" with \"submeshes\"");
        }

        if (box is { } size)
        {
            return (name, Mesh.CreateBox(size, name));
        }

        var mesh = new Mesh(name) { Vertices = vertices! };
        for (int i = 0; i < subMeshes!.Count; i++)
        {
            try
            {
                mesh.SetTriangles(subMeshes[i], i);
            }
            catch (ArgumentException e)
            {
                throw new ValueProblem($"mesh {index}: sub-mesh {i}: {e.Message}");
            }
        }

        return (name, mesh);
    }

    private static T[] ReadArray<T>(JsonElement value, Func<JsonElement, T> read) =>
        value.ValueKind == JsonValueKind.Array ? [.. value.EnumerateArray().Select(read)] : throw ValueBinder.Expected("a list", value);

    private void LoadTemplates(ComponentCatalog catalog)
    {
        string folder = Path.Combine(Directory, TemplateFolder);
        _sources.Add((TemplateListing, TemplateNames(Directory)));
        if (!System.IO.Directory.Exists(folder))
        {
            return;
        }

        foreach (string path in TemplateFiles(folder))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            string file = $"{TemplateFolder}/{Path.GetFileName(path)}";
            var template = SceneFile.ParseTemplate(ReadText(Directory, file, _sources), file, catalog);
            if (template.Root.Name != name)
            {
                throw new SceneDataException(file, template.Root.Path, null, null, $"a template's object must be named after its file (\"{name}\")");
            }

            Assets.AddTemplate("templates/" + name, template);
        }
    }

    private static IEnumerable<string> TemplateFiles(string folder) =>
        System.IO.Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal);

    private static byte[]? TemplateNames(string directory)
    {
        string folder = Path.Combine(directory, TemplateFolder);
        return System.IO.Directory.Exists(folder) ? System.Text.Encoding.UTF8.GetBytes(string.Join('\n', TemplateFiles(folder).Select(Path.GetFileName))) : null;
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
                    name = Guard(BuildListFile, $"scene {earlier.Count}", () => ValueBinder.ReadString(value));
                    break;
                case "file":
                    file = Guard(BuildListFile, $"scene {earlier.Count}", () => ValueBinder.ReadString(value));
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

    /// <summary>
    /// Why a file named by the content cannot be one of its files: every file the content names lies inside the
    /// content folder, named relative to it, so a build list cannot make the game read anything else.
    /// </summary>
    private static string? OutsideProblem(string directory, string file)
    {
        if (file.Any(char.IsControl))
        {
            return "holds a control character";
        }

        if (Path.IsPathRooted(file) || file.StartsWith('/') || file.StartsWith('\\'))
        {
            return "must be named relative to the content folder";
        }

        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        string full = Path.GetFullPath(Path.Combine(root, file));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? null : "lies outside the content folder";
    }

    private static string ReadText(string directory, string file, List<(string File, byte[]? Bytes)> sources)
    {
        string path = Path.Combine(directory, file);

        // Told before anything opens it: an open of a named pipe waits for a writer that may never come, and a device
        // is no file of the content. A missing file is left to the read, which says so.
        if (FileKinds.Of(path) is var kind and (FileKind.Folder or FileKind.Other))
        {
            throw Problem(file, $"cannot be read: {FileKinds.Describe(kind)}");
        }

        sources.Add((file, BytesBefore(path)));
        try
        {
            return TextFiles.ReadAll(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw Problem(file, $"cannot be read: {e.Message}");
        }
    }

    // Taken before the text is read, so a file changed in between reads as changed at the next check, never the
    // other way round; a file that cannot be read this way is simply read again next time.
    private static byte[]? BytesBefore(string path)
    {
        try
        {
            return BoundedBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The file's bytes, or null when it holds more than its text could (a device such as /dev/zero never ends).</summary>
    private static byte[]? BoundedBytes(string path)
    {
        const int MaxBytes = TextFiles.MaxChars * 4;
        using var stream = File.OpenRead(path);
        using var bytes = new MemoryStream();
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (bytes.Length + read > MaxBytes)
                {
                    return null;
                }

                bytes.Write(buffer, 0, read);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }

        return bytes.ToArray();
    }

    private static T Guard<T>(string file, Func<T> read) => Guard(file, null, read);

    /// <summary>As <see cref="Guard{T}(string, Func{T})"/>, with the entry's label ("scene 2") in front of a problem that does not name it.</summary>
    private static T Guard<T>(string file, string? entry, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (ValueProblem p)
        {
            throw Problem(file, entry is null || p.Message.StartsWith(entry + ":", StringComparison.Ordinal) ? p.Message : $"{entry}: {p.Message}");
        }
    }

    private static SceneDataException Problem(string file, string problem) => new(file, null, null, null, problem);
}
