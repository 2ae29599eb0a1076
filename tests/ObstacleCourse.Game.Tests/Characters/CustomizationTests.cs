/*
 * Exercises CharacterCustomizationManager on a small dressed model: previews, saved selections,
 * the temporary look, restoring a saved look and the notice for missing coins. Dressed builds the
 * scene and returns the manager. Look and Saved then turn the visible state and the stored choices
 * into strings, so a test compares a whole outcome at once. Stored choices have to be written
 * before Dressed, because the manager reads them as the scene comes up.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Characters;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Characters;

public sealed class CustomizationTests
{
    /// <summary>
    /// The order here is the order in which Saved prints the keys, so the expected strings depend
    /// on it.
    /// </summary>
    private static readonly string[] LookKeys =
        ["SelectedHeadgear", "SelectedFaceExpression", "SelectedBody", "SelectedShirt", "SelectedPants", "SelectedShoes"];

    private readonly TestGame _game = new();

    /// <summary>
    /// A model with three headgears, two faces and a four-slot skinned renderer; five shirts, two pants, two shoes and
    /// three bodies, each named after its list and index ("Shirt 4").
    /// </summary>
    private CharacterCustomizationManager Dressed(Action<CharacterCustomizationManager>? arrange = null, int rendererSlots = 4, int pants = 2)
    {
        // Filled inside the scene callback, which has to run before the return below can hand out
        // the manager.
        CharacterCustomizationManager? manager = null;
        _game.LoadScene(b =>
        {
            var model = b.CreateObject("Model");
            var renderer = b.CreateObject("Body Mesh", model).AddComponent<SkinnedMeshRenderer>(r =>
                r.SharedMaterials = [.. Enumerable.Range(0, rendererSlots).Select(i => new Material("Base " + i))]);
            List<SceneObject?> Children(string name, int count) =>
                [.. Enumerable.Range(0, count).Select(i => b.CreateObject($"{name} {i}", model))];
            var headgears = Children("Headgear", 3);
            var faces = Children("Face", 2);
            manager = model.AddComponent<CharacterCustomizationManager>(m =>
            {
                m.Set("headgears", headgears);
                m.Set("faceExpressions", faces);
                m.Set("characterRenderer", renderer);
                m.Set("bodyMaterials", Materials("Body", 3));
                m.Set("shirtMaterials", Materials("Shirt", 5));
                m.Set("pantsMaterials", Materials("Pants", pants));
                m.Set("shoesMaterials", Materials("Shoes", 2));
                // Runs after the defaults, so a test can override a field set above or set
                // another, as the slot test does with shoesIndex.
                arrange?.Invoke(m);
            });
        });
        return manager!;
    }

    private static List<Material?> Materials(string name, int count) => [.. Enumerable.Range(0, count).Select(i => new Material($"{name} {i}"))];

    /// <summary>What the model shows: the headgear and face shown (-1: none), then the material of each renderer slot.</summary>
    private string Look()
    {
        // Single throws when two objects of one kind are active, so this also checks that at most
        // one headgear and one face are shown. With none active, DefaultIfEmpty supplies -1.
        int Shown(string name, int count) => Enumerable.Range(0, count).Where(i => _game.Find($"{name} {i}").ActiveSelf).DefaultIfEmpty(-1).Single();
        // A material instanced by the renderer carries the " (Instance)" suffix; removing it lets
        // a slot match by the plain name, such as "Shirt 4".
        var slots = _game.Find("Body Mesh").GetComponent<SkinnedMeshRenderer>()!.SharedMaterials.Select(m => m!.Name.Replace(" (Instance)", string.Empty, StringComparison.Ordinal));
        return $"headgear {Shown("Headgear", 3)}, face {Shown("Face", 2)} | {string.Join(", ", slots)}";
    }

    /// <summary>
    /// Keys never written are left out, so a stored 0 ("SelectedPants=0") can be told from no save
    /// at all (an empty string).
    /// </summary>
    private string Saved() => string.Join(", ", LookKeys.Where(_game.Engine.Prefs.HasKey).Select(k => $"{k}={_game.Engine.Prefs.GetInt(k)}"));

    /// <summary>
    /// The look with nothing saved: no headgear, and the first entry of each other list. The
    /// materials follow the renderer's slots, which run shirt, pants, shoes, body.
    /// </summary>
    private const string FirstRun = "headgear -1, face 0 | Shirt 0, Pants 0, Shoes 0, Body 0";

    /// <summary>
    /// Each row gives the method, the index, the look afterwards and the saved keys. PreviewShirt 7
    /// clamps to 4, the last of five shirts, while SelectHeadgear 5 is beyond three headgears and
    /// is ignored, saving nothing. SelectPants -3 clamps to 0, so the look stays the same but the 0
    /// is still saved.
    /// </summary>
    public static TheoryData<string, int, string, string> IndexPolicies => new()
    {
        { "PreviewHeadgear", 1, "headgear 1, face 0 | Shirt 0, Pants 0, Shoes 0, Body 0", "" },
        { "PreviewHeadgear", 3, FirstRun, "" },
        { "PreviewFaceExpression", 1, "headgear -1, face 1 | Shirt 0, Pants 0, Shoes 0, Body 0", "" },
        { "PreviewFaceExpression", -1, FirstRun, "" },
        { "PreviewShirt", 7, "headgear -1, face 0 | Shirt 4, Pants 0, Shoes 0, Body 0", "" },
        { "PreviewBody", -2, FirstRun, "" },
        { "SelectHeadgear", 2, "headgear 2, face 0 | Shirt 0, Pants 0, Shoes 0, Body 0", "SelectedHeadgear=2" },
        { "SelectHeadgear", 5, FirstRun, "" },
        { "SelectFaceExpression", 1, "headgear -1, face 1 | Shirt 0, Pants 0, Shoes 0, Body 0", "SelectedFaceExpression=1" },
        { "SelectPants", -3, FirstRun, "SelectedPants=0" },
        { "SelectShoes", 9, "headgear -1, face 0 | Shirt 0, Pants 0, Shoes 1, Body 0", "SelectedShoes=1" },
        { "SelectBody", 2, "headgear -1, face 0 | Shirt 0, Pants 0, Shoes 0, Body 2", "SelectedBody=2" },
    };

    [Theory]
    [MemberData(nameof(IndexPolicies))]
    public void Previews_change_the_look_only_and_selects_save_it_headgear_and_faces_ignore_out_of_range_materials_clamp(
        string operation, int index, string look, string saved)
    {
        var manager = Dressed();
        _game.Step();
        Assert.Equal(FirstRun, Look());

        // The method is looked up by its name in the row, so renaming it in the manager breaks
        // this at run time, not at compile time. GetMethod without flags finds public methods
        // only.
        typeof(CharacterCustomizationManager).GetMethod(operation)!.Invoke(manager, [index]);

        Assert.Equal(look, Look());
        Assert.Equal(saved, Saved());
        // After a select this shows that the new value has already been flushed and is not waiting
        // for a later save.
        Assert.False(_game.Engine.Prefs.Dirty);
    }

    [Fact]
    public void The_first_frame_puts_on_the_saved_look_with_stored_indices_clamped_into_their_lists()
    {
        _game.Engine.Prefs.SetInt("SelectedHeadgear", 1);
        _game.Engine.Prefs.SetInt("SelectedShirt", 12);
        _game.Engine.Prefs.SetInt("SelectedBody", -4);
        // No step follows, so the saved look must be on by the time the scene has loaded. Shirt 12
        // becomes 4 and body -4 becomes 0; the keys left unset give the first entries.
        Dressed();

        Assert.Equal("headgear 1, face 0 | Shirt 4, Pants 0, Shoes 0, Body 0", Look());
    }

    [Fact]
    public void The_temporary_look_hides_headgear_out_of_range_clamps_materials_logs_the_arguments_and_saves_nothing()
    {
        var manager = Dressed();
        _game.Step();
        manager.SelectFaceExpression(1);

        // The 7 is the headgear, beyond the three there are, so none is shown. The 4 fits only the
        // five shirts; pants and shoes fall back to 1 and body to 2. The face is not an argument
        // and keeps the 1 selected before.
        manager.ApplyTemporaryLook(7, 4, 4, 4, 4);

        Assert.Equal("headgear -1, face 1 | Shirt 4, Pants 1, Shoes 1, Body 2", Look());
        Assert.Equal("SelectedFaceExpression=1", Saved());
        // The logged numbers are the arguments as passed, not the clamped ones: body logs 4
        // although Body 2 is worn.
        Assert.Equal(
            ["Applying temporary look: Body Index 4", "Applying temporary look: Shirt Index 4", "Applying temporary look: Pants Index 4", "Applying temporary look: Shoes Index 4"],
            _game.Log.Entries.Where(e => e.Message.StartsWith("Applying temporary look", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void A_slot_number_beyond_the_renderers_list_and_a_select_on_an_empty_list_change_and_save_nothing()
    {
        // Slot 5 does not exist on a renderer with four slots, and the pants list is empty, so
        // slots 1 and 2 keep their base materials.
        var manager = Dressed(m => m.Set("shoesIndex", 5), rendererSlots: 4, pants: 0);
        _game.Step();

        manager.SelectShoes(1);
        manager.SelectPants(1);
        manager.PreviewPants(0);

        Assert.Equal("headgear -1, face 0 | Shirt 0, Base 1, Base 2, Body 0", Look());
        // Shoes has an entry 1, so that choice is saved even though no slot can show it; the empty
        // pants list leaves no key.
        Assert.Equal("SelectedShoes=1", Saved());
    }

    [Fact]
    public void The_not_enough_coins_notice_shows_for_two_seconds_and_keeps_its_text()
    {
        var manager = Dressed();
        var notice = _game.Engine.CreateObject("Notice");
        var image = notice.AddComponent<Engine.UI.Image>();
        var text = notice.AddComponent<Engine.UI.RichTextLabel>();
        manager.Set("notEnoughCoinsImage", image).Set("notEnoughCoinsText", text);
        // Starts hidden, so the check at time 0 proves that the call itself shows the notice.
        notice.SetActive(false);

        manager.ShowNotEnoughCoins();

        _game.StartTimeline()
            .At(0, () => Assert.True(notice.ActiveSelf))
            .At(1.95, () => Assert.True(notice.ActiveSelf))
            .At(2.05, () => Assert.False(notice.ActiveSelf));
        Assert.Equal("Not Enough Coins!", text.Text);
    }
}
