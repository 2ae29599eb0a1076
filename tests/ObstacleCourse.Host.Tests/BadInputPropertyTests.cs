using CsCheck;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Game;
using ObstacleCourse.Host;
using ObstacleCourse.Host.Scripting;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>
/// Damaged content and scripts, generated from the shipped ones: each reads cleanly or gives its loader's own
/// error with one line per problem, and never another exception.
/// </summary>
public class BadInputPropertyTests
{
    private static readonly ContentPack Pack = GameContent.Load(BundledContent.Folder);

    // What a slip of the hand or a damaged copy puts into a file.
    private static readonly string[] Splices =
    [
        "\"", "{", "}", "[", "]", ",", ":", "0", "-1", "01", "1e39", "null", "true", "\"\"", "\"x\"",
        "\\ud800", "\"\\udc00\"", "\\u0000", "\u0000", "\n", "{\"ref\":\"Nowhere\"}", "\"templates/Coin\"", "\"type\": 5",
    ];

    [Fact]
    public void Any_damage_to_a_shipped_scene_gives_a_clean_load_or_one_scene_data_line()
    {
        var scenes = Pack.Build.Select(b => (b.File, Text: File.ReadAllText(Path.Combine(Pack.Directory, b.File)))).ToArray();
        var damaged = Gen.Select(Gen.Int[0, scenes.Length - 1], Edits()).Select(c => (scenes[c.Item1].File, Damage(scenes[c.Item1].Text, c.Item2)));

        Properties.ForAll(damaged, cases: 400, seed: 3, c =>
        {
            try
            {
                SceneFile.Load(c.Item2, c.File, GameContent.Catalog(), Pack.Assets);
            }
            catch (SceneDataException e)
            {
                Assert.StartsWith(c.File + ": ", e.Message, StringComparison.Ordinal);
                Assert.DoesNotContain('\n', e.Message);
            }
        });
    }

    [Fact]
    public void Any_damage_to_the_demo_script_parses_or_gives_one_numbered_line_per_problem()
    {
        string demo = File.ReadAllText(Path.Combine(Pack.Directory, PlaySession.DemoScript));
        var texts = Gen.Frequency(
            (3, Edits().Select(e => Damage(demo, e))),
            (1, Properties.AwkwardText(8).Array[1, 6].Select(words => string.Join(' ', words))));

        Properties.ForAll(texts, cases: 400, seed: 4, text =>
        {
            try
            {
                ScriptParser.Default.Parse(text, "t.txt", BundledContent.Input);
            }
            catch (ScriptParseException e)
            {
                Assert.All(e.Problems, p => Assert.Matches(@"^t\.txt:\d+: [^\n]+$", p));
            }
        });
    }

    /// <summary>A few edits at places given as fractions of the text: splice in a token, cut a stretch, or repeat one.</summary>
    private static Gen<(double At, int Kind, int Length, int Splice)[]> Edits() =>
        Gen.Select(Gen.Double[0, 1], Gen.Int[0, 2], Gen.Int[1, 40], Gen.Int[0, Splices.Length - 1]).Array[1, 3];

    private static string Damage(string text, (double At, int Kind, int Length, int Splice)[] edits)
    {
        foreach (var (at, kind, length, splice) in edits)
        {
            int i = (int)(at * text.Length);
            int n = System.Math.Min(length, text.Length - i);
            text = kind switch
            {
                0 => text[..i] + Splices[splice] + text[i..],
                1 => text[..i] + text[(i + n)..],
                _ => text[..i] + text.Substring(i, n) + text[i..],
            };
        }

        return text;
    }
}
