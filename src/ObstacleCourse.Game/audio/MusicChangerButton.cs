using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Game.Audio;

/// <summary>
/// Steps forwards and backwards through the sound service's per-scene track list, or picks a track by number, and
/// shows the track's number and name. The choice is not saved: it holds until a scene load brings a scene whose own
/// track differs. Entries without a clip are stepped over.
/// </summary>
public sealed class MusicChangerButton : Behaviour
{
    // Set by the scene data, which writes editor fields directly.
#pragma warning disable CS0649
    /// <summary>Shows the track's name; may stay empty.</summary>
    [SerializeField]
    private RichTextLabel? musicNameText;

    /// <summary>Shows "Track {0}/{1}".</summary>
    [SerializeField]
    private RichTextLabel? trackNumberText;

    /// <summary>Custom names for each track. Leave empty to use clip names.</summary>
    [SerializeField]
    private string?[]? musicNames;
#pragma warning restore CS0649

    private int currentMusicIndex;

    public void ChangeMusic()
    {
        var sound = SoundManager.Instance;
        if (!sound.Exists())
        {
            Log.Warning("[MusicChanger] SoundManager not found!");
            return;
        }

        var tracks = sound.sceneMusic;
        if (tracks is null || tracks.Length == 0)
        {
            Log.Warning("[MusicChanger] No music tracks available!");
            return;
        }

        if (!HasAnyClip(tracks))
        {
            return;
        }

        currentMusicIndex = Step(tracks, currentMusicIndex, +1);
        var clip = tracks[currentMusicIndex]!;
        sound.PlayBackgroundMusic(clip);
        Log.Info($"[MusicChanger] Changed to track {currentMusicIndex + 1}: {clip.Name}");
        RefreshLabels();
    }

    public void PreviousMusic()
    {
        var sound = SoundManager.Instance;
        if (!sound.Exists() || sound.sceneMusic is not { Length: > 0 } tracks || !HasAnyClip(tracks))
        {
            return;
        }

        currentMusicIndex = Step(tracks, currentMusicIndex, -1);
        sound.PlayBackgroundMusic(tracks[currentMusicIndex]);
        RefreshLabels();
    }

    public void PlayTrack(int trackIndex)
    {
        var sound = SoundManager.Instance;
        if (!sound.Exists() || trackIndex < 0 || sound.sceneMusic is not { } tracks || trackIndex >= tracks.Length)
        {
            return;
        }

        currentMusicIndex = trackIndex;
        if (tracks[trackIndex] is { } clip)
        {
            sound.PlayBackgroundMusic(clip);
            RefreshLabels();
        }
    }

    public string GetCurrentTrackName()
    {
        var sound = SoundManager.Instance;
        if (!sound.Exists() || sound.sceneMusic is not { } tracks)
        {
            return "No Music";
        }

        return TrackName(tracks) ?? "Unknown";
    }

    public int GetCurrentTrackIndex() => currentMusicIndex;

    protected override void Start()
    {
        var sound = SoundManager.Instance;
        if (sound.Exists() && sound.sceneMusic is { } tracks)
        {
            currentMusicIndex = Scenes.ActiveScene.BuildIndex;
            if (currentMusicIndex >= tracks.Length)
            {
                currentMusicIndex = 0;
            }
        }

        RefreshLabels();
    }

    private void RefreshLabels()
    {
        var sound = SoundManager.Instance;
        if (!sound.Exists() || sound.sceneMusic is not { } tracks)
        {
            return;
        }

        if (trackNumberText.Exists())
        {
            trackNumberText.Text = Fmt.F("Track {0}/{1}", currentMusicIndex + 1, tracks.Length);
        }

        if (musicNameText.Exists())
        {
            musicNameText.Text = TrackName(tracks) ?? "Unknown Track";
        }
    }

    /// <summary>The custom name of the track shown, else its clip's name; null when it has neither.</summary>
    private string? TrackName(AudioClip?[] tracks)
    {
        int i = currentMusicIndex;
        if (musicNames is not null && i >= 0 && i < musicNames.Length && !string.IsNullOrEmpty(musicNames[i]))
        {
            return musicNames[i];
        }

        return i >= 0 && i < tracks.Length && tracks[i] is { } clip ? clip.Name : null;
    }

    /// <summary>
    /// The next index in the direction given that holds a clip; the list holds one. Forwards wraps to the first entry
    /// past the end, backwards to the last entry below the first, whatever index the step started from.
    /// </summary>
    private static int Step(AudioClip?[] tracks, int from, int direction)
    {
        int n = tracks.Length;
        int i = from;
        do
        {
            i += direction;
            if (i < 0 || i >= n)
            {
                i = direction > 0 ? 0 : n - 1;
            }
        }
        while (tracks[i] is null);

        return i;
    }

    private static bool HasAnyClip(AudioClip?[] tracks) => Array.Exists(tracks, t => t is not null);
}
