using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Engine.Tests.Storage;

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
}
