using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>
/// A scene file (<c>{"objects": [...]}</c>) or a template file (one object), read and checked in two steps:
/// <see cref="Parse"/> reads the object tree and resolves the component classes; <see cref="Bind"/> checks every field
/// value against its field and resolves references, so that building the file afterwards cannot fail on its data.
/// </summary>
public sealed class SceneFile
{
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "transform", "components", "children", "template"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    /// <summary>Each key of an object's <c>transform</c>, with the transform property it sets, whose range its value is checked against.</summary>
    internal static readonly (string Key, PropertyInfo Property)[] TransformKeys =
    [
        ("position", typeof(Transform).GetProperty(nameof(Transform.LocalPosition))!),
        ("rotation", typeof(Transform).GetProperty(nameof(Transform.LocalEulerAngles))!),
        ("scale", typeof(Transform).GetProperty(nameof(Transform.LocalScale))!),
    ];

    /// <summary>
    /// The most objects one file may expand to through the templates it places. The largest bundled scene is under a
    /// thousand; templates placing copies of templates multiply, and eight levels of ten copies would be millions.
    /// </summary>
    public const int MaxExpandedObjects = 100_000;

    /// <summary>How deep objects may nest in a file once its templates are placed, and how deep templates may place templates.</summary>
    public const int MaxExpandedDepth = 64;

    /// <summary>
    /// The most objects template copies may add in all the files checked against one set of assets: each file keeps
    /// its copies, so a content folder of many small templates, each near <see cref="MaxExpandedObjects"/>, would
    /// still fill the memory.
    /// </summary>
    public const int MaxContentCopies = 500_000;

    private readonly ComponentCatalog _catalog;
    private readonly List<ObjectSpec> _roots = [];
    private ILookup<string, ObjectSpec>? _byPath;
    private bool _expanded;
    private bool _expanding;

    // The objects the file holds so far while its templates are placed.
    private int _expandedObjects;

    private SceneFile(string name, bool isTemplate, ComponentCatalog catalog)
    {
        Name = name;
        IsTemplate = isTemplate;
        _catalog = catalog;
    }

    /// <summary>The file's name as given (relative to the content folder), used in every message about it.</summary>
    public string Name { get; }

    public bool IsTemplate { get; }

    public bool IsBound { get; private set; }

    public IReadOnlyList<ObjectSpec> Roots => _roots;

    /// <summary>A template's one object.</summary>
    public ObjectSpec Root => _roots[0];

    public static SceneFile Parse(string json, string fileName, ComponentCatalog catalog)
    {
        var file = new SceneFile(fileName, isTemplate: false, catalog);
        var root = JsonObjects.Parse(json, fileName);
        var members = file.Guard(null, null, null, () => JsonObjects.Members(root));
        foreach (var (key, value) in members)
        {
            if (key != "objects")
            {
                throw new SceneDataException(fileName, null, null, null, $"unknown key \"{key}\"; a scene file holds \"objects\"");
            }

            file.ReadObjectList(value, null, file._roots);
        }

        return file;
    }

    public static SceneFile ParseTemplate(string json, string fileName, ComponentCatalog catalog)
    {
        var file = new SceneFile(fileName, isTemplate: true, catalog);
        var root = JsonObjects.Parse(json, fileName);
        file._roots.Add(file.ReadObject(root, null, "[root]"));
        return file;
    }

    public static SceneFile Load(string json, string fileName, ComponentCatalog catalog, AssetCatalog assets) =>
        Parse(json, fileName, catalog).Bind(assets);

    /// <summary>Checks every field value; the first problem stops with a <see cref="SceneDataException"/>.</summary>
    public SceneFile Bind(AssetCatalog assets)
    {
        if (IsBound)
        {
            return this;
        }

        ExpandTemplates(assets, [Name]);
        var context = new BindContext(this, _catalog, assets);
        foreach (var spec in _roots.SelectMany(r => r.SelfAndDescendants()))
        {
            foreach (var component in spec.Components)
            {
                BindFields(spec, component, context);
                if (!IsTemplate)
                {
                    CheckRequiredReferences(spec, component);
                }
            }
        }

        // Counted once here rather than at the first build: a checked content pack is shared by the engines that play it.
        _size = CountObjectsAndComponents();
        IsBound = true;
        return this;
    }

    /// <summary>Builds the scene's objects through the builder of a loading scene; they are created when the load completes.</summary>
    public void Populate(SceneBuilder builder)
    {
        RequireBoundScene();
        Build(builder.Engine.Assets, (name, parent) => builder.CreateObject(name, parent), null);
    }

