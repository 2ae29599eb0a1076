/*
 * Covers three menu behaviours: CharacterSelection stepping through characters and saving one,
 * CharacterRotationController turning the preview under a drag, and characterSwipping sliding an
 * object into place. The chooser tests load their scene through LoadChooser, act through Tap and
 * read the result from the active character, the select button and the stored preference. The drag
 * and slide tests build their own small scenes and advance frames themselves.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Characters;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Characters;

public sealed class SelectionAndPreviewTests
{
    private readonly TestGame _game = new();

    /// <summary>"CharacterHolder" with four characters, the next, previous and select buttons and the caption.</summary>
    private void LoadChooser(int characters = 4)
    {
        _game.LoadScene(b =>
        {
            // No field of CharacterSelection is set to the holder, so the component has to find it
            // in the scene; keep this name.
            var holder = b.CreateObject("CharacterHolder");
            for (int i = 0; i < characters; i++)
            {
                b.CreateObject("Character " + i, holder);
            }

            var canvas = b.CreateObject("Canvas");
            var next = b.CreateObject("Next", canvas).AddComponent<Button>();
            var previous = b.CreateObject("Previous", canvas).AddComponent<Button>();
            var select = b.CreateObject("Select", canvas).AddComponent<Button>();
            var caption = b.CreateObject("Caption", select.GameObject).AddComponent<RichTextLabel>();
            canvas.AddComponent<CharacterSelection>(s => s
                .Set("nextButton", next).Set("previousButton", previous).Set("selectButton", select).Set("selectButtonText", caption));
        });
    }

    /// <summary>
    /// Returns what Click returns, so false means that the button refused the tap.
    /// </summary>
    private bool Tap(string button) => _game.Find(button).GetComponent<Button>()!.Click();

    /// <summary>
    /// Throws unless exactly one of four characters is active, so it suits only the default
    /// chooser, not the empty one.
    /// </summary>
    private int Shown() => Enumerable.Range(0, 4).Single(i => _game.Find("Character " + i).ActiveSelf);

    private (string Caption, bool Selectable) SelectButton() =>
        (_game.Find("Caption").GetComponent<RichTextLabel>()!.Text, _game.Find("Select").GetComponent<Button>()!.Interactable);

    [Fact]
    public void The_menu_shows_the_first_character_and_the_caption_tells_when_the_shown_one_is_the_saved_choice()
    {
        // The saved choice is 2, yet the menu must open on 0; this keeps the shown character and
        // the saved one apart.
        _game.Engine.Prefs.SetInt("SelectedCharacter", 2);
        LoadChooser();

        Assert.Equal(0, Shown());
        Assert.Equal(("Select", true), SelectButton());
        Assert.False(Tap("Previous"));

        // Two steps go from 0 to 2, the saved index, where the caption changes and the button
        // stops accepting a click.
        Tap("Next");
        Tap("Next");

        Assert.Equal(2, Shown());
        Assert.Equal(("Selected", false), SelectButton());
    }

    [Fact]
    public void Stepping_stops_at_both_ends_and_selecting_saves_at_once()
    {
        LoadChooser();
        Tap("Next");

        Assert.True(Tap("Select"));

        Assert.Equal(1, _game.Engine.Prefs.GetInt("SelectedCharacter"));
        // Not dirty means that the choice was flushed by the tap itself.
        Assert.False(_game.Engine.Prefs.Dirty);
        Assert.Contains(_game.Log.Entries, e => e.Message == "[CharacterSelection] Character 1 selected and saved!");
        // From 1, two steps reach 3, the last of four, so the next tap is refused while Previous
        // still works.
        Tap("Next");
        Tap("Next");
        Assert.Equal(3, Shown());
        Assert.False(Tap("Next"));
        Assert.True(_game.Find("Previous").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void An_empty_holder_shows_nothing_offers_no_step_and_selecting_saves_the_first_index()
    {
        // With 2 saved, index 0 is not the current choice, so Select stays clickable and must
        // overwrite the 2 with 0.
        _game.Engine.Prefs.SetInt("SelectedCharacter", 2);
        LoadChooser(characters: 0);

        Assert.False(_game.Find("Next").GetComponent<Button>()!.Interactable);
        Assert.False(_game.Find("Previous").GetComponent<Button>()!.Interactable);
        Assert.True(Tap("Select"));
        Assert.Equal(0, _game.Engine.Prefs.GetInt("SelectedCharacter"));
        Assert.Equal(("Selected", false), SelectButton());
    }

    /// <summary>
    /// The yaw is minus half the horizontal distance: 40 pixels give -20 degrees and -30 give 15.
    /// </summary>
    [Theory]
    [InlineData(40f, -20f)]
    [InlineData(-30f, 15f)]
    public void A_horizontal_drag_turns_the_preview_against_the_drag_by_half_a_degree_a_pixel(float dragX, float yaw)
    {
        _game.LoadScene(b =>
        {
            b.CreateObject("Characters");
            b.CreateObject("Touch Area").AddComponent<CharacterRotationController>();
        });

        // The pointer also moves 20 pixels vertically, from 300 to 320, which must not affect the
        // rotation.
        _game.Engine.Pointer.Drag(_game.Find("Touch Area"), new Vector2(200, 300), new Vector2(200 + dragX, 320), 0.1f);
        // The drag is spread over frames, so the rotation is final only once the gesture has
        // ended.
        _game.RunUntil(() => !_game.Engine.Pointer.IsGesturing, 1);

        var expected = EngineMath.FromEuler(new Vector3(0, yaw, 0));
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(Math.Abs(Quaternion.Dot(expected, _game.Find("Characters").Transform.Rotation)) > 0.99999f);
        Assert.Contains(_game.Log.Entries, e => e.Message == "[CharacterRotation] Touch released!");
    }

    [Fact]
    public void The_slide_covers_a_tenth_of_the_way_each_frame_and_hiding_parks_the_object_aside()
    {
        _game.LoadScene(b => b.CreateObject("Preview").AddComponent<characterSwipping>(s => s.Set("finalPosition", new Vector3(10, 0, 0))));
        var preview = _game.Find("Preview");
        // Resets whatever movement happened while loading, so the steps below count from a known
        // start.
        preview.Transform.Position = Vector3.Zero;

        // Each frame covers a tenth of what is left: 0 + 10 × 0.1 = 1, then 1 + 9 × 0.1 = 1.9.
        _game.Step();
        Assert.Equal(1f, preview.Transform.Position.X, 5);
        _game.Step();
        Assert.Equal(1.9f, preview.Transform.Position.X, 5);

        preview.SetActive(false);
        // Deactivating moves the object at once, without another frame.
        Assert.Equal(new Vector3(11.4f, 0, 0), preview.Transform.Position);
    }
}
