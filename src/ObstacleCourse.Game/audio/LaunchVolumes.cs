using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Audio;

/// <summary>
/// Hands the player's saved volumes to the sound service on its own object as the service is created, before it
/// starts its first track. The volume settings apply them as well, but only once the menu has loaded: without this a
/// player who muted the music hears the splash's track at the scene's volume on every launch. The service itself
/// still reads no preference.
/// </summary>
[ExecutionOrder(ExecutionOrders.LaunchVolumes)]
public sealed class LaunchVolumes : Behaviour
{
    protected override void Awake()
    {
        var sound = GetComponent<SoundManager>();
        if (!sound.Exists())
        {
            Log.Warning($"[LaunchVolumes] No SoundManager on \"{GameObject.Name}\": the saved volumes wait for the volume settings");
            return;
        }

        (sound.sfxVolume, sound.musicVolume) = AudioSettingsUI.SavedVolumes(Engine.Prefs, sound);
    }
}
