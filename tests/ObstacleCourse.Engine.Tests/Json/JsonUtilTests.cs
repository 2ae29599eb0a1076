/*
 * Pins down the JSON that JsonUtil writes and what it accepts, using the records declared beside
 * these tests. ToJson is compared with exact text, and FromJson and FromJsonOverwrite are checked
 * through the fields they fill. Bad text must raise JsonFormatException with a message that gives
 * the path and byte position, whereas a type that cannot be handled is the caller's fault and
 * raises NotSupportedException. Several expected texts depend on the order and starting values of
 * the record fields.
 */
using System.Globalization;
using System.Numerics;

namespace ObstacleCourse.Engine.Tests.Json;

public sealed class JsonUtilTests
{
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1e-38f)]
    [InlineData(-0.0f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)]
    [InlineData(1f / 3f)]
    [InlineData(16777216f)]
    [InlineData(-2f)]
    [InlineData(123456.79f)]
    public void Every_float_reads_back_to_the_same_bits(float value)
    {
        // Bits are compared, not values, because -0 and 0 are equal as floats.
        var json = JsonUtil.ToJson(new FloatBox { value = value });

        var back = JsonUtil.FromJson<FloatBox>(json);

        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.value));
        // Cuts off the opening {"value": and the closing brace, which leaves the bare number.
        var text = json["{\"value\":".Length..^1];
        // A second parser reads the number too, so a writer and reader that share the same mistake
        // would not pass. The invariant culture keeps the decimal point independent of the
        // machine's settings.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(float.Parse(text, CultureInfo.InvariantCulture)));
        // A whole float must still look like a float, so 2 is written as 2.0.
        Assert.True(text.Contains('.') || text.Contains('E'), $"'{text}' should not read as an integer");
    }

    [Theory]
    [InlineData(-0.0f, "-0.0")]
    [InlineData(2f, "2.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e-38f, "1E-38")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(float.Epsilon, "1E-45")]
    public void Floats_are_written_in_the_shortest_round_trip_form_with_a_fraction_or_exponent(float value, string text)
    {
        Assert.Equal("{\"value\":" + text + "}", JsonUtil.ToJson(new FloatBox { value = value }));
    }

    [Fact]
    public void Negative_zero_keeps_its_sign()
    {
        var back = JsonUtil.FromJson<FloatBox>(JsonUtil.ToJson(new FloatBox { value = -0.0f }));

        // The sign needs its own check, since the comparison with 0 below also holds for -0.
        Assert.True(float.IsNegative(back.value));
        Assert.Equal(0f, back.value);
    }

    [Fact]
    public void A_position_record_is_one_compact_object_of_its_fields_in_declaration_order()
    {
        var json = JsonUtil.ToJson(new PositionRecord { x = 1.5f, y = -2f, z = 0.1f });

        Assert.Equal("{\"x\":1.5,\"y\":-2.0,\"z\":0.1}", json);
        var back = JsonUtil.FromJson<PositionRecord>(json);
        Assert.Equal((1.5f, -2f, 0.1f), (back.x, back.y, back.z));
    }

    [Fact]
    public void A_rotation_record_round_trips()
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f);
        var json = JsonUtil.ToJson(new RotationRecord { x = rotation.X, y = rotation.Y, z = rotation.Z, w = rotation.W });

        // A quarter turn about Y has sin 45° and cos 45° as its Y and W, both 0.70710677 as
        // floats.
        Assert.Equal("{\"x\":0.0,\"y\":0.70710677,\"z\":0.0,\"w\":0.70710677}", json);
        var back = JsonUtil.FromJson<RotationRecord>(json);
        Assert.Equal(rotation, new Quaternion(back.x, back.y, back.z, back.w));
    }

    [Fact]
    public void Members_are_public_and_marked_private_fields_base_first_without_properties_static_readonly_or_nonserialized()
    {
        var record = new MemberRules();

        // Leaves out the const, static and readonly fields, the one marked NonSerialized, the
        // unmarked private one and the property. The private field marked SerializeField is
        // written in its declared place.
        Assert.Equal("{\"first\":1,\"visible\":2,\"kept\":4,\"last\":6}", JsonUtil.ToJson(record));

        // Offers a new value for excluded members as well. They must keep their old ones: skipped
        // stays 3, hidden 5, Property 10, fixedValue 7 and shared 8.
        var back = JsonUtil.FromJson<MemberRules>(
            "{\"first\":11,\"visible\":12,\"skipped\":13,\"kept\":14,\"hidden\":15,\"last\":16,\"Property\":20,\"fixedValue\":17,\"shared\":18}");
        Assert.Equal((11, 12, 3, 16, 10, 7, 8), (back.first, back.visible, back.skipped, back.last, back.Property, back.fixedValue, MemberRules.shared));
        Assert.Equal((14, 5), back.Private);
    }

    [Fact]
    public void Every_supported_field_type_has_its_json_form_and_reads_back()
    {
        var json = JsonUtil.ToJson(new EveryFieldType());

        // Enums appear as numbers, vectors and quaternions as objects with lower-case members, and
        // null references as null. The quotes in the string are escaped, while the accented letter
        // is written as it is.
        Assert.Equal(
            "{\"i\":-3,\"l\":1099511627776,\"f\":0.5,\"d\":0.1,\"b\":true,\"s\":\"say \\\"hi\\\" caf\u00e9\",\"e\":5,"
            + "\"v2\":{\"x\":1.0,\"y\":-2.0},\"v3\":{\"x\":0.1,\"y\":2.5,\"z\":-3.0},\"q\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},"
            + "\"inner\":{\"number\":1,\"label\":\"inner\"},\"pair\":{\"a\":2,\"b\":true},\"noInner\":null,\"noText\":null,"
            + "\"ints\":[1,2,3],\"noFloats\":null,\"names\":[\"Red\",\"\",\"Blue\"],\"inners\":[{\"number\":7,\"label\":\"seven\"}],"
            + "\"points\":[{\"x\":1.0,\"y\":1.0,\"z\":1.0}]}",
            json);

        // The changed number proves that the value came from the text, since a reader that did
        // nothing would leave the starting value of -3.
        var back = JsonUtil.FromJson<EveryFieldType>(json.Replace("\"i\":-3", "\"i\":-4", StringComparison.Ordinal));

        Assert.Equal(-4, back.i);
        // Writing the result again compares all the remaining fields at once.
        Assert.Equal(JsonUtil.ToJson(back), json.Replace("\"i\":-3", "\"i\":-4", StringComparison.Ordinal));
        Assert.Null(back.noInner);
        Assert.Null(back.noFloats);
        Assert.Equal(Slot.Shoes, back.e);
        Assert.Equal(new Vector3(0.1f, 2.5f, -3f), back.v3);
    }

    [Fact]
    public void Records_may_contain_their_own_type()
    {
        var chain = new Node { value = 1, next = new Node { value = 2 } };

        var json = JsonUtil.ToJson(chain);

        // The null at the end is written out, and it closes the chain.
        Assert.Equal("{\"value\":1,\"next\":{\"value\":2,\"next\":null}}", json);
        Assert.Equal(2, JsonUtil.FromJson<Node>(json).next!.value);
    }

    /// <summary>
    /// 0 stands for a node that points to itself, and 65 for a straight chain of that many nodes.
    /// Both give the same nesting message, so a cycle is caught by its depth; without a limit,
    /// writing it would not end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(65)]
    public void A_reference_cycle_or_a_chain_64_deep_is_refused_with_the_engines_exception_naming_the_record(int chain)
    {
        var first = new Node { value = 1 };
        var last = first;
        for (int i = 1; i < chain; i++)
        {
            // Links the new node to the old last one and then steps on to it. The target last.next
            // is fixed before last itself changes.
            last = last.next = new Node { value = i };
        }

        // For 0 the loop has not run, so first and last are the same node and this closes the
        // cycle.
        last.next = chain == 0 ? first : null;

        var error = Assert.Throws<JsonFormatException>(() => JsonUtil.ToJson(first));
        Assert.StartsWith("Cannot write Node as JSON: its records nest 64 or more levels deep", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Strings_with_unpaired_surrogates_read_back_exactly_as_written()
    {
        // A high surrogate alone, a low one alone and then a proper pair. The lone halves are not
        // valid Unicode text and have to be escaped, while the pair is written directly.
        var record = new Mixed { s = "a\ud800 \udc00b \ud83d\ude00" };

        string json = JsonUtil.ToJson(record);

        Assert.Contains("\"a\\uD800 \\uDC00b \ud83d\ude00\"", json, StringComparison.Ordinal);
        Assert.Equal(record.s, JsonUtil.FromJson<Mixed>(json).s);
        // Here the JSON text itself holds the escape, in lower-case hex, so reading does not
        // depend on how ToJson spells it.
        Assert.Equal("\ud800", JsonUtil.FromJson<Mixed>("{\"s\":\"\\ud800\"}").s);
    }

    [Fact]
    public void Missing_members_keep_the_values_the_record_starts_with()
    {
        var empty = JsonUtil.FromJson<WithDefaults>("{}");
        // The nested object is made afresh and not merged into the one the record starts with:
        // number becomes 1, Inner's own default, and not the 3 set by WithDefaults.
        var some = JsonUtil.FromJson<WithDefaults>("{\"gold\":2,\"inner\":{\"label\":\"x\"}}");
        var position = JsonUtil.FromJson<PositionRecord>("{\"y\":4.0}");
        var made = JsonUtil.FromJson<VectorMadeRecord>("{\"x\":1.0}");

        Assert.Equal((7, "none", 0.5f, 3), (empty.gold, empty.name, empty.volume, empty.inner.number));
        Assert.Equal([1], empty.list);
        Assert.Equal((2, "none", 1, "x"), (some.gold, some.name, some.inner.number, some.inner.label));
        Assert.Equal((0f, 4f, 0f), (position.x, position.y, position.z));
        Assert.Equal((1f, 0f, 0f), (made.x, made.y, made.z));
        // Parts missing from a vector are 0. The 2 without a fraction is accepted for a float.
        Assert.Equal(new Vector3(0f, 2f, 0f), JsonUtil.FromJson<Mixed>("{\"v\":{\"y\":2}}").v);
    }

    [Fact]
    public void Unknown_members_are_ignored_and_a_repeated_member_takes_the_last_value()
    {
        // Names match by exact case, so "X" does not touch x, and of the two x members the later 2
        // wins. The x inside the unknown v belongs to that object and must not leak out. Space
        // around the object is allowed.
        var back = JsonUtil.FromJson<PositionRecord>(
            " {\"extra\":{\"deep\":[1,{\"a\":null}]},\"x\":1.0,\"X\":9,\"x\":2,\"v\":{\"x\":5,\"q\":[true]},\"more\":\"s\"}\n");

        Assert.Equal((2f, 0f, 0f), (back.x, back.y, back.z));
    }

    [Fact]
    public void Not_a_number_and_infinities_are_written_as_named_strings_and_read_back()
    {
        var json = JsonUtil.ToJson(new RotationRecord { x = float.NaN, y = float.PositiveInfinity, z = float.NegativeInfinity, w = 1f });

        // JSON has no numbers for these values, so they are written as strings; a bare NaN is
        // refused on reading.
        Assert.Equal("{\"x\":\"NaN\",\"y\":\"Infinity\",\"z\":\"-Infinity\",\"w\":1.0}", json);
        var back = JsonUtil.FromJson<RotationRecord>(json);
        // NaN is not equal to itself, so it needs its own check.
        Assert.True(float.IsNaN(back.x));
        Assert.Equal((float.PositiveInfinity, float.NegativeInfinity), (back.y, back.z));
    }

    /// <summary>
    /// Covers wrong root values, broken syntax and values that do not fit the field. Integers must
    /// be written plainly: 1e2 is refused although it equals 100, and 2147483648 is one past the
    /// largest int. 1e39 is beyond the largest float, about 3.4e38. Null is refused for an int and
    /// for the struct pair.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("5")]
    [InlineData("\"text\"")]
    [InlineData("{")]
    [InlineData("{\"i\":}")]
    [InlineData("{\"i\":1,}")]
    [InlineData("{'i':1}")]
    [InlineData("{i:1}")]
    [InlineData("{\"i\":1} {}")]
    [InlineData("{\"i\":1}x")]
    [InlineData("{\"i\":1 /* note */}")]
    [InlineData("{\"i\":01}")]
    [InlineData("{\"i\":NaN}")]
    [InlineData("{\"i\":\"1\"}")]
    [InlineData("{\"i\":2.5}")]
    [InlineData("{\"i\":1e2}")]
    [InlineData("{\"i\":2147483648}")]
    [InlineData("{\"i\":null}")]
    [InlineData("{\"l\":9223372036854775808}")]
    [InlineData("{\"f\":1e39}")]
    [InlineData("{\"f\":\"fast\"}")]
    [InlineData("{\"f\":true}")]
    [InlineData("{\"d\":1e400}")]
    [InlineData("{\"b\":1}")]
    [InlineData("{\"s\":5}")]
    [InlineData("{\"s\":\"\\q\"}")]
    [InlineData("{\"e\":\"Face\"}")]
    [InlineData("{\"small\":256}")]
    [InlineData("{\"small\":-1}")]
    [InlineData("{\"v\":[1,2,3]}")]
    [InlineData("{\"v\":{\"x\":\"1\"}}")]
    [InlineData("{\"ints\":{}}")]
    [InlineData("{\"ints\":[1,\"2\"]}")]
    [InlineData("{\"inners\":[{\"number\":true}]}")]
    [InlineData("{\"inner\":[]}")]
    [InlineData("{\"pair\":null}")]
    public void Malformed_text_raises_the_engines_format_exception(string json)
    {
        // Throws accepts only this exact type, so an exception from the underlying parser would
        // fail here.
        Assert.Throws<JsonFormatException>(() => JsonUtil.FromJson<Mixed>(json));
    }

    /// <summary>
    /// The path starts at $ for the root, and the byte is the zero-based start of the bad value. In
    /// {"i":2.5} the name and colon fill bytes 1 to 4, so the number starts at byte 5. Array
    /// elements are given by index, as in $.inners[1].number.
    /// </summary>
    [Theory]
    [InlineData("", "JSON for Mixed is empty.")]
    [InlineData("{\"i\":2.5}", "Invalid JSON for Mixed at $.i (byte 5): 2.5 is not a 32-bit integer.")]
    [InlineData("{\"f\":\"abc\"}", "Invalid JSON for Mixed at $.f (byte 5): \"abc\" is not a 32-bit float.")]
    [InlineData("{\"s\":5}", "Invalid JSON for Mixed at $.s (byte 5): expected a string, found a number.")]
    [InlineData("{\"inners\":[{},{\"number\":true}]}", "Invalid JSON for Mixed at $.inners[1].number (byte 24): expected a 32-bit integer, found a boolean.")]
    [InlineData("{\"v\":{\"z\":1e39}}", "Invalid JSON for Mixed at $.v.z (byte 10): 1e39 is out of range for a 32-bit float.")]
    [InlineData("[]", "Invalid JSON for Mixed at $ (byte 0): expected an object, found an array.")]
    public void The_message_says_what_is_wrong_and_where(string json, string message)
    {
        var error = Assert.Throws<JsonFormatException>(() => JsonUtil.FromJson<Mixed>(json));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_syntax_error_names_the_member_and_the_readers_position()
    {
        // The comma before the inner closing brace is the error, so the path names inner and not
        // number.
        var error = Assert.Throws<JsonFormatException>(() => JsonUtil.FromJson<Mixed>("{\"inner\":{\"number\":1,}}"));

        Assert.StartsWith("Malformed JSON for Mixed at $.inner: ", error.Message);
        // The rest of the message comes from System.Text.Json, so only a part of it is checked and
        // not its full wording.
        Assert.Contains("BytePositionInLine", error.Message);
        // The reader throws a type derived from JsonException, so an exact match would fail.
        Assert.IsType<System.Text.Json.JsonException>(error.InnerException, exactMatch: false);
    }

    [Fact]
    public void Overwrite_sets_only_the_members_present()
    {
        var target = new WithDefaults { gold = 100, name = "kept" };

        JsonUtil.FromJsonOverwrite("{\"gold\":5,\"list\":[4,5]}", target);

        Assert.Equal((5, "kept"), (target.gold, target.name));
        // The list is replaced, not added to: the starting 1 is gone. The name was not in the text
        // and keeps the value the caller gave it.
        Assert.Equal([4, 5], target.list);
    }

    [Fact]
    public void Overwrite_with_malformed_text_leaves_the_target_untouched()
    {
        var target = new WithDefaults { gold = 100 };

        // The gold member is valid and comes before the bad name, yet it must not be applied. The
        // whole text has to be read successfully before the target is changed.
        Assert.Throws<JsonFormatException>(() => JsonUtil.FromJsonOverwrite("{\"gold\":5,\"name\":7}", target));

        Assert.Equal((100, "none"), (target.gold, target.name));
    }

    [Fact]
    public void Types_it_cannot_handle_are_refused_as_a_fault_of_the_caller_naming_the_field()
    {
        // The dictionary is empty, so the refusal rests on the declared type of the field. The
        // message names the field, its record and the type, which is what a caller needs to find
        // it.
        var dictionary = Assert.Throws<NotSupportedException>(() => JsonUtil.ToJson(new WithDictionary()));
        Assert.Contains("field 'table' of WithDictionary", dictionary.Message);
        Assert.Contains("Dictionary<String, Int32>", dictionary.Message);
        // The text does not mention the date field, yet the record is refused: its fields are
        // checked whether or not the JSON sets them.
        Assert.Throws<NotSupportedException>(() => JsonUtil.FromJson<WithDate>("{}"));
        // The type asked for must itself be a record, so neither a bare number nor a list will do.
        Assert.Throws<NotSupportedException>(() => JsonUtil.FromJson<int>("{}"));
        Assert.Throws<NotSupportedException>(() => JsonUtil.ToJson(new List<int>()));
        // A struct argument is a copy, so values written into it would never reach the caller.
        Assert.Throws<ArgumentException>(() => JsonUtil.FromJsonOverwrite("{}", new FloatBox()));
    }
}
