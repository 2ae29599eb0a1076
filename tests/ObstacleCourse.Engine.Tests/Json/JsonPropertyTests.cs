/*
 * Runs JsonUtil over many generated inputs, where JsonUtilTests uses chosen ones. The generators
 * build up from awkward floats and texts to whole Mixed records. One property writes a record,
 * reads it and writes it again; the other feeds damaged JSON and allows only a result or a
 * JsonFormatException. Both use fixed seeds, so the same cases come up on each run.
 */
using System.Numerics;
using CsCheck;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Json;

/// <summary>The JSON utility over generated records and texts.</summary>
public class JsonPropertyTests
{
    /// <summary>
    /// The weights give a special value in about one case out of five. Both ends of the index range
    /// are included, which matches the six entries.
    /// </summary>
    private static readonly Gen<float> AnyFloat = Gen.Frequency(
        (4, Gen.Float),
        (1, Gen.Int[0, 5].Select(i => new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, float.Epsilon, float.MaxValue }[i])));

    private static readonly Gen<Inner> Inners = Gen.Select(Gen.Int, Properties.AwkwardText(10), (n, s) => new Inner { number = n, label = s });

    /// <summary>
    /// Built in two steps, where the second adds the vector, the collections and the nested record
    /// to the head. The field pair is not generated and keeps its default.
    /// </summary>
    private static readonly Gen<Mixed> Records =
        Gen.Select(Gen.Int, Gen.Long, AnyFloat, Gen.Double, Gen.Bool, Properties.AwkwardText(20), Gen.Enum<Slot>(), Gen.Enum<SmallSlot>())
            .SelectMany(head => Gen.Select(Gen.Select(AnyFloat, AnyFloat, AnyFloat), Gen.Int.Array[0, 5], Inners.List[0, 3], Inners, (v, ints, inners, inner) =>
            {
                // Taken apart by position, so the names must follow the order of the generators
                // above.
                var (i, l, f, d, b, s, e, small) = head;
                return new Mixed
                {
                    i = i,
                    l = l,
                    f = f,
                    d = d,
                    b = b,
                    s = s,
                    e = e,
                    small = small,
                    v = new Vector3(v.Item1, v.Item2, v.Item3),
                    ints = ints,
                    inners = inners,
                    inner = inner,
                };
            }));

    [Fact]
    public void Any_record_written_then_read_is_the_same_record()
    {
        Properties.ForAll(Records, cases: 500, seed: 5, record =>
        {
            string json = JsonUtil.ToJson(record);
            var read = JsonUtil.FromJson<Mixed>(json);

            // The text is exact (shortest round-trip numbers, exact string escapes), so equal text is an equal record.
            Assert.Equal(json, JsonUtil.ToJson(read));
            // Equal text would not show a loss that happens the same way in both writes, so a
            // string and a float are also compared directly. Bits are used because -0 equals 0 as
            // a number.
            Assert.Equal(record.s, read.s);
            Assert.Equal(BitConverter.SingleToInt32Bits(record.f), BitConverter.SingleToInt32Bits(read.f));
        });
    }

    [Fact]
    public void Any_text_reads_or_raises_the_engines_json_exception()
    {
        string sample = JsonUtil.ToJson(new Mixed { s = "x", ints = [1, 2], inners = [new Inner()] });
        // Keeps the text before the first index, inserts the awkward text and goes on from the
        // second. With 4 and 9, characters 4 to 8 are replaced; if the second index is not past
        // the first, nothing is removed and the text is only inserted.
        var damaged = Gen.Select(Gen.Int[0, sample.Length - 1], Gen.Int[0, sample.Length], Properties.AwkwardText(4))
            .Select(c => sample[..c.Item1] + c.Item3 + sample[System.Math.Max(c.Item1, System.Math.Min(c.Item2, sample.Length))..]);
        var texts = Gen.Frequency((3, damaged), (1, Properties.AwkwardText(30)));

        Properties.ForAll(texts, cases: 1000, seed: 6, text =>
        {
            try
            {
                // The result is ignored, since damaged text may still be valid JSON. An exception
                // of another type is not caught and fails the test.
                JsonUtil.FromJson<Mixed>(text);
            }
            catch (JsonFormatException e)
            {
                Assert.Contains("JSON for Mixed", e.Message, StringComparison.Ordinal);
            }
        });
    }
}
