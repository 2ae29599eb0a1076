/*
 * Checks that UIButtonSound plays the click sound through the scene's SoundManager without
 * disturbing the other actions of its button. LoadButton builds a scene with or without that
 * service and returns the button. The tests click it, then compare the recorded actions, the clips
 * played and, where no service exists, the error log.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Audio;

public sealed class UIButtonSoundTests
{
    private readonly TestGame _game = new();

    private Button LoadButton(bool withService, List<string> actions)
    {
        Button? button = null;
        _game.LoadScene(s =>
        {
            if (withService)
            {
                s.CreateObject("SoundManager").AddComponent<SoundManager>(m => m.Set("buttonClickSound", new AudioClip("Click", 0.2f)));
            }

            var obj = s.CreateObject("Play");
            obj.AddComponent<UIButtonSound>();
            // Nothing here adds a Button, so this finds one only because adding UIButtonSound
            // brought it along; the listener below relies on that.
            button = obj.GetComponent<Button>();
            button!.OnClick.AddListener(() => actions.Add("play"));
        });
        return button!;
    }

    [Fact]
    public void The_component_brings_its_button_and_a_click_plays_the_click_sound_beside_the_other_actions()
    {
        var actions = new List<string>();
        var button = LoadButton(withService: true, actions);

        Assert.True(button.Click());

        Assert.Equal(["play"], actions);
        Assert.Equal("Click", Assert.Single(_game.Engine.Audio.Played).Clip);
    }

    [Fact]
    public void Without_a_sound_service_a_click_does_its_other_actions_silently()
    {
        var actions = new List<string>();
        var button = LoadButton(withService: false, actions);

        Assert.True(button.Click());

        Assert.Equal(["play"], actions);
        Assert.Empty(_game.Engine.Audio.Played);
        Assert.Empty(_game.Log.Errors);
    }

    [Fact]
    public void A_refused_click_makes_no_sound()
    {
        var button = LoadButton(withService: true, []);
        // The sound service is present on purpose, so silence can only come from the refused
        // click.
        button.Interactable = false;

        Assert.False(button.Click());
        Assert.Empty(_game.Engine.Audio.Played);
    }
}
