using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Game.Audio;

/// <summary>Gives the button on its object the sound service's click sound.</summary>
[RequiresComponent(typeof(Button))]
public sealed class UIButtonSound : Behaviour
{
    private Button? button;

    /// <summary>The click sound, when there is a sound service; otherwise nothing.</summary>
    public void PlayClickSound()
    {
        if (SoundManager.Instance.Exists())
        {
            SoundManager.Instance.PlayButtonClickSound();
        }
    }

    // The listener stays as long as the button does.
    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(PlayClickSound);
    }
}
