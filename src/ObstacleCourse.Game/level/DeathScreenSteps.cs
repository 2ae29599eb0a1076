using ObstacleCourse.Engine;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Game.Audio;

namespace ObstacleCourse.Game.Level;

/// <summary>The steps every death screen and kill trigger shares.</summary>
internal static class DeathScreenSteps
{
    /// <summary>Every this many Go Back presses of a screen kind asks for an interstitial.</summary>
    private const int GoBacksPerInterstitial = 4;

    /// <summary>Counts one Go Back; on every fourth the counter starts again and an interstitial is asked for.</summary>
    public static void CountGoBack(ref int counter)
    {
        counter++;
        if (counter < GoBacksPerInterstitial)
        {
            return;
        }

        counter = 0;
        if (Ads_Manager.instance.Exists())
        {
            Ads_Manager.instance.ShowMaxInterstitial();
        }
    }

    /// <summary>The run's checkpoint manager; without one a death screen can only say so.</summary>
    public static CheckpointManager? LiveCheckpointManager(EngineLog log)
    {
        var manager = CheckpointManager.Instance;
        if (!manager.Exists())
        {
            log.Error("[DeathUI] CheckpointManager.Instance is null!");
            return null;
        }

        return manager;
    }

    /// <summary>The next intro cutscene skips itself once. Written without a save: the next save of any component keeps it.</summary>
    public static void SkipNextIntro(GameEngine engine) => engine.Prefs.SetInt(LevelKeys.AgainStartingLevel, 1);

    /// <summary>The fall-death or the death sound, when the sound service is there; says whether one played.</summary>
    public static bool TryPlayDeathSound(bool isFallDeath)
    {
        var sound = SoundManager.Instance;
        if (!sound.Exists())
        {
            return false;
        }

        if (isFallDeath)
        {
            sound.PlayFallDeathSound();
        }
        else
        {
            sound.PlayDeathSound();
        }

        return true;
    }
}
