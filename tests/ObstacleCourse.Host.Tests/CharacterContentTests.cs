/*
 * Loads the shipped menu and levels and checks that their character data agree. The menu's
 * character holder gives the reference list of names, and the level players' model and avatar
 * lists must match it item by item. Other tests check the switch triggers placed in two levels and
 * the prices in the menu's six skin grids. The tests use the one game set up by the base class,
 * and a scene has to be loaded before its objects are looked up.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Game.Characters;
using ObstacleCourse.Host;
using ObstacleCourse.Services;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The shipped characters: the menu's chooser and skin grids, and every level's player model in the same order.</summary>
public sealed class CharacterContentTests : BundledGameTests
{
    /// <summary>Every level of the build list, the obstacle levels after the six first ones included.</summary>
    public static TheoryData<int> Levels => [.. Enumerable.Range(2, ContentPack.ReadBuildList(BundledContent.Folder).Count - 2)];

    /// <summary>
    /// Loads the main menu as a side effect and returns the names as a list of its own, which stays
    /// usable after another scene is loaded.
    /// </summary>
    private List<string> MenuCharacters()
    {
        _game.Load(1);
        var holder = _game.Find("Characters/CharacterHolder").Transform;
        return [.. holder.Children.Select(c => c.GameObject.Name)];
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_player_lists_the_menu_characters_with_their_avatars_in_menu_order_and_dresses_the_main_model(int buildIndex)
    {
        // The menu must be read before the level is loaded, because both loads go to the same
        // game.
        var menu = MenuCharacters();
        _game.Load(buildIndex);

        var player = _game.Find("Player");
        var swapper = player.GetComponent<PlayerCharacterSwapper>()!;
        // The sequences are compared in order, so the same characters in another order fail, as
        // does a missing or an extra one.
        Assert.Equal(menu, swapper.Get<List<SceneObject?>>("characterModels").Select(m => m!.Name));
        Assert.Equal(menu, swapper.Get<List<Avatar?>>("characterAvatars").Select(a => a!.Name));
        var dresser = player.GetComponent<CharacterCustomizationManager>()!;
        Assert.Same(_game.Find("Player/Characters/" + menu[0] + "/Body").GetComponent<SkinnedMeshRenderer>(), dresser.Get<SkinnedMeshRenderer>("characterRenderer"));
        Assert.True(_game.Find("Player/Characters/" + menu[0]).ActiveSelf);
    }

    /// <summary>
    /// The build index is one above the level number: 2 is Level 1 and 7 is Level 6.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void Levels_1_and_6_offer_both_kinds_of_switch_each_in_a_container_of_its_own(int buildIndex)
    {
        _game.Load(buildIndex);

        var switches = _game.Engine.FindObjectsOfType<CharacterSwitchTrigger>();
        var looks = _game.Engine.FindObjectsOfType<AdOnTrigger>();
        Assert.NotEmpty(switches);
        Assert.NotEmpty(looks);
        // The parent's children include the trigger itself, so exactly one collider among them
        // means that no second switch shares the container. The two NotEmpty checks come first
        // because this one would pass on an empty list.
        Assert.All(switches.Cast<Behaviour>().Concat(looks), t =>
        {
            Assert.True(t.GetComponent<Collider>()!.IsTrigger);
            Assert.Single(t.Transform.Parent!.Children, c => c.GameObject.GetComponent<Collider>() is not null);
        });
    }

    [Fact]
    public void The_skin_grids_have_their_free_items_at_the_free_places_and_price_the_others_in_gold_or_diamonds()
    {
        // Called only to load the menu; the names it returns are not needed here.
        MenuCharacters();
        string[] panels = ["HeadGearPanel", "ShirtPanel", "PantPanel", "ShoesPanel", "BodyPanel", "FaceExpressionPanel"];
        var items = panels.SelectMany(p => _game.Engine.FindIncludingInactive("Canvas/SkinPanel/" + p + "/Grid")!.Transform.Children)
            .Select(c => c.GameObject.GetComponent<SkinItem>()!).ToList();

        // Places are sibling indexes within a grid, counted from 0, and a price of 0 means free.
        int[] free = [0, 8, 17, 26, 35, 43];
        Assert.All(items, i => Assert.Equal(free.Contains(i.Transform.GetSiblingIndex()), i.price == 0));
        // The check above would also pass if no grid reached place 43; this one requires each of
        // the six places to be filled in at least one grid.
        Assert.Equal(free, items.Select(i => i.Transform.GetSiblingIndex()).Where(free.Contains).Distinct().Order());
        Assert.Contains(items, i => i.price > 0 && i.isDiamond);
        Assert.Contains(items, i => i.price > 0 && !i.isDiamond);
        // The skin IDs must be unique across all six grids together, not just within one.
        Assert.Equal(items.Count, items.Select(i => i.skinID).Distinct().Count());
    }
}
