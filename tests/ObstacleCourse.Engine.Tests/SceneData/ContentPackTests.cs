/*
 * Checks loading a ContentPack from a folder: noticing later changes on disk, refusing a folder in
 * place of a list, bounding the objects that templates add, and reading the input map. The tests
 * start from the one-scene build of WriteOneSceneBuild, then add or replace the file under test.
 * Refusals are expected as SceneDataException with a message that names the file.
 */
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Engine.Tests.Storage;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.SceneData;

public class ContentPackTests
{
    private const string Scene = """{ "objects": [ { "name": "Floor" } ] }""";

    /// <summary>
    /// Null stands for a deleted file; the other values are written over the scene after the pack
    /// was loaded. The first case rewrites identical bytes, so rewriting a file must not by itself
    /// count as a change.
    /// </summary>
    [Theory]
    [InlineData(Scene, true)]
    [InlineData("""{ "objects": [ { "name": "Flood" } ] }""", false)] // same length, one byte apart
    [InlineData(Scene + " ", false)] // the same bytes and one more
    [InlineData("""{ "objects": [ ] }""", false)]
    [InlineData(null, false)]
    public void A_checked_pack_serves_again_only_while_every_file_holds_the_same_bytes(string? sceneNow, bool unchanged)
    {
        using var folder = new TempFolder();
        WriteOneSceneBuild(folder);
        var pack = ContentPack.Load(folder.Root, ComponentCatalog.ForAssemblyAndReferences(typeof(ContentPackTests).Assembly));

        if (sceneNow is null)
        {
            File.Delete(folder.File("Floor.json"));
        }
        else
        {
            File.WriteAllText(folder.File("Floor.json"), sceneNow);
        }

        Assert.Equal(unchanged, pack.IsUnchangedOnDisk());
    }

    [Fact]
    public void A_named_pipe_put_in_place_of_a_file_of_a_checked_pack_shows_as_a_change_without_waiting_for_a_writer()
    {
        // Skips where named pipes cannot be made. The fallback to an empty string gives the reason
        // argument a value when there is no reason to skip.
        Assert.SkipWhen(SpecialFiles.Unsupported is not null, SpecialFiles.Unsupported ?? "");
        using var folder = new TempFolder();
        WriteOneSceneBuild(folder);
        var pack = ContentPack.Load(folder.Root, ComponentCatalog.ForAssemblyAndReferences(typeof(ContentPackTests).Assembly));
        // The file has to go first, because a pipe cannot be created at a path that is taken.
        File.Delete(folder.File("Floor.json"));
        SpecialFiles.MakeFifo(folder.File("Floor.json"));

        // Opening a pipe for reading normally blocks until something opens it for writing, and
        // nothing does here. The check therefore runs through WithinBound and must still answer
        // false.
        Assert.False(SpecialFiles.WithinBound(pack.IsUnchangedOnDisk, folder.File("Floor.json")));
    }

    [Fact]
    public void A_folder_in_place_of_an_asset_list_is_refused_rather_than_read_as_no_list()
    {
        using var folder = new TempFolder();
        WriteOneSceneBuild(folder);
        // Creates assets as well as a folder named clips.json. File.Exists is false for a folder,
        // so a loader that asked just that would take the list for absent.
        Directory.CreateDirectory(folder.File("assets/clips.json"));

        var error = Assert.Throws<SceneDataException>(
            () => ContentPack.Load(folder.Root, ComponentCatalog.ForAssemblyAndReferences(typeof(ContentPackTests).Assembly)));

        Assert.Equal("assets/clips.json: cannot be read: it is a folder, not a file", error.Message);
    }

