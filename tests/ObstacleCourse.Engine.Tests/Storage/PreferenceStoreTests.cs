/*
 * Checks a preference store against real files in a temporary folder, and against in-memory or
 * failing file systems where a test has to count writes or break one step. Many tests set values,
 * save, and open a second store on the same path, so that what they compare has been through the
 * file. Stores opened through _report add to the same lists of errors and infos, so counts and
 * indexes cover each open made so far in that test. A fixed clock makes the name of a file moved
 * aside predictable. xunit creates a new instance for each case, so no folder or list is shared
 * between cases.
 */
using System.Text;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2024, 3, 5, 14, 7, 9, TimeSpan.Zero);
    /// <summary>
    /// This is Now written as the suffix of a file moved aside: 14:07:09 UTC on 5 March 2024 gives
    /// 20240305T140709Z. The two must be changed together.
    /// </summary>
    private const string Stamp = ".corrupt-20240305T140709Z";

    private readonly TempFolder _folder = new();
    private readonly ReportLines _report = new();

    private string PrefsPath => _folder.File("prefs.json");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The rows cover each kind read from an absent key, and each of the six pairs where the stored
    /// kind differs from the kind read. No value is converted: a stored 7 read as a float gives the
    /// float default, not 7.
    /// </summary>
    [Theory]
    [InlineData(null, PrefKind.Int)]
    [InlineData(null, PrefKind.Float)]
    [InlineData(null, PrefKind.String)]
    [InlineData(PrefKind.Float, PrefKind.Int)]
    [InlineData(PrefKind.String, PrefKind.Int)]
    [InlineData(PrefKind.Int, PrefKind.Float)]
    [InlineData(PrefKind.String, PrefKind.Float)]
    [InlineData(PrefKind.Int, PrefKind.String)]
    [InlineData(PrefKind.Float, PrefKind.String)]
    public void Reading_an_absent_key_or_one_stored_with_another_kind_gives_the_callers_default(PrefKind? stored, PrefKind read)
    {
        var store = new PreferenceStore();
        // A null kind matches no case, which leaves the store empty for the absent-key rows.
        switch (stored)
        {
            case PrefKind.Int:
                store.SetInt("Key", 7);
                break;
            case PrefKind.Float:
                store.SetFloat("Key", 7.5f);
                break;
            case PrefKind.String:
                store.SetString("Key", "seven");
                break;
        }

        object result = read switch
        {
            PrefKind.Int => store.GetInt("Key", 42),
            PrefKind.Float => store.GetFloat("Key", 4.5f),
            _ => store.GetString("Key", "fallback"),
        };
        object plain = read switch
        {
            PrefKind.Int => store.GetInt("Key"),
            PrefKind.Float => store.GetFloat("Key"),
            _ => store.GetString("Key"),
        };

        // The cast makes object the type of the whole switch, so 42 is boxed as an int and not
        // widened to a float. The comparison therefore checks the type as well as the value.
        Assert.Equal(read switch { PrefKind.Int => 42, PrefKind.Float => 4.5f, _ => (object)"fallback" }, result);
        Assert.Equal(read switch { PrefKind.Int => 0, PrefKind.Float => 0f, _ => (object)"" }, plain);
        // HasKey ignores the kind: a key stored as a string is present even though GetInt gives
        // the default for it.
        Assert.Equal(stored is not null, store.HasKey("Key"));
    }

    [Fact]
    public void Saved_values_read_back_exactly_in_a_new_store_from_the_same_file()
    {
        int[] ints = [0, -1, 25, int.MinValue, int.MaxValue];
        // These are the values a text format easily loses: negative zero, numbers below the normal
        // range (1e-38 and Epsilon), the extremes, a fraction that needs all its digits, and the
        // three values JSON has no number for.
        float[] floats =
        [
            0.1f, 1e-38f, -0.0f, 0f, float.MaxValue, float.MinValue, float.Epsilon, 1f / 3f, 16777216f, 2f,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        ];
        string[] strings =
        [
            "", "plain", "say \"hi\"", "back\\slash", "line\nbreak\ttab", "caf\u00e9 \u65e5\u672c \ud83d\ude00", "<&'>",
            "{\"x\":1.5,\"y\":-2.0,\"z\":0.1}", "Red,Blue,,Green",
        ];
        var store = _report.Open(PrefsPath);
        for (var i = 0; i < ints.Length; i++)
        {
            store.SetInt("Int_" + i, ints[i]);
        }

        for (var i = 0; i < floats.Length; i++)
        {
            store.SetFloat("Float_" + i, floats[i]);
        }

        for (var i = 0; i < strings.Length; i++)
        {
            store.SetString("String_" + i, strings[i]);
        }

        // Keys need the same escaping as string values, so one key holds quotes, an accent and a
        // surrogate pair.
        store.SetInt("K\u00e9y \"quoted\" \ud83d\ude00", 5);
        Assert.True(store.Save());

        var reloaded = _report.Open(PrefsPath);

        Assert.Empty(_report.Errors);
        for (var i = 0; i < ints.Length; i++)
        {
            // The default 12345 is not among the saved values, so a lost key cannot pass as a
            // stored 0. The loops below pick their defaults for the same reason.
            Assert.Equal(ints[i], reloaded.GetInt("Int_" + i, 12345));
        }

        for (var i = 0; i < floats.Length; i++)
        {
            // Bits are compared because ordinary equality takes -0.0 and 0.0 as the same and would
            // miss a lost sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reloaded.GetFloat("Float_" + i, 12345f)));
        }

        for (var i = 0; i < strings.Length; i++)
        {
            Assert.Equal(strings[i], reloaded.GetString("String_" + i, "absent"));
        }

        Assert.Equal(5, reloaded.GetInt("K\u00e9y \"quoted\" \ud83d\ude00"));
        Assert.Equal(store.Snapshot(), reloaded.Snapshot());
        // Filling the store from the file does not count as a change.
        Assert.False(reloaded.Dirty);
    }

    [Fact]
    public void The_file_is_versioned_json_with_one_typed_entry_per_line_in_ordinal_key_order()
    {
        var store = new PreferenceStore(PrefsPath);
        // Keys are set out of order on purpose. Ordinal order puts capitals before small letters,
        // so "a", set first, comes last in the file.
        store.SetInt("a", -1);
        store.SetFloat("Whole", 2f);
        store.SetFloat("SFXVolume", 0.5f);
        store.SetString("Level_2_Checkpoint_1_Pos", "{\"x\":1.5,\"y\":-2.0,\"z\":0.1}");
        store.SetInt("Gold", 25);
        store.SetFloat("Odd", float.NaN);

        store.Save();

        // Two float forms matter here. The value 2 is written as 2.0, and NaN is written as a
        // string because JSON has no number for it. The blank line before the closing quotes makes
        // the file end with a line break.
        Assert.Equal(
            """
            {
              "version": 1,
              "entries": {
                "Gold": {"int":25},
                "Level_2_Checkpoint_1_Pos": {"string":"{\"x\":1.5,\"y\":-2.0,\"z\":0.1}"},
                "Odd": {"float":"NaN"},
                "SFXVolume": {"float":0.5},
                "Whole": {"float":2.0},
                "a": {"int":-1}
              }
            }

            """,
            File.ReadAllText(PrefsPath));
        // The temporary file has been renamed into place, so the saved file is the only one left.
        Assert.Equal(["prefs.json"], _folder.FileNames());
    }

    [Fact]
    public void Keys_and_strings_with_unpaired_surrogates_are_kept_apart_and_read_back_unchanged()
    {
        var store = _report.Open(PrefsPath);
        // Encoding to UTF-8 with replacement would turn both unpaired halves into the same
        // character. The keys would then collide, and 500 or 7 would be lost.
        store.SetInt("Name\ud800", 500);
        store.SetInt("Name\udc00", 7);
        store.SetString("Tail", "a\udbff");
        // The first two characters are a low half followed by a high half, which is the wrong
        // order, so they are two unpaired surrogates. The valid pair after them must survive
        // beside them, as must the control characters.
        store.SetString("Swapped", "\ude00\ud83d \ud83d\ude00 \u0001\u001f\u007f\u2028");

        Assert.True(store.Save());
        var reloaded = _report.Open(PrefsPath);

        Assert.Equal(store.Snapshot(), reloaded.Snapshot());
        Assert.Equal(500, reloaded.GetInt("Name\ud800"));
        Assert.Empty(_report.Errors);
        // An unpaired half is written as an ASCII escape, which keeps the file itself valid UTF-8.
        Assert.Contains("\"Name\\uD800\": {\"int\":500}", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_reported_and_never_saved_over()
    {
        // The file inside shows whether the folder was moved, emptied or replaced.
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "inside.txt"), "kept");

        var store = _report.Open(PrefsPath);
        store.SetInt("Gold", 5);
        var saved = store.Save();

        Assert.False(saved);
        // The load and the refused save each report one line. The list is compared whole, so an
        // extra report fails the test too.
        Assert.Equal(
            [
                $"[PreferenceStore] Preferences file '{PrefsPath}' is not a regular file (a folder, a pipe or a device) and cannot be read; started with empty preferences, which will not be saved this run.",
                $"[PreferenceStore] Not saving preferences to '{PrefsPath}': it is not a regular file.",
            ],
            _report.Errors);
        // An info line here would mean the folder had been taken for a missing file.
        Assert.Empty(_report.Infos);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(PrefsPath, "inside.txt")));
        // FileNames does not list the folder standing at the path, so an empty list means that no
        // temporary or aside file was made.
        Assert.Empty(_folder.FileNames());
    }

    [Fact]
    public void A_named_pipe_where_the_file_should_be_is_reported_without_waiting_for_a_writer()
    {
        Assert.SkipWhen(SpecialFiles.Unsupported is not null, SpecialFiles.Unsupported ?? "");
        SpecialFiles.MakeFifo(PrefsPath);

        // Opening a pipe for reading normally blocks until something opens it for writing. The
        // kind of file therefore has to be checked before it is opened, and WithinBound is there
        // for the case where the call hangs.
        var store = SpecialFiles.WithinBound(() => _report.Open(PrefsPath), PrefsPath);

        Assert.False(store.Save());
        Assert.StartsWith($"[PreferenceStore] Preferences file '{PrefsPath}' is not a regular file", _report.Errors[0], StringComparison.Ordinal);
        // Only the pipe is left: it was not moved aside as a corrupt file would be, and no
        // temporary file was written.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(_folder.Root).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each device would mislead a plain read in its own way: /dev/zero has no end, /dev/null looks
    /// like an empty file, which would count as corrupt, and standard input may wait for data.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/null")]
    [InlineData("/dev/stdin")]
    public void A_link_to_a_device_where_the_file_should_be_is_left_in_place_and_never_saved_over(string device)
    {
        Assert.SkipWhen(SpecialFiles.Unsupported is not null, SpecialFiles.Unsupported ?? "");

        // Standard input is a terminal, a pipe or /dev/null when tests run; only redirected from a file is it a file.
        string? target = new FileInfo(device).ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        // When the device is not a link, target is null, the comparison with false fails, and the
        // test runs. A target under /dev/ or /proc/, such as a terminal or a pipe, also runs; one
        // such as /tmp/input.txt skips the test.
        Assert.SkipWhen(target?.StartsWith("/dev/", StringComparison.Ordinal) == false && !target.StartsWith("/proc/", StringComparison.Ordinal), "standard input is a file here");
        File.CreateSymbolicLink(PrefsPath, device);

        // Standard input read as a file would wait for its end.
        var store = SpecialFiles.WithinBound(() => _report.Open(PrefsPath, clock: new ManualClock(Now)));
        store.SetInt("Gold", 5);

        Assert.False(store.Save());
        Assert.StartsWith($"[PreferenceStore] Preferences file '{PrefsPath}' is not a regular file", _report.Errors[0], StringComparison.Ordinal);
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(_folder.Root).Select(Path.GetFileName));
        // A save that renamed over the path would have replaced the link with a regular file.
        Assert.Equal(device, new FileInfo(PrefsPath).LinkTarget);
    }

    [Fact]
    public void A_named_pipe_where_the_temporary_file_goes_refuses_the_save_with_one_line_without_waiting_for_a_reader()
    {
        Assert.SkipWhen(SpecialFiles.Unsupported is not null, SpecialFiles.Unsupported ?? "");
        File.WriteAllText(PrefsPath, """{"version":1,"entries":{"Gold":{"int":25}}}""");
        string tempPath = PrefsPath + ".tmp";
        // The preferences file itself is good and only the temporary path is blocked, so the load
        // succeeds and the trouble first shows in Save.
        SpecialFiles.MakeFifo(tempPath);
        var store = _report.Open(PrefsPath);
        store.SetInt("Gold", 30);

        // Opening a pipe for writing normally blocks until a reader comes, so this call can hang
        // just as a load from a pipe can.
        bool saved = SpecialFiles.WithinBound(store.Save, tempPath);

        Assert.False(saved);
        Assert.True(store.Dirty);
        var error = Assert.Single(_report.Errors);
        Assert.StartsWith($"[PreferenceStore] Could not save preferences to '{PrefsPath}' ('{tempPath}' is there and is not a regular file", error, StringComparison.Ordinal);
        // The file still holds 25, because the new value goes to the temporary path first and the
        // save stops there.
        Assert.Equal(25, new PreferenceStore(PrefsPath).GetInt("Gold"));
        // The clean-up after a failed save must not delete something the store did not create.
        Assert.Equal(FileKind.Other, FileKinds.OfLinkItself(tempPath));
    }

    [Fact]
    public void A_temporary_file_a_failed_save_left_is_replaced_by_the_next_save()
    {
        // A regular file left at the temporary path may be overwritten, unlike the pipe in the
        // test above. Otherwise one interrupted save would block each later one.
        File.WriteAllText(PrefsPath + ".tmp", "half a file");
        var store = _report.Open(PrefsPath);
        store.SetInt("Gold", 30);

        Assert.True(store.Save());
        Assert.Equal(30, new PreferenceStore(PrefsPath).GetInt("Gold"));
        Assert.Equal(["prefs.json"], _folder.FileNames());
    }

    [Fact]
    public void Report_lines_stay_one_line_when_the_path_and_a_key_hold_line_breaks()
    {
        string folder = _folder.File("saves\nhere");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "prefs.json");
        // The doubled backslash puts a JSON escape in the file, so the key holds a real line break
        // only once it is parsed. The value "x" is not an int, which makes the store report that
        // key.
        File.WriteAllText(path, "{\"version\":1,\"entries\":{\"Bad\\nKey\":{\"int\":\"x\"}}}");

        var store = _report.Open(path);
        // A folder at the temporary path makes the save fail, which gives the second error line.
        // It is created after the load, so the first error comes from the bad entry alone.
        Directory.CreateDirectory(path + ".tmp");
        store.SetInt("Gold", 1);
        store.Save();

        Assert.Equal(2, _report.Errors.Count);
        Assert.Contains("Skipped entry 'Bad\\u000AKey'", _report.Errors[0], StringComparison.Ordinal);
        Assert.All(_report.Errors.Concat(_report.Infos), line => Assert.DoesNotContain('\n', line));
        Assert.All(_report.Errors.Concat(_report.Infos), line => Assert.Contains("saves\\u000Ahere", line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_that_fails_at_the_rename_leaves_no_temporary_file_behind()
    {
        var store = _report.Open(PrefsPath);
        store.SetInt("Gold", 5);
        // The folder has to appear after the store is opened. Had it been there earlier, the load
        // would have found it and the save would have been refused before reaching the rename.
        Directory.CreateDirectory(PrefsPath);

        Assert.False(store.Save());
        // The folder at the path is not listed, so a name here would be a leftover temporary file.
        Assert.Empty(_folder.FileNames());
        Assert.True(store.Dirty);
    }

    [Fact]
    public void Writes_stay_in_memory_until_a_save()
    {
        var store = new PreferenceStore(PrefsPath);
        Assert.False(store.Dirty);

        store.SetInt("Gold", 25);

        Assert.True(store.Dirty);
        Assert.False(File.Exists(PrefsPath));
        Assert.False(new PreferenceStore(PrefsPath).HasKey("Gold"));

        // This save puts 25 on disk. The two sets after it must show in this store but not in a
        // second one opened on the file.
        store.Save();
        store.SetInt("Gold", 30);
        store.SetString("ConsentAd", "later");

        Assert.True(store.Dirty);
        var onDisk = new PreferenceStore(PrefsPath);
        Assert.Equal(25, onDisk.GetInt("Gold"));
        Assert.False(onDisk.HasKey("ConsentAd"));
        Assert.Equal(30, store.GetInt("Gold"));
    }

    [Fact]
    public void Dirty_is_set_by_changes_only_and_cleared_by_a_successful_save()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetFloat("Volume", 0f);
        store.SetInt("Gold", 1);
        store.Save();

        // Setting a value already held, or deleting a key that is absent, changes nothing and so
        // leaves Dirty false.
        store.SetInt("Gold", 1);
        store.SetFloat("Volume", 0f);
        store.DeleteKey("Absent");
        Assert.False(store.Dirty);

        // Negative zero equals zero under ==, yet it must count as a change, or the new sign would
        // not be saved.
        store.SetFloat("Volume", -0.0f);
        Assert.True(store.Dirty);
        store.Save();
        Assert.False(store.Dirty);

        store.DeleteKey("Gold");
        Assert.True(store.Dirty);
        store.Save();
        // Volume is still stored at this point, so DeleteAll has something to remove and sets
        // Dirty.
        store.DeleteAll();
        Assert.True(store.Dirty);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("the same values")]
    [InlineData("an absent key deleted")]
    [InlineData("the file opened again")]
    public void A_save_with_nothing_changed_since_the_file_was_written_or_read_writes_nothing(string since)
    {
        var files = new MemoryFileSystem();
        var store = new PreferenceStore(PrefsPath, files);
        store.SetInt("Gold", 25);
        store.SetFloat("SFXVolume", 0.5f);
        store.SetString("PurchasedSkins", "Red");
        Assert.True(store.Save());
        // Writes are counted from here, so the save that set up the file does not matter. The
        // "nothing" row matches no case below and goes straight to the second save.
        int writes = files.Writes;

        switch (since)
        {
            case "the same values":
                store.SetInt("Gold", 25);
                store.SetFloat("SFXVolume", 0.5f);
                store.SetString("PurchasedSkins", "Red");
                break;
            case "an absent key deleted":
                store.DeleteKey("Absent");
                break;
            case "the file opened again":
                // The new store reads the file from the same in-memory file system and starts
                // clean, so it has nothing to write either.
                store = new PreferenceStore(PrefsPath, files);
                break;
        }

        Assert.True(store.Save());
        Assert.Equal(writes, files.Writes);
        // A real change must raise the count by exactly one. This shows that the equal count above
        // comes from a skipped write and not from a store that has stopped writing.
        store.SetInt("Gold", 26);
        Assert.True(store.Save());
        Assert.Equal(writes + 1, files.Writes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nested_deferrals_write_the_file_once_when_the_outermost_ends_and_only_if_a_save_was_asked_for(bool saveAsked)
    {
        var files = new MemoryFileSystem();
        var store = new PreferenceStore(PrefsPath, files);

        using (store.DeferSaves())
        {
            store.SetInt("Gold", 5);
            var inner = store.DeferSaves();
            store.SetInt("Diamonds", 1);
            if (saveAsked)
            {
                // Inside a deferral, Save returns true without writing; it only notes that a save
                // was asked for.
                Assert.True(store.Save());
            }

            inner.Dispose();
            // The second Dispose must do nothing. If it ended a level again, the outer deferral
            // would close here, and the write would come too early and miss Keys.
            inner.Dispose();
            store.SetInt("Keys", 2);

            Assert.Equal(0, files.Writes);
            Assert.True(store.Dirty);
        }

        // Without a save asked for, the writes wait for the next save, as they would without the scopes.
        Assert.Equal(saveAsked ? 1 : 0, files.Writes);
        Assert.Equal(!saveAsked, store.Dirty);
        // When a save was asked for, the store is clean by now and this call writes nothing.
        // Otherwise this is the first write. Either way exactly one saved file must hold all three
        // values.
        Assert.True(store.Save());
        var saved = Assert.Single(files.SavedStores(PrefsPath));
        Assert.Equal((5, 1, 2), (saved.GetInt("Gold"), saved.GetInt("Diamonds"), saved.GetInt("Keys")));
    }

    [Fact]
    public void A_save_failing_at_the_end_of_a_deferral_is_reported_and_keeps_the_previous_file()
    {
        var fileSystem = new FaultyFileSystem();
        var store = _report.Open(PrefsPath, fileSystem);
        store.SetInt("Gold", 25);
        Assert.True(store.Save());
        // The fault is switched on only after a good save, so there is a previous file holding 25
        // to be kept.
        fileSystem.FailReplace = true;

        using (store.DeferSaves())
        {
            store.SetInt("Gold", 30);
            store.Save();
            // The failure cannot show yet, because the replace is only tried when the deferral
            // ends. After that no caller gets a return value, so the error line and Dirty are the
            // only signs of it.
            Assert.Empty(_report.Errors);
        }

        var error = Assert.Single(_report.Errors);
        Assert.StartsWith($"[PreferenceStore] Could not save preferences to '{PrefsPath}' (", error);
        Assert.EndsWith("); the previous file is kept and the changes stay in memory.", error);
        Assert.True(store.Dirty);
        Assert.Equal(25, new PreferenceStore(PrefsPath).GetInt("Gold"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_save_and_reload()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("Level_3_LastCoinID", 4);
        store.SetInt("Level_3_Completed", 1);
        store.SetString("Level_3_Checkpoint_4_Pos", "{}");
        store.Save();

        store.DeleteKey("Level_3_LastCoinID");
        store.Save();

        var reloaded = new PreferenceStore(PrefsPath);
        Assert.False(reloaded.HasKey("Level_3_LastCoinID"));
        Assert.Equal(["Level_3_Checkpoint_4_Pos", "Level_3_Completed"], reloaded.Keys);

        reloaded.DeleteAll();
        Assert.Empty(reloaded.Keys);
        reloaded.Save();

        Assert.Empty(new PreferenceStore(PrefsPath).Keys);
    }

    /// <summary>
    /// Each row pairs the file contents with words the error must contain. Repeated names are
    /// refused at each level rather than letting the first or last win: Gold as 25 and then 99 is
    /// corrupt. In the last row the two escapes differ only in letter case and decode to the same
    /// key, so names have to be compared after decoding.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "", "not valid JSON" },
        { "   \n", "not valid JSON" },
        { "Gold=25", "not valid JSON" },
        { """{"version":1,"entries":{"Gold":{"int":25}}""", "not valid JSON" },
        { """{"version":1,"entries":{"Gold":{"int":25},}}""", "not valid JSON" },
        { """{"version":1,"entries":{}} extra""", "not valid JSON" },
        { "[1,2]", "top level is not a JSON object" },
        { """{"entries":{}}""", "no whole-number \"version\"" },
        { """{"version":"1","entries":{}}""", "no whole-number \"version\"" },
        { """{"version":2,"entries":{"Gold":{"int":25}}}""", "version 2 is not the supported version 1" },
        { """{"version":1}""", "no \"entries\" object" },
        { """{"version":1,"entries":[]}""", "no \"entries\" object" },
        { """{"version":1,"entries":{"Gold":{"int":25},"Gold":{"int":99}}}""", "the key \"Gold\" appears twice" },
        { """{"version":1,"entries":{"Gold":{"int":500}},"entries":{}}""", "the member \"entries\" appears twice at the top level" },
        { """{"version":1,"version":1,"entries":{"Gold":{"int":500}}}""", "the member \"version\" appears twice at the top level" },
        { """{"version":1,"entries":{"Gold":{"int":500,"int":0}}}""", "the member \"int\" appears twice in an entry" },
        { """{"version":1,"entries":{"Gold":{"int":500}},"saved":[{"by":"a","by":"b"}]}""", "the member \"by\" appears twice in a nested object" },
        { """{"version":1,"entries":{"Name\ud800":{"int":1},"Name\uD800":{"int":2}}}""", "the key \"Name\ud800\" appears twice" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_intact_and_the_game_starts_with_an_empty_store(string contents, string reason)
    {
        File.WriteAllText(PrefsPath, contents);

        // The fixed clock makes the aside name known in advance, as the path followed by Stamp.
        var store = _report.Open(PrefsPath, clock: new ManualClock(Now));

        var aside = PrefsPath + Stamp;
        Assert.Empty(store.Keys);
        var error = Assert.Single(_report.Errors);
        Assert.StartsWith($"[PreferenceStore] Preferences file '{PrefsPath}' is corrupt: ", error);
        Assert.Contains(reason, error);
        Assert.EndsWith($"; moved it to '{aside}' and started with empty preferences.", error);
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(contents, File.ReadAllText(aside));

        // Moving the bad file away frees the path, so this store may save again, and the file set
        // aside must stay as it was.
        store.SetInt("Gold", 5);
        Assert.True(store.Save());
        Assert.Equal(5, new PreferenceStore(PrefsPath).GetInt("Gold"));
        Assert.Equal(contents, File.ReadAllText(aside));
    }

    [Fact]
    public void A_file_that_is_not_utf8_is_corrupt_rather_than_read_with_replaced_characters()
    {
        // The byte 0xC3 begins a two-byte character, but 0x28 is a plain "(" and cannot continue
        // it. Decoding with replacement would accept the file and change the name without notice.
        File.WriteAllBytes(PrefsPath, [.. "{\"version\":1,\"entries\":{\"Name\":{\"string\":\""u8, 0xC3, 0x28, .. "\"}}}"u8]);
        var original = File.ReadAllBytes(PrefsPath);

        var store = _report.Open(PrefsPath, clock: new ManualClock(Now));

        Assert.Empty(store.Keys);
        Assert.Contains("could not be read", Assert.Single(_report.Errors));
        // Bytes are compared, because reading both as text would replace the bad byte on each side
        // and could hide a difference.
        Assert.Equal(original, File.ReadAllBytes(PrefsPath + Stamp));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_reads_normally()
    {
        // A byte order mark is not part of JSON, so the reader has to drop it before parsing.
        File.WriteAllText(PrefsPath, """{"version":1,"entries":{"Gold":{"int":25}}}""", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal(25, _report.Open(PrefsPath).GetInt("Gold"));
        Assert.Empty(_report.Errors);
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_gets_a_numbered_aside_name()
    {
        var clock = new ManualClock(Now);
        File.WriteAllText(PrefsPath, "first");
        // Each open moves the bad file away, which frees the path for the next one. The clock
        // stands still, so all three want the same name, and the second and third get -1 and -2.
        _report.Open(PrefsPath, clock: clock);
        File.WriteAllText(PrefsPath, "second");
        _report.Open(PrefsPath, clock: clock);
        File.WriteAllText(PrefsPath, "third");
        _report.Open(PrefsPath, clock: clock);

        Assert.Equal("first", File.ReadAllText(PrefsPath + Stamp));
        Assert.Equal("second", File.ReadAllText(PrefsPath + Stamp + "-1"));
        Assert.Equal("third", File.ReadAllText(PrefsPath + Stamp + "-2"));
        // The three opens share one error list, so index 2 is the report of the third.
        Assert.EndsWith($"moved it to '{PrefsPath + Stamp}-2' and started with empty preferences.", _report.Errors[2]);
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside()
    {
        // The contents are valid and only the read fails. That is why the file set aside can be
        // opened as a store at the end and still gives 25.
        File.WriteAllText(PrefsPath, """{"version":1,"entries":{"Gold":{"int":25}}}""");
        var fileSystem = new FaultyFileSystem { FailRead = true };

        var store = _report.Open(PrefsPath, fileSystem, new ManualClock(Now));

        Assert.Empty(store.Keys);
        Assert.Equal(
            $"[PreferenceStore] Preferences file '{PrefsPath}' could not be read (Input/output error); moved it to '{PrefsPath + Stamp}' and started with empty preferences.",
            Assert.Single(_report.Errors));
        Assert.Equal(25, new PreferenceStore(PrefsPath + Stamp).GetInt("Gold"));
    }

    [Fact]
    public void When_a_bad_file_cannot_be_moved_aside_the_store_never_overwrites_it()
    {
        // The text breaks off after a comma, so it fails to parse. With the move failing as well,
        // the only copy of the data stays at the path, and a save would destroy it.
        const string original = """{"version":1,"entries":{"Gold":{"int":25}},""";
        File.WriteAllText(PrefsPath, original);
        var fileSystem = new FaultyFileSystem { FailMoveAside = true };

        var store = _report.Open(PrefsPath, fileSystem, new ManualClock(Now));
        store.SetInt("Gold", 1);
        var saved = store.Save();

        Assert.False(saved);
        Assert.True(store.Dirty);
        Assert.Equal(original, File.ReadAllText(PrefsPath));
        // The first error comes from the load and the second from the refused save. The value set
        // in between can still be read from memory.
        Assert.Equal(2, _report.Errors.Count);
        Assert.Contains("could not be moved aside (Permission denied)", _report.Errors[0]);
        Assert.StartsWith($"[PreferenceStore] Not saving preferences to '{PrefsPath}': ", _report.Errors[1]);
        Assert.Equal(1, store.GetInt("Gold"));
    }

    [Fact]
    public void Unreadable_entries_are_skipped_with_an_error_each_and_kept_in_the_file_until_written_or_deleted()
    {
        // Each of the nine bad entries fails in its own way. For example, 99999999999 is above the
        // int maximum of 2147483647, and 1e39 is above the float maximum of about 3.4e38. The good
        // entries stand first and last, so the loader has to carry on past the bad ones.
        File.WriteAllText(
            PrefsPath,
            """
            {"version":1,"entries":{
              "Gold": {"int":25},
              "Fraction": {"int":2.5},
              "Huge": {"int":99999999999},
              "TooBig": {"float":1e39},
              "Word": {"float":"fast"},
              "Number": {"string":5},
              "Flag": {"bool":true},
              "Both": {"int":1,"float":2},
              "Bare": 7,
              "Empty": {},
              "SFXVolume": {"float":0.25}
            }}
            """);
        // The names follow their order in the file, since the loop below matches them to the
        // errors by index.
        string[] bad = ["Fraction", "Huge", "TooBig", "Word", "Number", "Flag", "Both", "Bare", "Empty"];

        var store = _report.Open(PrefsPath);

        Assert.Equal(["Gold", "SFXVolume"], store.Keys);
        Assert.Equal(25, store.GetInt("Gold"));
        Assert.Equal(0.25f, store.GetFloat("SFXVolume"));
        Assert.Equal(0, store.GetInt("Fraction"));
        Assert.Equal(bad.Length, _report.Errors.Count);
        for (var i = 0; i < bad.Length; i++)
        {
            Assert.StartsWith($"[PreferenceStore] Skipped entry '{bad[i]}' in preferences file '{PrefsPath}': ", _report.Errors[i]);
        }

        store.SetInt("Gold", 30);
        // Writing a skipped key replaces the text kept for it, and deleting one drops that text,
        // even though the store did not list either key.
        store.SetInt("Fraction", 3);
        store.DeleteKey("Huge");
        store.Save();
        var text = File.ReadAllText(PrefsPath);
        // Entries the store could not read are written back with their own text, so 1e39 is not
        // rounded or turned into infinity.
        Assert.Contains("\"TooBig\": {\"float\":1e39},", text);
        Assert.Contains("\"Both\": {\"int\":1,\"float\":2},", text);

        _report.Errors.Clear();
        var reloaded = _report.Open(PrefsPath);

        Assert.Equal(30, reloaded.GetInt("Gold"));
        Assert.Equal(3, reloaded.GetInt("Fraction"));
        // Nine entries were bad, one has been overwritten and one deleted, so seven are reported
        // again.
        Assert.Equal(bad.Length - 2, _report.Errors.Count);
        Assert.DoesNotContain(_report.Errors, e => e.Contains("'Huge'") || e.Contains("'Fraction'"));
    }

    [Theory]
    [InlineData(nameof(FaultyFileSystem.FailWriteHalfway))]
    [InlineData(nameof(FaultyFileSystem.FailReplace))]
    public void A_save_failing_half_way_keeps_the_previous_file_readable_and_the_changes_in_memory(string failure)
    {
        var fileSystem = new FaultyFileSystem();
        var store = _report.Open(PrefsPath, fileSystem);
        store.SetInt("Gold", 25);
        store.SetString("PurchasedSkins", "Red,Blue");
        Assert.True(store.Save());

        // The row names the one fault to switch on. FailWriteHalfway breaks the save while it
        // writes, and FailReplace breaks it when the finished file is put in place.
        fileSystem.FailWriteHalfway = failure == nameof(FaultyFileSystem.FailWriteHalfway);
        fileSystem.FailReplace = failure == nameof(FaultyFileSystem.FailReplace);
        store.SetInt("Gold", 99);
        store.DeleteKey("PurchasedSkins");
        var saved = store.Save();

        Assert.False(saved);
        Assert.True(store.Dirty);
        Assert.Equal(99, store.GetInt("Gold"));
        var error = Assert.Single(_report.Errors);
        Assert.StartsWith($"[PreferenceStore] Could not save preferences to '{PrefsPath}' (", error);
        Assert.EndsWith("); the previous file is kept and the changes stay in memory.", error);
        var previous = new PreferenceStore(PrefsPath, reportError: _report.Errors.Add);
        // The second store reports to the same list, so still having a single error means it read
        // the old file without complaint.
        Assert.Single(_report.Errors);
        Assert.Equal(25, previous.GetInt("Gold"));
        Assert.Equal("Red,Blue", previous.GetString("PurchasedSkins"));

        fileSystem.FailWriteHalfway = fileSystem.FailReplace = false;
        // The same store tries again with no new set. The changes kept in memory, and Dirty still
        // being true, are what make this save write 99.
        Assert.True(store.Save());
        Assert.False(store.Dirty);
        Assert.Equal(99, new PreferenceStore(PrefsPath).GetInt("Gold"));
        Assert.Equal(["prefs.json"], _folder.FileNames());
    }

    [Fact]
    public void A_save_creates_the_missing_folder_of_the_file()
    {
        // The profile folder does not exist yet, so the save has to create it before it can write
        // the temporary file.
        var path = Path.Combine(_folder.Root, "profile", "prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("Gold", 25);

        Assert.True(store.Save());
        Assert.Equal(25, new PreferenceStore(path).GetInt("Gold"));
    }

    [Fact]
    public void A_store_without_a_file_touches_no_file_and_its_saves_succeed()
    {
        // A null path keeps the store in memory alone. Save still returns true and clears Dirty,
        // so callers need no special case.
        var store = new PreferenceStore(null, new MemoryFileSystem { Forbidden = true });
        store.SetInt("Gold", 25);

        Assert.True(store.Save());
        Assert.False(store.Dirty);
        Assert.Equal(25, store.GetInt("Gold"));
    }

    [Fact]
    public void A_missing_file_gives_an_empty_store_and_no_error()
    {
        var store = _report.Open(PrefsPath);

        Assert.Empty(store.Keys);
        Assert.Empty(_report.Errors);
        // A missing file is expected on a first run, so it is reported as information and not as
        // an error.
        Assert.Equal([$"[PreferenceStore] No preferences file at '{PrefsPath}'; starting with empty preferences."], _report.Infos);
    }

    [Fact]
    public void Entries_and_snapshots_show_each_key_with_its_kind_and_snapshots_are_copies()
    {
        var store = new PreferenceStore();
        store.SetString("b", "text");
        store.SetFloat("a", 0.5f);
        store.SetInt("C", 3);

        store.SetFloat("Whole", 2f);
        // The snapshot is taken before C changes to 4 and b is deleted, so it must still show 3
        // and "text".
        var snapshot = store.Snapshot();
        store.SetInt("C", 4);
        store.DeleteKey("b");

        Assert.Equal(["C", "Whole", "a", "b"], snapshot.Keys);
        // The text form of a float matches the one in the file, so 2 shows as 2.0 and cannot be
        // taken for an int.
        Assert.Equal("2.0", snapshot["Whole"].ToString());
        Assert.Equal(PrefValue.FromInt(3), snapshot["C"]);
        Assert.Equal(PrefKind.Float, snapshot["a"].Kind);
        Assert.Equal("text", snapshot["b"].ToString());
        Assert.True(store.TryGetEntry("C", out var entry));
        Assert.Equal((PrefKind.Int, 4, "4"), (entry.Kind, entry.IntValue, entry.ToString()));
        Assert.False(store.TryGetEntry("b", out _));
    }

    [Fact]
    public void A_key_can_be_deleted_while_going_through_the_keys()
    {
        var store = new PreferenceStore();
        store.SetInt("SkinPurchased_1", 1);
        store.SetInt("SkinPurchased_2", 1);

        // The loop deletes from the store while it goes through Keys, so Keys must give a sequence
        // that deletions do not disturb. A live view could throw or skip a key.
        foreach (var key in store.Keys)
        {
            store.DeleteKey(key);
        }

        Assert.Empty(store.Keys);
    }
}
