/*
 * Checks that avatars listed in a content folder reach an Animator, that a skinned renderer on a
 * child object finds that animator, and that a nameless avatar stops the load. Both tests write a
 * small build to a temporary folder and load it with ContentPack; the first also installs it into
 * a game and loads the scene.
 */
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Engine.Tests.Storage;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Rendering;

public class SkinnedMeshRendererTests
{
    [Fact]
    public void A_character_from_content_names_its_avatar_and_its_skinned_slots_follow_the_animator_above_them()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("assets"));
        File.WriteAllText(folder.File("build.json"), """{ "scenes": [ { "name": "Player", "file": "Player.json" } ] }""");
        // The Animator sits on Player and the renderer on its child Model, so BoundAnimator has to
        // look beyond its own object.
        File.WriteAllText(folder.File("Player.json"), """
            { "objects": [ { "name": "Player", "components": [ { "type": "Animator", "fields": { "avatar": { "asset": "avatars/Runner" } } } ],
              "children": [ { "name": "Model", "components": [ { "type": "SkinnedMeshRenderer", "fields": { "_materials": [
                { "asset": "materials/Shirt" }, { "asset": "materials/Skin" } ] } } ] } ] } ] }
            """);
        File.WriteAllText(folder.File("assets/avatars.json"), """{ "avatars": [ { "name": "Runner" }, { "name": "Cat" } ] }""");
        File.WriteAllText(folder.File("assets/materials.json"), """{ "materials": [ { "name": "Shirt" }, { "name": "Skin" } ] }""");
        var pack = ContentPack.Load(folder.Root, ComponentCatalog.ForAssemblyAndReferences(typeof(SkinnedMeshRendererTests).Assembly));
        var game = new TestGame();
        pack.InstallInto(game.Engine);
        game.Load(0);

        var renderer = game.Find("Model").GetComponent<SkinnedMeshRenderer>()!;
        var animator = renderer.BoundAnimator!;
        Assert.Equal("Runner", animator.Avatar!.Name);
        Assert.Equal(["Shirt", "Skin"], renderer.SharedMaterials.Select(m => m!.Name));

        // Changes the avatar on the animator, not on the renderer; the renderer must report Cat
        // through BoundAnimator without being told.
        animator.Avatar = game.Engine.Assets.Get<Avatar>("avatars/Cat");
        // The list is a copy, so the new material takes effect when the array is assigned back.
        // Slot 0 has to come through unchanged.
        var slots = renderer.SharedMaterials;
        slots[1] = new Material("Fur");
        renderer.SharedMaterials = slots;

        Assert.Equal("Cat", renderer.BoundAnimator!.Avatar!.Name);
        Assert.Equal(["Shirt", "Fur"], renderer.SharedMaterials.Select(m => m!.Name));
    }

    [Fact]
    public void An_avatar_without_a_name_is_refused_naming_the_list_and_the_entry()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("assets"));
        File.WriteAllText(folder.File("build.json"), """{ "scenes": [ { "name": "Empty", "file": "Empty.json" } ] }""");
        File.WriteAllText(folder.File("Empty.json"), """{ "objects": [] }""");
        // The name is present but empty, which is refused as a missing name would be; the entry is
        // counted from 0.
        File.WriteAllText(folder.File("assets/avatars.json"), """{ "avatars": [ { "name": "" } ] }""");

        var error = Assert.Throws<SceneDataException>(() => ContentPack.Load(folder.Root, ComponentCatalog.ForAssemblyAndReferences(typeof(SkinnedMeshRendererTests).Assembly)));

        Assert.Contains("assets/avatars.json", error.Message);
        Assert.Contains("avatar 0: needs a \"name\"", error.Message);
    }
}