    [Fact]
    public void Many_templates_each_within_the_files_bound_are_refused_once_their_copies_pass_the_contents_bound()
    {
        using var folder = new TempFolder();
        WriteOneSceneBuild(folder);
        Directory.CreateDirectory(folder.File("assets/templates"));

        // B4 is 11111 objects; each A places it nine times, just under a file's bound of 100000.
        Template("D", "D", 0);
        // Each level is one root plus ten copies of the level below: D is 1 object, C is 11, B is
        // 111 and B3 is 1111.
        Template("C", "D", 10);
        Template("B", "C", 10);
        Template("B3", "B", 10);
        Template("B4", "B3", 10);
        for (int i = 1; i <= 6; i++)
        {
            Template($"A{i}", "B4", 9);
        }

        var error = Assert.Throws<SceneDataException>(
            () => ContentPack.Load(folder.Root, ComponentCatalog.ForAssemblyAndReferences(typeof(ContentPackTests).Assembly)));

        // Placements in C, B, B3 and B4 add 10 + 110 + 1110 + 11110 = 12340 objects, and A1 to A4
        // add 99999 each, which makes 412336. In A5 seven more copies of 11111 reach 490113, and
        // the eighth, C7, would make 501224, past the bound of 500000.
        Assert.Equal(
            "assets/templates/A5.json: object \"A5/C7\", field \"template\": placing \"templates/B4\" here makes the content's templates add more than 500000 objects in all its files (template chain: assets/templates/A5.json > templates/B4)",
            error.Message);

        // Writes a template whose children each place the template called next. With zero copies
        // the child list is empty and next goes unused, which is how D ends the chain.
        void Template(string name, string next, int copies) => File.WriteAllText(
            folder.File($"assets/templates/{name}.json"),
            $$"""{ "name": "{{name}}", "children": [ {{string.Join(", ", Enumerable.Range(0, copies).Select(k => $$"""{ "name": "C{{k}}", "template": "templates/{{next}}" }"""))}} ] }""");
    }

    /// <summary>
    /// Order within a list is kept, a kind left out is empty, and one name may serve as both button
    /// and action. Null writes no map file, which gives an engine with no names.
    /// </summary>
    [Theory]
    [InlineData("""{ "axes": ["Steer", "Mouse X"], "buttons": ["Fire"], "actions": ["Move"] }""", "Steer, Mouse X", "Fire", "Move")]
    [InlineData("""{ "buttons": ["Jump", "Sprint"] }""", "", "Jump, Sprint", "")]
    [InlineData("""{ "axes": [], "buttons": ["Jump"], "actions": ["Jump"] }""", "", "Jump", "Jump")]
    [InlineData(null, "", "", "")]
    public void The_engine_answers_to_the_input_names_its_content_maps(string? map, string axes, string buttons, string actions)
    {
        using var folder = new TempFolder();
        WriteOneSceneBuild(folder);
        if (map is not null)
        {
            File.WriteAllText(folder.File(ContentPack.InputMapFile), map);
        }

        var game = new TestGame();
        ContentPack.Load(folder.Root, ComponentCatalog.ForAssemblyAndReferences(typeof(ContentPackTests).Assembly)).InstallInto(game.Engine);
        var input = game.Engine.Input;

        Assert.Equal((axes, buttons, actions), (string.Join(", ", input.Map.Axes), string.Join(", ", input.Map.Buttons), string.Join(", ", input.Map.Actions)));
        // SetAxis and TapButton return whether the name was accepted, so this ties the listed
        // names to the ones the engine answers to. An empty list passes without a call.
        Assert.All(input.Map.Axes, name => Assert.True(input.SetAxis(name, 1f)));
        Assert.All(input.Map.Buttons, name => Assert.True(input.TapButton(name)));
    }