    /// <summary>
    /// Builds the template's object tree as an inert template, the source of copies. <paramref name="created"/> hears of
    /// the root before any field is set, so a template that refers to itself (or to one that refers back) gets itself.
    /// </summary>
    internal SceneObject BuildTemplate(GameEngine engine, Action<SceneObject> created)
    {
        if (!IsTemplate || !IsBound)
        {
            throw new InvalidOperationException($"{Name} is not a bound template file.");
        }

        return Build(engine.Assets, (name, parent) => parent is null ? engine.CreateTemplate(name) : engine.CreateObject(name, parent), created)[0];
    }

    /// <summary>Every object whose path from its root is <paramref name="path"/>.</summary>
    public List<ObjectSpec> FindAll(string path)
    {
        _byPath ??= _roots.SelectMany(r => r.SelfAndDescendants()).ToLookup(o => o.Path, StringComparer.Ordinal);
        return [.. _byPath[path.Trim('/')]];
    }

    // ---------------------------------------------------------------- reading the tree

    private void ReadObjectList(JsonElement value, ObjectSpec? parent, List<ObjectSpec> into)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new SceneDataException(Name, parent?.Path, null, null, $"expected a list of objects, found {ValueBinder.Describe(value)}");
        }

        int index = 0;
        foreach (var item in value.EnumerateArray())
        {
            string placeholder = parent is null ? $"[{index}]" : $"{parent.Path}/[{index}]";
            into.Add(ReadObject(item, parent, placeholder));
            index++;
        }
    }

    private ObjectSpec ReadObject(JsonElement value, ObjectSpec? parent, string placeholderPath)
    {
        var members = Guard(placeholderPath, null, null, () => JsonObjects.Members(value));
        if (!members.TryGetValue("name", out var nameValue))
        {
            throw new SceneDataException(Name, placeholderPath, null, null, "object has no \"name\"");
        }

        string name = Guard(placeholderPath, null, "name", () => ValueBinder.ReadString(nameValue));
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
        {
            throw new SceneDataException(Name, placeholderPath, null, "name", $"\"{name}\" is not an object name (it must be non-empty and hold no '/')");
        }

        var spec = new ObjectSpec(name, parent);
        foreach (var (key, item) in members)
        {
            if (key is "tag" or "layer" or "active")
            {
                spec.Written.Add(key);
            }

            switch (key)
            {
                case "name":
                    break;
                case "template":
                    spec.TemplatePath = Guard(spec.Path, null, key, () => ValueBinder.ReadString(item));
                    break;
                case "tag":
                    spec.Tag = Guard(spec.Path, null, key, () => ValueBinder.ReadString(item));
                    break;
                case "layer":
                    spec.Layer = Guard(spec.Path, null, key, () => ReadLayer(item));
                    break;
                case "active":
                    spec.Active = Guard(spec.Path, null, key, () => ValueBinder.ReadBool(item));
                    break;
                case "transform":
                    ReadTransform(item, spec);
                    break;
                case "components":
                    ReadComponents(item, spec);
                    break;
                case "children":
                    ReadObjectList(item, spec, spec.Children);
                    break;
                default:
                    throw new SceneDataException(Name, spec.Path, null, null, UnknownKey(key, "an object", ObjectKeys));
            }
        }

        return spec;
    }

    private static int ReadLayer(JsonElement value)
    {
        int layer = ValueBinder.ReadInt(value);
        return layer is >= 0 and <= 31 ? layer : throw new ValueProblem($"layer {layer} is outside 0 to 31");
    }

    private void ReadTransform(JsonElement value, ObjectSpec spec)
    {
        var members = Guard(spec.Path, nameof(Transform), null, () => JsonObjects.Members(value));
        foreach (var (key, item) in members)
        {
            var property = TransformProperty(key)
                ?? throw new SceneDataException(Name, spec.Path, nameof(Transform), null, UnknownKey(key, "a transform", [.. TransformKeys.Select(k => k.Key)]));
            var vector = Guard(spec.Path, nameof(Transform), key, () => RangeChecks.Checked(property, ValueBinder.ReadVector3(item)));
            spec.Written.Add(key);
            switch (key)
            {
                case "position":
                    spec.Position = vector;
                    break;
                case "rotation":
                    spec.Rotation = vector;
                    break;
                default:
                    spec.Scale = vector;
                    break;
            }
        }
    }

    /// <summary>The transform property the key of an object's <c>transform</c> sets; null for no such key.</summary>
    internal static PropertyInfo? TransformProperty(string key)
    {
        foreach (var (known, property) in TransformKeys)
        {
            if (known == key)
            {
                return property;
            }
        }

        return null;
    }

    private void ReadComponents(JsonElement value, ObjectSpec spec)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new SceneDataException(Name, spec.Path, null, null, $"\"components\" must be a list, found {ValueBinder.Describe(value)}");
        }

        int index = 0;
        foreach (var item in value.EnumerateArray())
        {
            spec.Components.Add(ReadComponent(item, spec, $"[{index++}]"));
        }
    }

    /// <summary>Reads a component entry; until its type is known, messages name it by its place in the list ("[0]").</summary>
    private ComponentSpec ReadComponent(JsonElement value, ObjectSpec spec, string place)
    {
        var members = Guard(spec.Path, place, null, () => JsonObjects.Members(value));
        if (!members.TryGetValue("type", out var typeValue))
        {
            throw new SceneDataException(Name, spec.Path, place, null, "component entry has no \"type\"");
        }

        string typeName = Guard(spec.Path, place, "type", () => ValueBinder.ReadString(typeValue));
        if (typeName == nameof(Transform))
        {
            throw new SceneDataException(Name, spec.Path, typeName, null, "every object has its transform; set it with the object's \"transform\" key");
        }

        var type = _catalog.Resolve(typeName, out string? problem)
            ?? throw new SceneDataException(Name, spec.Path, typeName, null, problem!);
        bool? enabled = null;
        JsonElement? fields = null;
        foreach (var (key, item) in members)
        {
            switch (key)
            {
                case "type":
                    break;
                case "enabled":
                    enabled = Guard(spec.Path, typeName, null, () => ValueBinder.ReadBool(item));
                    if (enabled == false && !typeof(Behaviour).IsAssignableFrom(type))
                    {
                        throw new SceneDataException(Name, spec.Path, typeName, null, "only behaviours can be disabled");
                    }

                    break;
                case "fields":
                    fields = item;
                    break;
                default:
                    throw new SceneDataException(Name, spec.Path, typeName, null, UnknownKey(key, "a component entry", ComponentKeys));
            }
        }

        return new ComponentSpec(type, enabled, fields, Name);
    }

    // ---------------------------------------------------------------- binding values

    private void BindFields(ObjectSpec spec, ComponentSpec component, BindContext context)
    {
        string typeName = component.Type.Name;
        var settable = ValueBinder.SettableFields(component.Type);
        foreach (var layer in component.Layers)
        {
            context.Scope = layer.Scope;
            string from = layer.Source == Name ? "" : $" (as {layer.Source} sets it)";
            var members = Guard(spec.Path, typeName, null, () => JsonObjects.Members(layer.Fields), from);
            foreach (var (name, value) in members)
            {
                if (!settable.TryGetValue(name, out var field))
                {
                    throw new SceneDataException(Name, spec.Path, typeName, name, UnknownFieldProblem(component.Type, name) + from);
                }

                var plan = Guard(spec.Path, typeName, name, () => RangeChecks.Checked(field, ValueBinder.Bind(value, field.FieldType, context)), from);
                int earlier = component.Fields.FindIndex(f => f.Field == field);
                if (earlier >= 0)
                {
                    component.Fields[earlier] = (field, plan);
                }
                else
                {
                    component.Fields.Add((field, plan));
                }
            }
        }

        context.Scope = null;
    }

    private void CheckRequiredReferences(ObjectSpec spec, ComponentSpec component)
    {
        foreach (var field in ValueBinder.RequiredReferences(component.Type))
        {
            var plan = component.Fields.Find(f => f.Field == field).Plan;
            if (plan is null or ConstantPlan { IsNull: true })
            {
                throw new SceneDataException(Name, spec.Path, component.Type.Name, field.Name, "a required reference is left unset");
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.GameAssembliesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.GameAssembliesKept)]
    private static string UnknownFieldProblem(Type type, string name)
    {
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, Any | BindingFlags.DeclaredOnly) is { } hidden)
            {
                return hidden.IsInitOnly
                    ? $"field \"{name}\" of {type.Name} is read-only"
                    : $"field \"{name}\" of {type.Name} is private and not marked [SerializeField]";
            }
        }

        return $"unknown field: {type.Name} has no field \"{name}\"";
    }

    // ---------------------------------------------------------------- placing templates

    /// <summary>
    /// Turns every object placed from a template into the template's tree: what the placing entry writes (its name,
    /// tag, layer, activity, pose keys, components and children) wins; a component entry of a class the template's
    /// object carries sets fields on that component, and a child named as one of the template's children adds to that
    /// child by the same rules. Everything else the entry lists comes after the template's own.
    /// </summary>
    /// <param name="chain">The file being checked and the templates placed on the way here, for the messages.</param>
    private void ExpandTemplates(AssetCatalog assets, List<string> chain)
    {
        if (_expanded)
        {
            return;
        }

        if (_expanding)
        {
            throw new SceneDataException(Name, null, null, null, "the template places itself, directly or through the templates it places");
        }

        _expanding = true;
        _expandedObjects = _roots.Sum(r => r.SelfAndDescendants().Count());
        try
        {
            foreach (var root in _roots)
            {
                ExpandTree(root, assets, chain);
            }
        }
        finally
        {
            _expanding = false;
        }

        _expanded = true;
        _byPath = null;
    }

    private void ExpandTree(ObjectSpec spec, AssetCatalog assets, List<string> chain)
    {
        if (spec.TemplatePath is not { } path)
        {
            foreach (var child in spec.Children)
            {
                ExpandTree(child, assets, chain);
            }

            return;
        }

        var template = assets.Template(path)
            ?? throw new SceneDataException(Name, spec.Path, null, "template", $"no template \"{path}\"{(assets.Contains(path) ? " (that asset is not a template)" : "")}");
        if (template._expanding)
        {
            throw new SceneDataException(Name, spec.Path, null, "template", $"\"{path}\" places itself, directly or through the templates it places");
        }

        List<string> through = [.. chain, path];
        if (through.Count - 1 > MaxExpandedDepth)
        {
            throw ExpansionProblem(spec, path, $"nests templates more than {MaxExpandedDepth} deep", through);
        }

        template.ExpandTemplates(assets, through);
        if (Depth(spec) + Height(template.Root) - 1 > MaxExpandedDepth)
        {
            throw ExpansionProblem(spec, path, $"nests objects more than {MaxExpandedDepth} deep", through);
        }

        foreach (var own in PlaceOver(spec, template.Root, new PathScope(template.Root.Name, spec.Path), copies => AddCopies(copies, assets, spec, path, through)))
        {
            ExpandTree(own, assets, chain);
        }
    }

    private void AddCopies(int copies, AssetCatalog assets, ObjectSpec spec, string path, List<string> chain)
    {
        _expandedObjects += copies;
        assets.ExpandedCopies += copies;
        if (_expandedObjects > MaxExpandedObjects)
        {
            throw ExpansionProblem(spec, path, $"makes the file expand to more than {MaxExpandedObjects} objects", chain);
        }

        if (assets.ExpandedCopies > MaxContentCopies)
        {
            throw ExpansionProblem(spec, path, $"makes the content's templates add more than {MaxContentCopies} objects in all its files", chain);
        }
    }

    private SceneDataException ExpansionProblem(ObjectSpec spec, string path, string problem, List<string> chain) =>
        new(Name, spec.Path, null, "template", $"placing \"{path}\" here {problem} (template chain: {string.Join(" > ", chain)})");

    private static int Depth(ObjectSpec spec)
    {
        int depth = 1;
        for (var up = spec.Parent; up is not null; up = up.Parent)
        {
            depth++;
        }

        return depth;
    }

    // A placed template is itself within the bound, so this recursion is too.
    private static int Height(ObjectSpec spec) => 1 + spec.Children.Select(Height).DefaultIfEmpty(0).Max();

    /// <summary>
    /// Lays the template's object under what the entry writes itself; returns the entry's own children that are not
    /// the template's (they may place templates of their own).
    /// </summary>
    /// <param name="addCopies">Counts the objects copied from the template before they are made; throws past a bound.</param>
    private List<ObjectSpec> PlaceOver(ObjectSpec entry, ObjectSpec template, PathScope scope, Action<int> addCopies)
    {
        entry.TakeSettingsFrom(template);

        var components = template.Components.Select(c => c.CopyIn(scope)).ToList();
        int fromTemplate = components.Count;
        var overridden = new HashSet<ComponentSpec>();
        foreach (var own in entry.Components)
        {
            var match = components.Take(fromTemplate).FirstOrDefault(c => c.Type == own.Type && !overridden.Contains(c));
            if (match is null)
            {
                components.Add(own);
                continue;
            }

            match.OverrideWith(own);
            overridden.Add(match);
        }

        entry.Components.Clear();
        entry.Components.AddRange(components);

        var ownChildren = entry.Children.ToList();
        var children = new List<ObjectSpec>();
        var pending = new List<ObjectSpec>();
        foreach (var child in template.Children)
        {
            int i = ownChildren.FindIndex(c => c.Name == child.Name);
            if (i < 0)
            {
                addCopies(child.SelfAndDescendants().Count());
                children.Add(child.CopyUnder(entry, scope));
                continue;
            }

            var over = ownChildren[i];
            ownChildren.RemoveAt(i);
            if (over.TemplatePath is not null)
            {
                throw new SceneDataException(Name, over.Path, null, "template", "this child adds to the template's child of that name, so it cannot place a template of its own");
            }

            pending.AddRange(PlaceOver(over, child, scope, addCopies));
            children.Add(over);
        }

        children.AddRange(ownChildren);
        entry.Children.Clear();
        entry.Children.AddRange(children);
        pending.AddRange(ownChildren);
        return pending;
    }

    // ---------------------------------------------------------------- building

    private List<SceneObject> Build(AssetLibrary assets, Func<string, SceneObject?, SceneObject> create, Action<SceneObject>? created)
    {
        // A bound file's tree stays as it is, and it is built at every load of its scene: the tables are made to
        // its size at once.
        var (objectCount, componentCount) = _size;
        var objects = new Dictionary<ObjectSpec, SceneObject>(objectCount);
        var components = new List<(ComponentSpec Spec, Component Instance)>(componentCount);
        var claimed = new List<Component>();
        var roots = new List<SceneObject>(_roots.Count);
        foreach (var root in _roots)
        {
            roots.Add(CreateTree(root, null, create, objects, components, claimed));
        }

        roots.ForEach(r => created?.Invoke(r));

        // Every object exists before any field is set, so references can point anywhere in the file; creation calls
        // run later, when the load completes (or when a copy of a template is made).
        var scope = new BuildScope(assets, objects);
        foreach (var (spec, instance) in components)
        {
            foreach (var (field, plan) in spec.Fields)
            {
                field.SetValue(instance, plan.ProduceInto(field.GetValue(instance), scope));
            }

            if (!spec.Enabled && instance is Behaviour behaviour)
            {
                behaviour.Enabled = false;
            }
        }

        foreach (var (spec, obj) in objects)
        {
            if (!spec.Active)
            {
                obj.SetActive(false);
            }
        }

        return roots;
    }

    private (int Objects, int Components) _size;

    private (int Objects, int Components) CountObjectsAndComponents()
    {
        int objects = 0;
        int components = 0;
        foreach (var spec in _roots.SelectMany(r => r.SelfAndDescendants()))
        {
            objects++;
            components += spec.Components.Count;
        }

        return (objects, components);
    }

    private static SceneObject CreateTree(
        ObjectSpec spec,
        SceneObject? parent,
        Func<string, SceneObject?, SceneObject> create,
        Dictionary<ObjectSpec, SceneObject> objects,
        List<(ComponentSpec, Component)> components,
        List<Component> claimed)
    {
        var obj = create(spec.Name, parent);
        obj.Tag = spec.Tag;
        obj.Layer = spec.Layer;
        obj.Transform.LocalPosition = spec.Position;
        obj.Transform.LocalEulerAngles = spec.Rotation;
        obj.Transform.LocalScale = spec.Scale;
        objects[spec] = obj;

        claimed.Clear();
        foreach (var component in spec.Components)
        {
            var instance = AddOrClaim(obj, component.Type, claimed);
            components.Add((component, instance));
        }

        foreach (var child in spec.Children)
        {
            CreateTree(child, obj, create, objects, components, claimed);
        }

        return obj;
    }

    /// <summary>
    /// Adds the component, unless an earlier entry's requirement already added one of exactly this class that no
    /// entry has claimed yet: the file's entry then describes that one, and the object does not get two.
    /// </summary>
    private static Component AddOrClaim(SceneObject obj, Type type, List<Component> claimed)
    {
        Component? existing = null;
        var present = obj.Components;
        for (int i = 0; i < present.Count && existing is null; i++)
        {
            if (present[i].GetType() == type && !claimed.Contains(present[i]))
            {
                existing = present[i];
            }
        }

        var instance = existing ?? obj.AddComponent(type);
        claimed.Add(instance);
        return instance;
    }

    private void RequireBoundScene()
    {
        if (IsTemplate || !IsBound)
        {
            throw new InvalidOperationException($"{Name} is not a bound scene file.");
        }
    }

    private T Guard<T>(string? objectPath, string? component, string? field, Func<T> read, string suffix = "")
    {
        try
        {
            return read();
        }
        catch (ValueProblem p)
        {
            throw new SceneDataException(Name, objectPath, component, field, p.Message + suffix);
        }
    }

    private static string UnknownKey(string key, string what, string[] known) =>
        $"unknown key \"{key}\" in {what}; expected one of {string.Join(", ", known.Select(k => $"\"{k}\""))}";
}
