/*
 * Turns values of field types into JSON and back through one codec per type. JsonCodecs.For picks
 * a built-in codec or builds one by reflection, and array, list and record codecs hold the codecs
 * of their elements or fields, so a nested value is handled by recursion. In a read, each codec
 * starts on the first token of its value and must stop on its last one, because the loop around it
 * then advances to the next member or element. A record is read in two steps: its members are
 * collected first and then set on the object. JSON that does not fit the type is reported through
 * exceptions made by the JsonReadContext passed along.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace ObstacleCourse.Engine;

/// <summary>
/// A delegate of its own is needed because Func cannot express the ref and out parameters, and the
/// reader has to be passed by reference.
/// </summary>
internal delegate bool TryGetJsonNumber<T>(ref Utf8JsonReader reader, out T value);

/// <summary>Writes one value of a field type, or reads one value positioned on its first token.</summary>
internal abstract class JsonCodec
{
    /// <summary>
    /// The value comes boxed and must be of exactly the type the codec was made for. Only the
    /// string, sequence and record codecs accept null here.
    /// </summary>
    public abstract void Write(Utf8JsonWriter writer, object? value);

    /// <summary>
    /// Returns the value boxed, with the reader left on the value's last token (the closing brace
    /// or bracket of an object or array). Reading one token further would make the surrounding loop
    /// miss a member.
    /// </summary>
    public abstract object? Read(ref Utf8JsonReader reader, JsonReadContext context);

    /// <summary>Moves to the next member of the object being read and onto its value; false at the object's end.</summary>
    protected static bool NextMember(ref Utf8JsonReader reader, JsonReadContext context, out string name)
    {
        // Steps off the opening brace, or off the last token of the member value read before.
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            name = "";
            return false;
        }

        // The name has to be taken before the next Read, which moves the reader onto the value.
        name = context.ReadText(ref reader);
        reader.Read();
        return true;
    }

    /// <summary>
    /// Gives the number as the input spells it, so a message can quote a value that could not be
    /// parsed. It relies on the token lying in one contiguous span.
    /// </summary>
    protected static string NumberText(ref Utf8JsonReader reader) => Encoding.UTF8.GetString(reader.ValueSpan);
}

/// <summary>The codec of every field type, built once per type from reflection and kept.</summary>
internal static class JsonCodecs
{
    // Derived from types alone, never from data or from any engine instance, so sharing it is safe.
    private static readonly ConcurrentDictionary<Type, JsonCodec> Cache = new();

    /// <summary>
    /// Also reads and writes the vector components, so these follow the same rules as a plain
    /// float. It must stay above BuiltIn: static initializers run in textual order, and BuiltIn
    /// would otherwise capture null.
    /// </summary>
    private static readonly FloatingCodec<float> SingleCodec =
        new("a 32-bit float", static (ref Utf8JsonReader r, out float v) => r.TryGetSingle(out v));

    /// <summary>
    /// Create looks here first. That matters for string and the System.Numerics types, which
    /// IsFrameworkType would otherwise turn away. Primitives without an entry, such as byte or
    /// short, end in Create's NotSupportedException.
    /// </summary>
    private static readonly Dictionary<Type, JsonCodec> BuiltIn = new()
    {
        [typeof(int)] = new IntegerCodec<int>(
            "a 32-bit integer", static (ref Utf8JsonReader r, out int v) => r.TryGetInt32(out v), static (w, v) => w.WriteNumberValue(v)),
        [typeof(long)] = new IntegerCodec<long>(
            "a 64-bit integer", static (ref Utf8JsonReader r, out long v) => r.TryGetInt64(out v), static (w, v) => w.WriteNumberValue(v)),
        [typeof(float)] = SingleCodec,
        [typeof(double)] = new FloatingCodec<double>(
            "a 64-bit float", static (ref Utf8JsonReader r, out double v) => r.TryGetDouble(out v)),
        [typeof(bool)] = new BoolCodec(),
        [typeof(string)] = new StringCodec(),
        [typeof(Vector2)] = new FloatVectorCodec(
            SingleCodec, ["x", "y"], static v => [((Vector2)v).X, ((Vector2)v).Y], static c => new Vector2(c[0], c[1])),
        [typeof(Vector3)] = new FloatVectorCodec(
            SingleCodec,
            ["x", "y", "z"],
            static v => [((Vector3)v).X, ((Vector3)v).Y, ((Vector3)v).Z],
            static c => new Vector3(c[0], c[1], c[2])),
        [typeof(Quaternion)] = new FloatVectorCodec(
            SingleCodec,
            ["x", "y", "z", "w"],
            static v => [((Quaternion)v).X, ((Quaternion)v).Y, ((Quaternion)v).Z, ((Quaternion)v).W],
            static c => new Quaternion(c[0], c[1], c[2], c[3])),
    };

    /// <summary>
    /// Two threads asking at once may both run Create, but only one codec is kept and handed to
    /// both. Create calls back into For for element types, which works because GetOrAdd runs its
    /// factory outside its locks. A failure is not cached, so an unsupported type throws again on
    /// each request.
    /// </summary>
    public static JsonCodec For(Type type) => Cache.GetOrAdd(type, Create);

    /// <summary>
    /// A type with a codec of another kind, such as int or a list, gets the message below; a type
    /// with no codec at all already fails inside For.
    /// </summary>
    public static RecordCodec RecordFor(Type type) =>
        For(type) as RecordCodec
        ?? throw new NotSupportedException($"JsonUtil reads and writes plain records (classes or structs); {DisplayName(type)} is not one.");

    /// <summary>
    /// Builds a readable name for messages by recursion: a List of int arrays comes out as
    /// List&lt;Int32[]&gt;.
    /// </summary>
    public static string DisplayName(Type type)
    {
        if (type.IsArray)
        {
            return DisplayName(type.GetElementType()!) + "[]";
        }

        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name;
        // Reflection names a generic type with its parameter count, as in List`1, and the part
        // from the backtick on is cut. A plain type nested in a generic one is generic too but has
        // no backtick, hence the check for a negative index.
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", type.GetGenericArguments().Select(DisplayName)) + ">";
    }

    private static JsonCodec Create(Type type)
    {
        if (BuiltIn.TryGetValue(type, out var builtIn))
        {
            return builtIn;
        }

        if (type.IsEnum)
        {
            return new EnumCodec(type);
        }

        // Matches one-dimensional, zero-based arrays only. A jagged int[][] works through the
        // recursive For, while int[,] falls through to the exception at the end.
        if (type.IsSZArray)
        {
            return new ArrayCodec(type.GetElementType()!, For(type.GetElementType()!));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return new ListCodec(type, For(type.GetGenericArguments()[0]));
        }

        // Comes last, since it accepts the remaining non-framework classes and structs. Building
        // the codec does not look at the fields, so an unsupported field type shows up only when
        // the record is first read or written.
        if (IsPlainRecord(type))
        {
            return new RecordCodec(type);
        }

        throw new NotSupportedException($"{DisplayName(type)} is not a type JsonUtil can read or write.");
    }

    /// <summary>
    /// Rules out what cannot be created or boxed as an object with fields: abstract types and
    /// interfaces, open generics, ref structs, pointers and delegates.
    /// </summary>
    private static bool IsPlainRecord(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsByRef || type.IsByRefLike || type.IsArray
            || type.IsAbstract || type.IsInterface || type.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(type))
        {
            return false;
        }

        return !IsFrameworkType(type);
    }

    // Framework types (DateTime, Dictionary, Nullable, ...) keep their state in private fields; writing them as
    // records would silently produce "{}".
    private static bool IsFrameworkType(Type type) =>
        type.Assembly == typeof(object).Assembly
        || type.Namespace is "System"
        || type.Namespace?.StartsWith("System.", StringComparison.Ordinal) == true;

    /// <summary>
    /// Lists the saved fields of a type, those of its base classes first. The walk goes from the
    /// type upwards and stops at the first framework type, object at the latest; the stack then
    /// reverses it, so for B deriving from A the fields of A precede those of B.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.GameAssembliesKept)]
    internal static RecordField[] FieldsOf(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && !IsFrameworkType(t); t = t.BaseType)
        {
            chain.Push(t);
        }

        var fields = new List<RecordField>();
        foreach (var declaring in chain)
        {
            // DeclaredOnly with one query per class is what finds the private fields of base
            // classes, which a single query on the derived type would leave out.
            var declared = declaring
                .GetFields(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(FieldCopier.IsSaved)
                .OrderBy(DeclarationOrder);
            foreach (var field in declared)
            {
                // A private field may share its name with one in a base class. Both would become
                // the same JSON member, and the lookup by name could not hold the two, so the type
                // is refused.
                if (fields.Any(f => f.Name == field.Name))
                {
                    throw new NotSupportedException($"JsonUtil cannot handle {DisplayName(type)}: two fields are named '{field.Name}'.");
                }

                fields.Add(new RecordField(field, CodecOfField(type, field)));
            }
        }

        return [.. fields];
    }

    // Fields are written in the order they are declared. An ahead-of-time compiled program keeps no metadata
    // tokens; there the reflection lists a type's fields in that order already, and the stable sort keeps it.
    private static int DeclarationOrder(FieldInfo field) => field.HasMetadataToken() ? field.MetadataToken : 0;

    /// <summary>
    /// Adds the field and its record to the message, so that a failure deep in a list's element
    /// type can still be traced to the field that declares it.
    /// </summary>
    private static JsonCodec CodecOfField(Type record, FieldInfo field)
    {
        try
        {
            return For(field.FieldType);
        }
        catch (NotSupportedException e)
        {
            throw new NotSupportedException($"JsonUtil cannot handle field '{field.Name}' of {DisplayName(record)}: {e.Message}", e);
        }
    }

    /// <summary>
    /// New records start from their parameterless constructor, so missing members keep the initializer values;
    /// a class without one starts with every field zero.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = NativeBuild.GameAssembliesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.GameAssembliesKept)]
    internal static Func<object> CreatorFor(Type type)
    {
        // The struct is created boxed, and fields are later set inside that box. An explicit
        // parameterless constructor runs if the struct has one.
        if (type.IsValueType)
        {
            return () => Activator.CreateInstance(type, nonPublic: true)!;
        }

        // Private constructors are found as well. An exception thrown inside one reaches the
        // caller wrapped in a TargetInvocationException, while GetUninitializedObject runs neither
        // constructor nor field initializers.
        var constructor = type.GetConstructor(
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, binder: null, Type.EmptyTypes, modifiers: null);
        return constructor is null ? () => RuntimeHelpers.GetUninitializedObject(type) : () => constructor.Invoke(null);
    }
}

/// <summary>
/// A member that has been read but not yet stored in a record.
/// </summary>
internal readonly record struct RecordMemberValue(RecordField Field, object? Value);

internal sealed class RecordField(FieldInfo info, JsonCodec codec)
{
    public FieldInfo Info { get; } = info;

    public string Name { get; } = info.Name;

    /// <summary>
    /// Encoded once here rather than at each write. The relaxed encoder leaves characters such as
    /// &lt; or é in a field name unescaped.
    /// </summary>
    public JsonEncodedText EncodedName { get; } = JsonEncodedText.Encode(info.Name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping);

    public JsonCodec Codec { get; } = codec;
}

/// <summary>
/// Reads and writes a class or struct field by field. ReadMembers and Apply are separate so that a
/// caller can also fill an object it already has, and malformed JSON throws before that object is
/// touched.
/// </summary>
internal sealed class RecordCodec : JsonCodec
{
    // Field lists are resolved on first use so that records may refer to their own type.
    private readonly Lazy<RecordField[]> _fields;
    /// <summary>
    /// Names match by ordinal comparison, so a member "hp" does not reach a field Hp. If resolving
    /// the fields throws, the Lazy keeps the exception and throws it again on later uses.
    /// </summary>
    private readonly Lazy<Dictionary<string, RecordField>> _fieldsByName;
    private readonly Func<object> _create;

    public RecordCodec(Type type)
    {
        Type = type;
        _fields = new Lazy<RecordField[]>(() => JsonCodecs.FieldsOf(type));
        _fieldsByName = new Lazy<Dictionary<string, RecordField>>(() => _fields.Value.ToDictionary(f => f.Name, StringComparer.Ordinal));
        _create = JsonCodecs.CreatorFor(type);
    }

    public Type Type { get; }

    public object CreateInstance() => _create();

    /// <summary>
    /// Writes the fields of the declared type, not of the object's runtime type: a field declared
    /// as a base class that holds a derived object loses the derived fields.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, object? value)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartObject();
        foreach (var field in _fields.Value)
        {
            writer.WritePropertyName(field.EncodedName);
            field.Codec.Write(writer, field.Info.GetValue(value));
        }

        writer.WriteEndObject();
    }

    public override object? Read(ref Utf8JsonReader reader, JsonReadContext context)
    {
        // Null for a struct goes on to ReadMembers, which rejects it as not being an object.
        if (reader.TokenType == JsonTokenType.Null && !Type.IsValueType)
        {
            return null;
        }

        // The members are read before the instance is created, so no constructor runs for JSON
        // that fails.
        var members = ReadMembers(ref reader, context);
        var record = CreateInstance();
        Apply(record, members);
        return record;
    }

    /// <summary>
    /// Returns the known members in document order. A name given twice yields two entries, and
    /// Apply, setting them in turn, lets the last one win.
    /// </summary>
    public List<RecordMemberValue> ReadMembers(ref Utf8JsonReader reader, JsonReadContext context)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw context.WrongToken(ref reader, "an object");
        }

        // Resolved before the first member so that an unsupported field type fails every read, not only some.
        var fieldsByName = _fieldsByName.Value;
        var members = new List<RecordMemberValue>();
        while (NextMember(ref reader, context, out var name))
        {
            if (!fieldsByName.TryGetValue(name, out var field))
            {
                // Skip moves to the end of a nested object or array and stays put on a simple
                // value, so either way the next NextMember finds the following name.
                reader.Skip();
                continue;
            }

            // EnterMember and Leave bracket the nested read and must stay paired whenever the loop
            // goes on to another member.
            context.EnterMember(name);
            members.Add(new RecordMemberValue(field, field.Codec.Read(ref reader, context)));
            context.Leave();
        }

        return members;
    }

    /// <summary>
    /// Fields without an entry keep the value the record already has. A struct must be passed in
    /// its box, and the caller must go on using that box, since SetValue changes only the boxed
    /// copy.
    /// </summary>
    public void Apply(object record, List<RecordMemberValue> members)
    {
        foreach (var member in members)
        {
            member.Field.Info.SetValue(record, member.Value);
        }
    }
}

internal sealed class IntegerCodec<T>(string description, TryGetJsonNumber<T> tryGet, Action<Utf8JsonWriter, T> write) : JsonCodec
    where T : struct
{
    public override void Write(Utf8JsonWriter writer, object? value) => write(writer, (T)value!);

    public override object? Read(ref Utf8JsonReader reader, JsonReadContext context)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw context.WrongToken(ref reader, description);
        }

        // Fails for a fraction and for a number outside the type: 3000000000 is refused for int
        // but read for long.
        if (!tryGet(ref reader, out var value))
        {
            throw context.Invalid(ref reader, $"{NumberText(ref reader)} is not {description}");
        }

        return value;
    }
}

/// <summary>
/// JSON has no number for NaN or the infinities, so these travel as strings holding a name, and
/// reading accepts both forms.
/// </summary>
internal sealed class FloatingCodec<T>(string description, TryGetJsonNumber<T> tryGet) : JsonCodec
    where T : struct, IFloatingPointIeee754<T>
{
    public override void Write(Utf8JsonWriter writer, object? value)
    {
        var number = (T)value!;
        if (T.IsFinite(number))
        {
            // The text goes out unchecked, so RoundTripNumberText.Format must yield a valid JSON
            // number.
            writer.WriteRawValue(RoundTripNumberText.Format(number), skipInputValidation: true);
        }
        else
        {
            writer.WriteStringValue(RoundTripNumberText.NonFiniteName(number));
        }
    }

    public override object? Read(ref Utf8JsonReader reader, JsonReadContext context)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                // The parser gives an infinity for a number too large; that is not the number written.
                if (!tryGet(ref reader, out var number) || !T.IsFinite(number))
                {
                    // For a float, 1e39 parses as infinity and ends here, quoted as it was
                    // written.
                    throw context.Invalid(ref reader, $"{NumberText(ref reader)} is out of range for {description}");
                }

                return number;
            case JsonTokenType.String:
                // A string is taken only as the name of a non-finite value.
                var text = context.ReadText(ref reader);
                if (!RoundTripNumberText.TryParseNonFiniteName(text, out T named))
                {
                    throw context.Invalid(ref reader, $"\"{text}\" is not {description}");
                }

                return named;
            default:
                throw context.WrongToken(ref reader, description);
        }
    }
}

internal sealed class BoolCodec : JsonCodec
{
    public override void Write(Utf8JsonWriter writer, object? value) => writer.WriteBooleanValue((bool)value!);

    /// <summary>
    /// Takes only the two literals; the number 1, the string "true" and null are refused.
    /// </summary>
    public override object? Read(ref Utf8JsonReader reader, JsonReadContext context) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw context.WrongToken(ref reader, "true or false"),
    };
}

internal sealed class StringCodec : JsonCodec
{
    public override void Write(Utf8JsonWriter writer, object? value)
    {
        if (value is null)
        {
            writer.WriteNullValue();
        }
        else if (JsonText.NeedsExactEscapes((string)value))
        {
            // The standard writer would put U+FFFD for the half character; the escape reads back as written.
            writer.WriteRawValue(JsonText.Literal((string)value), skipInputValidation: true);
        }
        else
        {
            writer.WriteStringValue((string)value);
        }
    }

    /// <summary>
    /// Null is a value of its own here: it replaces whatever the field's initializer set, while a
    /// missing member leaves that in place.
    /// </summary>
    public override object? Read(ref Utf8JsonReader reader, JsonReadContext context) => reader.TokenType switch
    {
        JsonTokenType.String => context.ReadText(ref reader),
        JsonTokenType.Null => null,
        _ => throw context.WrongToken(ref reader, "a string"),
    };
}

/// <summary>
/// Stores enums as numbers, so renaming an enum member keeps saved data readable while renumbering
/// changes its meaning. A number that no member has is accepted, as long as it fits the underlying
/// type.
/// </summary>
internal sealed class EnumCodec(Type enumType) : JsonCodec
{
    private readonly TypeCode _underlying = Type.GetTypeCode(Enum.GetUnderlyingType(enumType));

    public override void Write(Utf8JsonWriter writer, object? value)
    {
        // Values above long.MaxValue exist only in a ulong enum and would overflow ToInt64; the
        // other underlying types fit in a long.
        if (_underlying == TypeCode.UInt64)
        {
            writer.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public override object? Read(ref Utf8JsonReader reader, JsonReadContext context)
    {
        var description = "an integer value of " + enumType.Name;
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw context.WrongToken(ref reader, description);
        }

        if (_underlying == TypeCode.UInt64)
        {
            return reader.TryGetUInt64(out var unsigned)
                ? Enum.ToObject(enumType, unsigned)
                : throw context.Invalid(ref reader, $"{NumberText(ref reader)} is not {description}");
        }

        // The range check has to come before Enum.ToObject, which cuts off excess bits without
        // complaint: 256 would turn into 0 in a byte enum.
        return reader.TryGetInt64(out var signed) && FitsUnderlying(signed)
            ? Enum.ToObject(enumType, signed)
            : throw context.Invalid(ref reader, $"{NumberText(ref reader)} is not {description}");
    }

    /// <summary>
    /// Only a long enum reaches the default case, where TryGetInt64 has already checked the range.
    /// </summary>
    private bool FitsUnderlying(long value) => _underlying switch
    {
        TypeCode.SByte => value is >= sbyte.MinValue and <= sbyte.MaxValue,
        TypeCode.Byte => value is >= byte.MinValue and <= byte.MaxValue,
        TypeCode.Int16 => value is >= short.MinValue and <= short.MaxValue,
        TypeCode.UInt16 => value is >= ushort.MinValue and <= ushort.MaxValue,
        TypeCode.Int32 => value is >= int.MinValue and <= int.MaxValue,
        TypeCode.UInt32 => value is >= uint.MinValue and <= uint.MaxValue,
        _ => true,
    };
}

/// <summary>The float vectors of System.Numerics as objects with lower-case component names.</summary>
internal sealed class FloatVectorCodec(JsonCodec component, string[] names, Func<object, float[]> split, Func<float[], object> join) : JsonCodec
{
    /// <summary>
    /// The order of names must match the order in which split produces the components and join
    /// takes them, as they are paired by index alone.
    /// </summary>
    private readonly JsonEncodedText[] _encodedNames = [.. names.Select(n => JsonEncodedText.Encode(n))];

    public override void Write(Utf8JsonWriter writer, object? value)
    {
        var components = split(value!);
        writer.WriteStartObject();
        for (var i = 0; i < components.Length; i++)
        {
            writer.WritePropertyName(_encodedNames[i]);
            component.Write(writer, components[i]);
        }

        writer.WriteEndObject();
    }

    public override object? Read(ref Utf8JsonReader reader, JsonReadContext context)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw context.WrongToken(ref reader, "an object with members " + string.Join(", ", names));
        }

        // Components start at 0 and missing ones stay so: {"y": 2} read as a Vector3 gives (0, 2,
        // 0). The field's initializer value is not merged in, and a Quaternion without "w" gets w
        // = 0, not the identity's 1.
        var components = new float[names.Length];
        while (NextMember(ref reader, context, out var name))
        {
            var index = Array.IndexOf(names, name);
            // The comparison is case-sensitive, so "X" is skipped as unknown.
            if (index < 0)
            {
                reader.Skip();
                continue;
            }

            context.EnterMember(name);
            components[index] = (float)component.Read(ref reader, context)!;
            context.Leave();
        }

        return join(components);
    }
}

/// <summary>
/// Shares the reading and writing of arrays and lists; only building the final collection is left
/// to the subclasses. Null and empty stay distinct in both directions, as null and [].
/// </summary>
internal abstract class SequenceCodec(JsonCodec element) : JsonCodec
{
    public override void Write(Utf8JsonWriter writer, object? value)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartArray();
        foreach (var item in (IEnumerable)value)
        {
            element.Write(writer, item);
        }

        writer.WriteEndArray();
    }

    public override object? Read(ref Utf8JsonReader reader, JsonReadContext context)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw context.WrongToken(ref reader, "an array");
        }

        // The length is unknown until the closing bracket, so the elements are gathered first and
        // Build makes the collection from them.
        var items = new List<object?>();
        while (true)
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                break;
            }

            // The count before adding is the index of the element about to be read, 0 for the
            // first.
            context.EnterElement(items.Count);
            items.Add(element.Read(ref reader, context));
            context.Leave();
        }

        return Build(items);
    }

    /// <summary>
    /// Receives the elements in document order, boxed as the element codec returned them; an empty
    /// list must give an empty collection, not null.
    /// </summary>
    protected abstract object Build(List<object?> items);
}

internal sealed class ArrayCodec(Type elementType, JsonCodec element) : SequenceCodec(element)
{
    protected override object Build(List<object?> items)
    {
        // The array needs the real element type: an object[] could not be assigned to an int[]
        // field. SetValue unboxes each element into its slot.
        var array = Array.CreateInstance(elementType, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            array.SetValue(items[i], i);
        }

        return array;
    }
}

internal sealed class ListCodec(Type listType, JsonCodec element) : SequenceCodec(element)
{
    /// <summary>
    /// The list is created by reflection, so the attribute keeps List's constructor from being
    /// trimmed away.
    /// </summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = NativeBuild.ListConstructorKept)]
    protected override object Build(List<object?> items)
    {
        // The element type is known only at run time, so items are added through the non-generic
        // IList, which casts each one to it and throws if the type is wrong.
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
        {
            list.Add(item);
        }

        return list;
    }
}
