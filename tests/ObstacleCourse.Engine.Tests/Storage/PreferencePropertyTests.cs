/*
 * Runs the preference store against generated input, on real files in a temporary folder. One
 * property replays random operations and compares a reloaded store with the snapshot taken at the
 * last save. The other writes damaged or arbitrary bytes as the file, and checks that the store
 * either reads them or moves them aside whole. The cases of a property share one folder and one
 * path, so each case has to clear what the one before it left.
 */
using System.Text;
using CsCheck;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Storage;

/// <summary>The store's promises over generated cases: what it accepts reads back unchanged, and no file bytes break it.</summary>
public sealed class PreferencePropertyTests : IDisposable
{
    private const string GoodFile = """
        {
          "version": 1,
          "entries": {
            "Gold": {"int":25},
            "Level_2_Checkpoint_1_Pos": {"string":"{\"x\":1.5,\"y\":-2.0,\"z\":0.1}"},
            "Odd": {"float":"NaN"},
            "SFXVolume": {"float":0.5}
          }
        }

        """;

    private readonly TempFolder _folder = new();

    private string PrefsPath => _folder.File("prefs.json");

    public void Dispose() => _folder.Dispose();

    private enum Op
    {
        SetInt,
        SetFloat,
        SetString,
        Delete,
        Save,
    }

    [Fact]
    public void Any_sequence_of_sets_deletes_and_saves_reloads_to_the_entries_last_saved()
    {
        // The two Name keys differ only in an unpaired surrogate. An encoder that replaces such
        // characters would turn both into the same key, and one entry would be lost.
        var keys = Gen.OneOf(Gen.Const("Gold"), Gen.Const("Name\ud800"), Gen.Const("Name\udc00"), Properties.AwkwardText(6));
        var step = Gen.Select(Gen.Enum<Op>(), keys, Gen.Int, Gen.Float, Properties.AwkwardText(12));

        Properties.ForAll(step.Array[1, 30], cases: 150, seed: 1, steps =>
        {
            File.Delete(PrefsPath);
            var errors = new List<string>();
            var store = new PreferenceStore(PrefsPath, reportError: errors.Add);
            // Starting from the empty snapshot covers sequences without a Save: nothing may then
            // be found on reload. Sets and deletes after the last Save are likewise not expected.
            IReadOnlyDictionary<string, PrefValue> saved = store.Snapshot();
            foreach (var (op, key, number, fraction, text) in steps)
            {
                switch (op)
                {
                    case Op.SetInt:
                        store.SetInt(key, number);
                        break;
                    case Op.SetFloat:
                        store.SetFloat(key, fraction);
                        break;
                    case Op.SetString:
                        store.SetString(key, text);
                        break;
                    case Op.Delete:
                        store.DeleteKey(key);
                        break;
                    default:
                        Assert.True(store.Save());
                        saved = store.Snapshot();
                        break;
                }
            }

            var reloaded = new PreferenceStore(PrefsPath, reportError: errors.Add);

            Assert.Empty(errors);
            Assert.Equal(saved, reloaded.Snapshot());
        });
    }

    [Fact]
    public void Any_file_bytes_load_or_load_with_entries_skipped_or_are_set_aside_and_never_overwritten()
    {
        byte[] good = Encoding.UTF8.GetBytes(GoodFile);
        var damaged = Gen.Select(Gen.Int[0, good.Length - 1], Gen.Byte, Gen.Int[0, 3]).Array[1, 4].Select(edits =>
        {
            var bytes = new List<byte>(good);
            foreach (var (at, value, kind) in edits)
            {
                // An earlier edit may have shortened the list. If one cuts it at 10, bytes 0 to 9
                // remain, and a later edit at 50 lands on 9.
                int i = System.Math.Min(at, bytes.Count - 1);
                switch (kind)
                {
                    case 0:
                        bytes[i] = value;
                        break;
                    case 1:
                        bytes.Insert(i, value);
                        break;
                    case 2:
                        bytes.RemoveAt(i);
                        break;
                    default:
                        bytes.RemoveRange(i, bytes.Count - i);
                        break;
                }

                // A cut at position 0 empties the list, and the next edit would then get index -1.
                // One byte keeps the index valid.
                if (bytes.Count == 0)
                {
                    bytes.Add(value);
                }
            }

            return bytes.ToArray();
        });
        // About four cases in five are damaged copies of the good file, which get far into the
        // loader; the rest are up to 40 arbitrary bytes, the empty file included.
        var files = Gen.Frequency((4, damaged), (1, Gen.Byte.Array[0, 40].Select(b => b)));

        Properties.ForAll(files, cases: 400, seed: 2, bytes =>
        {
            // Files set aside by the previous case must go too, or Assert.Single below would count
            // them.
            foreach (var file in Directory.GetFiles(_folder.Root))
            {
                File.Delete(file);
            }

            File.WriteAllBytes(PrefsPath, bytes);
            var errors = new List<string>();
            var store = new PreferenceStore(PrefsPath, reportError: errors.Add);
            store.SetInt("Written", 1);
            bool saved = store.Save();

            var aside = Directory.GetFiles(_folder.Root, "prefs.json.corrupt-*");
            if (aside.Length > 0)
            {
                // Set aside: the damaged bytes are kept whole, and the new file holds only what this run wrote.
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(aside)));
                Assert.Contains(errors, e => e.Contains("moved it to", StringComparison.Ordinal));
                Assert.Equal(["Written"], new PreferenceStore(PrefsPath).Keys);
            }
            else
            {
                // Read: every error is a skipped entry, and what was saved loads again without a complaint.
                Assert.All(errors, e => Assert.Contains("Skipped entry", e, StringComparison.Ordinal));
                var reloadErrors = new List<string>();
                var reloaded = new PreferenceStore(PrefsPath, reportError: reloadErrors.Add);
                Assert.Equal(store.Snapshot(), reloaded.Snapshot());
                // Skipped entries stay in the file when it is saved, so the reload reports them
                // again: two skipped at first means two on reload.
                Assert.Equal(errors.Count, reloadErrors.Count);
            }

            Assert.True(saved);
            Assert.False(File.Exists(PrefsPath + ".tmp"));
        });
    }
}
