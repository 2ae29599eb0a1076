/*
 * Turns the JSON values of scene fields into plans that say how each value is produced, checking
 * them against the field's declared type. Bind walks a table of type tests and hands the value to
 * the first matching reader; list and record readers call Bind again for their items, so nested
 * values follow the same path. References are looked up during binding through the context, whose
 * Scope must already suit the fields being read. A value that doesn't fit raises a ValueProblem,
 * and each list or record it passes through on the way out puts its item number or field name in
 * front of the message. What reflection finds out about a type is kept in static caches shared by
 * all bindings.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>What a value of a file may point at: the file's own objects, its component classes and the assets.</summary>
internal sealed class BindContext(SceneFile file, ComponentCatalog catalog, AssetCatalog assets)
{
    public SceneFile File { get; } = file;

    public ComponentCatalog Catalog { get; } = catalog;

    public AssetCatalog Assets { get; } = assets;

    /// <summary>How the fields being read name objects: through a placed template's scope, or as paths of this file.</summary>
    public PathScope? Scope { get; set; }

    /// <summary>
    /// Maps the written path through Scope if one is set, then demands exactly one match in the
    /// file. The messages quote the mapped path, which can differ from the text in the template
    /// that holds the reference.
    /// </summary>
    public ObjectSpec ResolvePath(string written)
    {
        string path = Scope?.Map(written) ?? written;
        var matches = File.FindAll(path);
        // Paths are built from names alone, so two siblings with the same name share one path.
        // Such a reference is refused rather than bound to whichever object comes first.
        return matches.Count switch
        {
            1 => matches[0],
            0 => throw new ValueProblem($"reference to \"{path}\": no such object in {File.Name}"),
            _ => throw new ValueProblem($"reference to \"{path}\" is ambiguous: {matches.Count} objects have that path"),
        };
    }

    public Type ResolveComponent(string name)
    {
        // Transform is answered before the catalog is asked. ObjectSpec.ProvidedTypes yields it
        // for every object, listed or not, so a reference that names it passes the later Provides
        // check.
        if (name == nameof(Transform))
        {
            return typeof(Transform);
        }

        // The null-forgiving mark relies on Resolve setting the problem text whenever it returns
        // null.
        return Catalog.Resolve(name, out string? problem) ?? throw new ValueProblem(problem!);
    }
}

/// <summary>
/// Turns the JSON value of a field into a checked <see cref="ValuePlan"/> for the field's declared type. One table
/// row per kind of value; the first row that accepts the type reads the value.
/// </summary>
internal static class ValueBinder
{
    /// <summary>
    /// These caches are keyed by type alone, so a cached answer must depend on nothing but the
    /// type, never on a file or context. Two threads may compute the same entry at once, which only
    /// costs time because both get equal results.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> SettableByType = new();
    /// <summary>
    /// The cached array itself is handed to callers, so they must not change its elements.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RequiredByType = new();
    private static readonly ConcurrentDictionary<Type, bool> RecordTypes = new();

    private delegate ValuePlan Reader(JsonElement value, Type type, BindContext context);

    /// <summary>
    /// Order matters, because the first match wins. Strings and arrays are classes too, so the last
    /// row would take them for asset references if it stood above theirs. Put a new row before any
    /// broader one that also accepts its type.
    /// </summary>
    private static readonly (Func<Type, bool> Accepts, Reader Read)[] Rows =
    [
        (t => t == typeof(int), (v, _, _) => Constant(ReadInt(v))),
        (t => t == typeof(float), (v, _, _) => Constant(ReadFloat(v))),
        (t => t == typeof(double), (v, _, _) => Constant(Read<double>(v, JsonValueKind.Number, "a number", e => e.TryGetDouble(out double d) && double.IsFinite(d) ? d : null))),
        (t => t == typeof(bool), (v, _, _) => Constant(ReadBool(v))),
        (t => t == typeof(string), (v, _, _) => Constant(ReadString(v))),
        (t => t.IsEnum, (v, t, _) => Constant(ReadEnum(v, t))),
        (t => t == typeof(Vector2), (v, _, _) => Constant(ReadVector2(v))),
        (t => t == typeof(Vector3), (v, _, _) => Constant(ReadVector3(v))),
        (t => t == typeof(Color), (v, _, _) => Constant(ColorBinding.Read(v))),
        (t => t == typeof(LayerMask), (v, _, _) => Constant(ReadLayerMask(v))),
        (t => t == typeof(SceneObject), ReadObjectReference),
        (t => typeof(Component).IsAssignableFrom(t), ReadComponentReference),
        (t => t.IsArray && t.GetArrayRank() == 1, ReadArray),
        (t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>), ReadList),
        (EventBinding.IsEvent, EventBinding.Read),
        (IsRecord, ReadRecord),

        // Any other class is a shared asset (an audio clip, say), named by its path in the asset catalog.
        (t => t.IsClass && t != typeof(object), ReadAssetReference),
    ];

    public static ValuePlan Bind(JsonElement value, Type type, BindContext context)
    {
        foreach (var (accepts, read) in Rows)
        {
            if (accepts(type))
            {
                return read(value, type, context);
            }
        }

        // Reached by types that no row accepts, such as long: IsRecord rules out primitives and
        // the last row takes only classes.
        throw new ValueProblem($"fields of type {TypeName(type)} cannot be set from scene data");
    }

    public static Vector3 ReadVector3(JsonElement value) => ReadVector(value, 3, c => new Vector3(c[0], c[1], c[2]));

    public static Vector2 ReadVector2(JsonElement value) => ReadVector(value, 2, c => new Vector2(c[0], c[1]));

    /// <summary>
    /// Works from the raw JSON text, so a string keeps its quotes and escapes and is never decoded.
    /// Text depends on this when it describes a string that cannot be decoded.
    /// </summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Null => "null",
        _ => Shorten(value.GetRawText()),
    };

    /// <summary>
    /// Recurses through element types and type arguments, so a List of int arrays reads
    /// "List&lt;Int32[]&gt;". The names are the runtime's, not C# keywords.
    /// </summary>
    public static string TypeName(Type type)
    {
        if (type.IsArray)
        {
            return TypeName(type.GetElementType()!) + "[]";
        }

        if (type.IsGenericType)
        {
            // The runtime names a generic type with its argument count, as in "List`1"; the cut
            // leaves "List".
            string name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
            return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>";
        }

        return type.Name;
    }

    private static ConstantPlan Constant(object? value) => new(value);

    /// <summary>
    /// The kind is tested first because the JsonElement TryGet methods throw on a value of another
    /// kind. A null from the read function means the kind is right but the value doesn't fit:
    /// 3000000000 or 1.5 for an int ends in the same "wants ..., found ..." message.
    /// </summary>
    private static T Read<T>(JsonElement value, JsonValueKind kind, string expected, Func<JsonElement, T?> read)
        where T : struct =>
        value.ValueKind == kind && read(value) is { } result ? result : throw Expected(expected, value);

    public static int ReadInt(JsonElement value) =>
        Read<int>(value, JsonValueKind.Number, JsonFaults.Kind(typeof(int)), e => e.TryGetInt32(out int n) ? n : null);

    /// <summary>
    /// A number too large for a float, such as 1e50, can come back as infinity with a successful
    /// result, so the finite test is what refuses it.
    /// </summary>
    public static float ReadFloat(JsonElement value) =>
        Read<float>(value, JsonValueKind.Number, JsonFaults.Kind(typeof(float)), e => e.TryGetSingle(out float f) && float.IsFinite(f) ? f : null);

    public static bool ReadBool(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Expected(JsonFaults.Kind(typeof(bool)), value),
    };

    /// <summary>
    /// JSON null is refused here, so a string field can be set to an empty text but not to null.
    /// </summary>
    public static string ReadString(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? Text(value) : throw Expected(JsonFaults.Kind(typeof(string)), value);

    /// <summary>The text of a JSON string; an unpaired surrogate escape (a half of a character) is a problem of the value.</summary>
    public static string Text(JsonElement value)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new ValueProblem($"the string {Describe(value)} holds an unpaired surrogate escape (\\uD800 to \\uDFFF), which is no character");
        }
    }

    /// <summary>A layer mask: the list of its layer numbers ([0, 9]), or its bits as one whole number.</summary>
    public static LayerMask ReadLayerMask(JsonElement value)
    {
        // The number must fit a signed int, so a mask that includes layer 31 has to be written as
        // a negative number.
        if (value.ValueKind == JsonValueKind.Number)
        {
            return new LayerMask(ReadInt(value));
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Expected("a list of layer numbers or the mask's bits as a whole number", value);
        }

        // Each layer sets one bit: [0, 9] gives 1 | 512 = 513. An empty list gives 0, and a
        // repeated layer changes nothing.
        int bits = 0;
        foreach (var item in value.EnumerateArray())
        {
            int layer = ReadInt(item);
            // The range test must come before the shift. C# uses only the low five bits of the
            // shift count, so 1 << 32 is 1 and layer 32 would silently select layer 0.
            bits |= layer is >= 0 and <= 31 ? 1 << layer : throw new ValueProblem($"layer {layer} is outside 0 to 31");
        }

        return new LayerMask(bits);
    }

    /// <summary>A value of the wrong kind, in the words the reader's faults use for one ("wants true or false").</summary>
    public static ValueProblem Expected(string expected, JsonElement found) => new($"wants {expected}, found {Describe(found)}");

    private static object ReadEnum(JsonElement value, Type type)
    {
        string names = string.Join(", ", Enum.GetNames(type));
        if (value.ValueKind != JsonValueKind.String)
        {
            throw Expected($"one of {names}", value);
        }

        string text = Text(value);
        // Enum.Parse also accepts numeric text such as "3", so each comma-separated part must
        // first match a declared name exactly, including case. An empty part, as in "A,", fails
        // too.
        bool allNamed = text.Split(',').Select(p => p.Trim()).All(p => Enum.GetNames(type).Contains(p, StringComparer.Ordinal));
        // Enum.Parse would combine a comma list for any enum, turning names worth 1 and 2 into 3.
        // Only enums marked as flags may be combined.
        bool combinable = !text.Contains(',', StringComparison.Ordinal) || type.IsDefined(typeof(FlagsAttribute));
        if (!allNamed || !combinable)
        {
            throw new ValueProblem($"\"{text}\" is not a {type.Name}; expected one of {names}");
        }

        return Enum.Parse(type, text);
    }

    /// <summary>
    /// The order is the component order of the vectors. ReadVector uses the first two or three
    /// names, so moving one would change which number lands in which component.
    /// </summary>
    private static readonly string[] AxisNames = ["x", "y", "z", "w"];

    /// <summary>
    /// Accepts a list in axis order or an object keyed by axis name, and both must give every axis;
    /// a missing one is not taken as zero. Errors within an axis come straight from ReadFloat and
    /// don't name the axis.
    /// </summary>
    private static T ReadVector<T>(JsonElement value, int size, Func<float[], T> make)
    {
        var parts = new float[size];
        string expected = $"[{string.Join(", ", AxisNames.Take(size))}] or {{{string.Join(", ", AxisNames.Take(size).Select(a => $"\"{a}\": ..."))}}}";
        if (value.ValueKind == JsonValueKind.Array)
        {
            // The exact length check also keeps the loop below from writing past the end of parts.
            if (value.GetArrayLength() != size)
            {
                throw Expected(expected, value);
            }

            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                parts[i++] = ReadFloat(item);
            }

            return make(parts);
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Expected(expected, value);
        }

        var members = JsonObjects.Members(value);
        // Unknown keys are reported before missing ones, so "X" written for "x" is named as the
        // culprit instead of appearing as a missing axis.
        foreach (var (name, _) in members)
        {
            // The search covers only the first size names, so "z" is refused in a Vector2 although
            // it is in the table.
            if (Array.IndexOf(AxisNames, name, 0, size) < 0)
            {
                throw new ValueProblem($"unknown key \"{name}\" in a vector; expected {expected}");
            }
        }

        for (int i = 0; i < size; i++)
        {
            if (!members.TryGetValue(AxisNames[i], out var axis))
            {
                throw new ValueProblem($"vector lacks \"{AxisNames[i]}\"; expected {expected}");
            }

            parts[i] = ReadFloat(axis);
        }

        return make(parts);
    }

    /// <summary>
    /// Accepts null, an object of this file or a template asset. The path is resolved now, so a
    /// wrong one fails during binding and the plan holds the ObjectSpec itself, not its path.
    /// </summary>
    private static ValuePlan ReadObjectReference(JsonElement value, Type type, BindContext context)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return Constant(null);
        }

        var reference = Reference.Read(value);
        if (reference.Component is not null)
        {
            throw new ValueProblem($"a reference to an object names no component (found \"{reference.Component}\")");
        }

        if (reference.Asset is { } asset)
        {
            RequireAsset(context, asset, typeof(SceneObject));
            return new AssetPlan(asset);
        }

        // Path cannot be null here: Reference.Read lets through exactly one of path and asset, and
        // the asset case has returned.
        return new ObjectRefPlan(context.ResolvePath(reference.Path!));
    }

    /// <summary>
    /// Works out the wanted class, then checks that the target object or the template's root
    /// provides it. Provides reads the target's Components, so those entries must be in place
    /// before a reference to them is bound.
    /// </summary>
    private static ValuePlan ReadComponentReference(JsonElement value, Type type, BindContext context)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return Constant(null);
        }

        var reference = Reference.Read(value);
        // The field's declared type is the default. A "component" key may replace it only with a
        // class assignable to that type, so the result always fits the field.
        var wanted = type;
        if (reference.Component is { } named)
        {
            wanted = context.ResolveComponent(named);
            if (!type.IsAssignableFrom(wanted))
            {
                throw new ValueProblem($"component {named} is not a {type.Name}");
            }
        }

        if (reference.Asset is { } asset)
        {
            RequireAsset(context, asset, typeof(SceneObject));
            // A template path stands for its root object, so only the root's components count and
            // not those of its children.
            var root = context.Assets.TemplateRoot(asset);
            if (root is null || !root.Provides(wanted))
            {
                throw new ValueProblem($"asset \"{asset}\" has no {wanted.Name} on its root object");
            }

            return new AssetComponentPlan(asset, wanted);
        }

        var target = context.ResolvePath(reference.Path!);
        // Provides also counts components that the listed ones require, and accepts a derived
        // class for a base one. A reference can therefore name a component that the target's entry
        // doesn't list.
        if (!target.Provides(wanted))
        {
            throw new ValueProblem($"reference to \"{target.Path}\": that object has no {wanted.Name}");
        }

        return new ComponentRefPlan(target, wanted);
    }

    private static ValuePlan ReadAssetReference(JsonElement value, Type type, BindContext context)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return Constant(null);
        }

        var reference = Reference.Read(value);
        // Objects of the scene can't stand in for a shared asset, so "ref" is refused here, and so
        // is "component".
        if (reference.Asset is not { } asset || reference.Component is not null)
        {
            throw Expected($"an asset reference {{\"asset\": \"...\"}} to a {type.Name}", value);
        }

        RequireAsset(context, asset, type);
        return new AssetPlan(asset);
    }

    /// <summary>
    /// Checks that the asset exists and that its type can be assigned to the wanted one; a derived
    /// asset type passes. Callers run it before they build a plan, so the plan itself carries only
    /// the path.
    /// </summary>
    private static void RequireAsset(BindContext context, string path, Type type)
    {
        var found = context.Assets.TypeOf(path) ?? throw new ValueProblem($"no asset \"{path}\"");
        if (!type.IsAssignableFrom(found))
        {
            throw new ValueProblem($"asset \"{path}\" is a {found.Name}, not a {type.Name}");
        }
    }

    /// <summary>
    /// Shared by arrays and lists. An empty list gives no plans, but null is refused, unlike in the
    /// reference readers.
    /// </summary>
    private static ValuePlan[] ReadItems(JsonElement value, Type elementType, BindContext context)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Expected("a list", value);
        }

        var items = new List<ValuePlan>();
        foreach (var item in value.EnumerateArray())
        {
            try
            {
                items.Add(Bind(item, elementType, context));
            }
            catch (ValueProblem p)
            {
                // The failed item was not added, so Count is its zero-based index. Nested lists
                // build up a trail such as "item 2: item 0: ...".
                throw new ValueProblem($"item {items.Count}: {p.Message}");
            }
        }

        return [.. items];
    }

    private static ValuePlan ReadArray(JsonElement value, Type type, BindContext context)
    {
        var elementType = type.GetElementType()!;
        return new ArrayPlan(elementType, ReadItems(value, elementType, context));
    }

    private static ValuePlan ReadList(JsonElement value, Type type, BindContext context) =>
        new ListPlan(type, ReadItems(value, type.GetGenericArguments()[0], context));

    /// <summary>
    /// The runtime's primitives are themselves marked serializable, hence the explicit exclusion. A
    /// class needs a public parameterless constructor, while a struct can do without one. The mark
    /// is not inherited, so a derived class must carry its own.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.GameAssembliesKept)]
    // Asked for every value bound; an attribute look-up costs far more than the answer, in the native host most of all.
    private static bool IsRecord(Type type) => RecordTypes.GetOrAdd(type, static t =>
        t.IsDefined(typeof(SerializableAttribute), inherit: false)
        && !t.IsPrimitive
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null));

    /// <summary>
    /// Plans only the fields the file writes; those left out get no entry in the plan. A key that
    /// matches no settable field is an error, so a misspelt name can't pass unnoticed.
    /// </summary>
    private static ValuePlan ReadRecord(JsonElement value, Type type, BindContext context)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Expected($"an object with the fields of {type.Name}", value);
        }

        var fields = SettableFields(type);
        var plans = new List<(FieldInfo, ValuePlan)>();
        foreach (var (name, item) in JsonObjects.Members(value))
        {
            if (!fields.TryGetValue(name, out var field))
            {
                throw new ValueProblem($"{type.Name} has no field \"{name}\" that scene data may set");
            }

            try
            {
                // The range check sits inside the try, so a ValueProblem from it gains the field
                // name just as one from Bind does.
                plans.Add((field, RangeChecks.Checked(field, Bind(item, field.FieldType, context))));
            }
            catch (ValueProblem p)
            {
                throw new ValueProblem($"{name}: {p.Message}");
            }
        }

        // Runs after the loop because it needs the plans of all the written fields together. A
        // problem raised here gets no field name in front at this level.
        RecordRules.Check(type, plans);
        return new RecordPlan(type, [.. plans]);
    }

    /// <summary>
    /// The public and explicitly saved private fields of a record, by name (a derived class's own field wins). Read once
    /// per class: every component of every scene file asks, at each load of the content.
    /// </summary>
    public static IReadOnlyDictionary<string, FieldInfo> SettableFields(Type type) => SettableByType.GetOrAdd(type, static t =>
    {
        // Keys compare by exact case, so "Speed" does not set a field called "speed".
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var field in FieldCopier.SavedFields(t))
        {
            // A later field replaces an earlier one of the same name, so the derived class wins
            // only as long as SavedFields yields base class fields first.
            fields[field.Name] = field;
        }

        return fields;
    });

    /// <summary>The settable fields of a class that must not be left without a value, read once per class.</summary>
    public static FieldInfo[] RequiredReferences(Type type) => RequiredByType.GetOrAdd(type, static t =>
        [.. SettableFields(t).Values.Where(f => f.IsDefined(typeof(RequiredReferenceAttribute), inherit: true))]);

    /// <summary>
    /// The result is at most 40 characters: a longer text keeps its first 37 and gains three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : string.Create(CultureInfo.InvariantCulture, $"{text[..37]}...");

    /// <summary>A reference value: {"ref": path} or {"asset": path}, optionally with {"component": name}.</summary>
    private sealed record Reference(string? Path, string? Asset, string? Component)
    {
        /// <summary>
        /// Null references are handled by the callers before this, so anything but an object is an
        /// error here. A null inside the object, as in {"ref": null}, is refused by ReadString.
        /// </summary>
        public static Reference Read(JsonElement value)
        {
            const string Expected = "a reference {\"ref\": \"path\"} or {\"asset\": \"path\"}";
            if (value.ValueKind != JsonValueKind.Object)
            {
                throw ValueBinder.Expected(Expected, value);
            }

            string? path = null;
            string? asset = null;
            string? component = null;
            foreach (var (name, item) in JsonObjects.Members(value))
            {
                switch (name)
                {
                    case "ref":
                        path = ReadString(item);
                        break;
                    case "asset":
                        asset = ReadString(item);
                        break;
                    case "component":
                        component = ReadString(item);
                        break;
                    default:
                        throw new ValueProblem($"unknown key \"{name}\" in a reference; expected {Expected}");
                }
            }

            // The two tests are equal when both keys are missing or both are present, and either
            // case is refused. Callers rely on this when they use Path after finding Asset null.
            if ((path is null) == (asset is null))
            {
                throw new ValueProblem($"expected {Expected} (exactly one of \"ref\" and \"asset\")");
            }

            return new Reference(path, asset, component);
        }
    }
}