    /// <summary>
    /// Entries are counted from 0, so the repeated Jump is buttons 1. In the last case, column 25
    /// is the closing bracket straight after the trailing comma.
    /// </summary>
    [Theory]
    [InlineData("""{ "axes": ["Horizontal"], "keys": ["Space"] }""", "input.json: unknown key \"keys\"; expected {\"axes\": [...], \"buttons\": [...], \"actions\": [...]}, each a list of names")]
    [InlineData("""{ "axes": "Horizontal" }""", "input.json: \"axes\": expected {\"axes\": [...], \"buttons\": [...], \"actions\": [...]}, each a list of names")]
    [InlineData("""{ "buttons": ["Jump", "Jump"] }""", "input.json: buttons 1: \"Jump\" is listed twice")]
    [InlineData("""{ "axes": ["Horizontal", 2] }""", "input.json: axes 1: wants a string")]
    [InlineData("""{ "actions": [""] }""", "input.json: actions 0: needs a name")]
    [InlineData("""{ "axes": ["Horizontal",] }""", "input.json: not valid JSON at line 1, column 25")]
    public void A_bad_input_map_is_refused_in_one_line_naming_the_file(string map, string expected)
    {
        using var folder = new TempFolder();
        WriteOneSceneBuild(folder);
        File.WriteAllText(folder.File(ContentPack.InputMapFile), map);

        var error = Assert.Throws<SceneDataException>(
            () => ContentPack.Load(folder.Root, ComponentCatalog.ForAssemblyAndReferences(typeof(ContentPackTests).Assembly)));

        // Compares the start alone, so text after the expected part may vary; the next check still
        // keeps the message to one line.
        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
    }

    /// <summary>
    /// A map of 100,000 axis names (about 1 MB). Each name is checked against a set of those before it, so reading it
    /// costs about what reading the file does; a duplicate among the last names is still named by its place.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("Axis 17", "input.json: axes 100000: \"Axis 17\" is listed twice")]
    [InlineData("Axis 99999", "input.json: axes 100000: \"Axis 99999\" is listed twice")]
    public void A_map_of_a_hundred_thousand_names_is_read_whole_and_a_duplicate_among_them_is_named(string? duplicate, string? expected)
    {
        using var folder = new TempFolder();
        WriteOneSceneBuild(folder);
        // The names run from Axis 0 to Axis 99999, so an added duplicate lands at place 100000.
        // The two duplicates repeat an early name and the one directly before.
        var names = Enumerable.Range(0, 100_000).Select(i => $"Axis {i}").Concat(duplicate is null ? [] : [duplicate]);
        File.WriteAllText(folder.File(ContentPack.InputMapFile), $$"""{ "axes": [{{string.Join(", ", names.Select(n => $"\"{n}\""))}}], "buttons": ["Jump"] }""");
        // Guards the size of the test data, at roughly 14 characters per name, so that the case
        // stays a large one if the names are edited.
        Assert.InRange(new FileInfo(folder.File(ContentPack.InputMapFile)).Length, 1_000_000, 2_000_000);

        if (expected is not null)
        {
            // Reads the map on its own, since the refusal needs neither the scene nor an engine.
            var error = Assert.Throws<SceneDataException>(() => ContentPack.ReadInputMap(folder.Root));
            Assert.Equal(expected, error.Message);
            return;
        }

        var game = new TestGame();
        ContentPack.Load(folder.Root, ComponentCatalog.ForAssemblyAndReferences(typeof(ContentPackTests).Assembly)).InstallInto(game.Engine);
        Assert.Equal(100_000, game.Engine.Input.Map.Axes.Count);
        Assert.True(game.Engine.Input.SetAxis("Axis 99999", 0.5f));
        // The value set above is read back after a step of the game, through the last of the
        // names.
        game.Step();
        Assert.Equal(0.5f, game.Engine.Input.GetAxis("Axis 99999"));
    }

    /// <summary>A build list of one scene, "Floor", with one object.</summary>
    private static void WriteOneSceneBuild(TempFolder folder)
    {
        File.WriteAllText(folder.File("build.json"), """{ "scenes": [ { "name": "Floor", "file": "Floor.json" } ] }""");
        File.WriteAllText(folder.File("Floor.json"), Scene);
    }
}
