using System.Collections;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.Game.UI;

namespace ObstacleCourse.Game.Economy;

/// <summary>
/// Shows the coin or diamond effect, with its sound, for a while when a button bound to it is pressed. It touches no
/// balance. Every press runs its own timer; none cancels another. Closing the panel it sits on ends the effects at
/// once, so none is left on for the panel's next opening.
/// </summary>
public sealed class CurrencyParticleEffect : Behaviour
{
    public SceneObject? diamondParticleUI;

    public SceneObject? coinParticleUI;

    /// <summary>Played with each effect.</summary>
    public AudioClip? currencySound;

    /// <summary>Seconds of game time the effect stays on.</summary>
    [Range(0, FieldLimits.Hour)]
    public float particleDuration = 2.0f;

    public void PlayEffect(bool isDiamond)
    {
        var effect = isDiamond ? diamondParticleUI : coinParticleUI;
        string kind = isDiamond ? "Diamond" : "Coin";
        if (!effect.Exists())
        {
            Log.Warning("[CurrencyParticleEffect] " + kind + " UI particle not assigned!");
            return;
        }

        effect.SetActive(true);
        Log.Info("[CurrencyParticleEffect] Playing " + kind + " UI particle!");
        if (currencySound is not null && SoundManager.Instance.Exists())
        {
            SoundManager.Instance.PlaySFX(currencySound, Transform.Position, 1f);
        }

        StartRoutine(HideAfterDuration(effect));
    }

    // A closed panel stops the timers that would switch the effects off: switch them off here instead.
    protected override void OnDisable()
    {
        Panels.Show(coinParticleUI, false);
        Panels.Show(diamondParticleUI, false);
    }

    private IEnumerator HideAfterDuration(SceneObject effect)
    {
        yield return new WaitSeconds(particleDuration);
        if (effect.Exists())
        {
            effect.SetActive(false);
            Log.Info("[CurrencyParticleEffect] UI particle disabled!");
        }
    }
}
