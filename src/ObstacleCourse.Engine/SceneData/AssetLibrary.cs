namespace ObstacleCourse.Engine.SceneData;

/// <summary>
/// The assets that scene data may name by path ("clips/coin", "templates/Coin"): shared objects such as audio clips,
/// and template files. Engine-free, so that content can be checked without running it.
/// </summary>
public sealed class AssetCatalog
{
    /// <summary>The unit box mesh every catalog offers; an object's scale sizes it.</summary>
    public const string BoxMesh = "meshes/Box";

    private static readonly Mesh UnitBox = Mesh.CreateBox(System.Numerics.Vector3.One);

    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal) { [BoxMesh] = UnitBox };
    private readonly Dictionary<string, SceneFile> _templates = new(StringComparer.Ordinal);

    public IEnumerable<string> Paths => _assets.Keys.Concat(_templates.Keys).Order(StringComparer.Ordinal);

    public int Count => _assets.Count + _templates.Count;

    public void Add(string path, object asset)
    {
        RequireNew(path);
        _assets[path] = asset;
    }

    public void AddTemplate(string path, SceneFile template)
    {
        if (!template.IsTemplate)
        {
            throw new ArgumentException($"{template.Name} is a scene file, not a template.", nameof(template));
        }

        RequireNew(path);
        _templates[path] = template;
    }

    public bool Contains(string path) => _assets.ContainsKey(path) || _templates.ContainsKey(path);

    /// <summary>The class of the asset at the path (a template is a <see cref="SceneObject"/>), or null when there is none.</summary>
    public Type? TypeOf(string path) =>
        _assets.TryGetValue(path, out var asset) ? asset.GetType()
        : _templates.ContainsKey(path) ? typeof(SceneObject)
        : null;

    public object? Get(string path) => _assets.GetValueOrDefault(path);

    public SceneFile? Template(string path) => _templates.GetValueOrDefault(path);

    internal ObjectSpec? TemplateRoot(string path) => _templates.TryGetValue(path, out var file) ? file.Root : null;

    public IEnumerable<SceneFile> Templates => _templates.Values;

    /// <summary>The objects template placements have copied into the files checked against this catalog, for their bound.</summary>
    internal int ExpandedCopies { get; set; }

    /// <summary>Takes over every entry of another catalog (an engine takes the content's assets this way).</summary>
    public void Include(AssetCatalog other)
    {
        foreach (var (path, asset) in other._assets)
        {
            if (path == BoxMesh)
            {
                continue;
            }

            Add(path, asset);
        }

        foreach (var (path, template) in other._templates)
        {
            AddTemplate(path, template);
        }
    }

    private void RequireNew(string path)
    {
        if (Contains(path))
        {
            throw new ArgumentException($"There is already an asset \"{path}\".", nameof(path));
        }
    }
}

/// <summary>
/// One engine's assets: the catalog's shared objects as they are, and each template built once, on first use, into
/// an inert template object of this engine.
/// </summary>
public sealed class AssetLibrary
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, SceneObject> _builtTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _localCopies = new(StringComparer.Ordinal);

    internal AssetLibrary(GameEngine engine) => _engine = engine;

    public AssetCatalog Catalog { get; } = new();

    public void Add(string path, object asset) => Catalog.Add(path, asset);

    /// <summary>The asset at the path, or null when there is none (or it is not a <typeparamref name="T"/>).</summary>
    public T? Get<T>(string path)
        where T : class => Get(path) as T;

    public object? Get(string path)
    {
        if (Catalog.Get(path) is { } asset)
        {
            return asset is IEngineLocalAsset local ? LocalCopy(path, local) : asset;
        }

        if (_builtTemplates.TryGetValue(path, out var built))
        {
            return built;
        }

        if (Catalog.Template(path) is not { } template)
        {
            return null;
        }

        // Bound here at the latest; content loaded through the content folder was bound (and checked) up front.
        return template.Bind(Catalog).BuildTemplate(_engine, root => _builtTemplates[path] = root);
    }

    // Materials and meshes can be changed at run time: this engine changes its own copy, never the content's.
    private object LocalCopy(string path, IEngineLocalAsset original)
    {
        if (!_localCopies.TryGetValue(path, out var copy))
        {
            copy = original.CopyForEngine();
            _localCopies[path] = copy;
        }

        return copy;
    }
}
