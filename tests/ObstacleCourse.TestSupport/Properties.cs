using CsCheck;

namespace ObstacleCourse.TestSupport;

/// <summary>
/// Property checks that run the same cases on every run: a fixed seed, a fixed number of cases, one after another on
/// the test's own thread. A failing case is reported with its number and its value.
/// </summary>
public static class Properties
{
    public static void ForAll<T>(Gen<T> gen, int cases, ulong seed, Action<T> property)
    {
        var pcg = new PCG(1, seed);
        for (int i = 0; i < cases; i++)
        {
            T value = gen.Generate(pcg, null!, out _);
            try
            {
                property(value);
            }
            catch (Exception e)
            {
                throw new PropertyFailedException($"case {i} of seed {seed}: {Check.Print(value)}", e);
            }
        }
    }

    /// <summary>Text as a player's data or a damaged file may hold it: letters, JSON's own marks, control characters, and unpaired surrogates.</summary>
    public static Gen<string> AwkwardText(int maxLength) =>
        Gen.Frequency(
            (6, Gen.Char['a', 'z']),
            (2, Gen.Char["\"\\/{}[]:,. 0123456789-+eE"]),
            (1, Gen.Char['\0', '\u001f']),
            (1, Gen.Char['\ud800', '\udfff']),
            (1, Gen.Char))
        .Array[0, maxLength]
        .Select(chars => new string(chars));
}

public sealed class PropertyFailedException(string message, Exception inner) : Exception(message, inner)
{
}
