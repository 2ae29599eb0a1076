using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Engine.Tests.Storage;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.SceneData;

public class ContentPackTests
{
    private const string Scene = """{ "objects": [ { "name": "Floor" } ] }""";

    [Theory]
    [InlineData(Scene, true)]
    [InlineData("""{ "objects": [ { "name": "Flood" } ] }""", false)] // same length, one byte apart
    [InlineData(Scene + " ", false)] // the same bytes and one more
    [InlineData("""{ "objects": [ ] }""", false)]
    [InlineData(null, false)]
    public void A_checked_pack_serves_again_only_while_every_file_holds_the_same_bytes(string? sceneNow, bool unchanged)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("build.json"), """{ "scenes": [ { "name": "Floor", "file": "Floor.json" } ] }""");
        File.WriteAllText(folder.File("Floor.json"), Scene);
        var pack = ContentPack.Load(folder.Path, ComponentCatalog.ForAssemblyAndReferences(typeof(ContentPackTests).Assembly));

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
        Assert.SkipWhen(SpecialFiles.Unsupported is not null, SpecialFiles.Unsupported ?? "");
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("build.json"), """{ "scenes": [ { "name": "Floor", "file": "Floor.json" } ] }""");
        File.WriteAllText(folder.File("Floor.json"), Scene);
        var pack = ContentPack.Load(folder.Path, ComponentCatalog.ForAssemblyAndReferences(typeof(ContentPackTests).Assembly));
        File.Delete(folder.File("Floor.json"));
        SpecialFiles.MakeFifo(folder.File("Floor.json"));

        Assert.False(SpecialFiles.WithinBound(pack.IsUnchangedOnDisk, folder.File("Floor.json")));
    }
}
