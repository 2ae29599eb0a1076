using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>
/// The engine's sound: its sources (the enabled ones, which the life cycle hands over), their playback clocks, the
/// global listener pause, and a record of the latest sounds started (the host and tests read it). Playback runs on
/// the unscaled frame clock, as a device plays sound in real time: a paused game (time scale 0) still plays its
/// sounds out; only <see cref="ListenerPaused"/> holds them. Each frame advances the sources that play.
/// </summary>
public sealed class AudioSystem : IComponentSystem
{
    private readonly GameEngine _engine;
    private readonly MemberList<AudioSource> _sources = new(MemberOrder.Enabled);
    private readonly RingWindow<AudioPlayback> _played = new(PlayedCapacity);

    internal AudioSystem(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>The global listener pause: while set, every source holds its place (and still counts as playing).</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>How many of the latest sounds started <see cref="Played"/> keeps.</summary>
    public const int PlayedCapacity = 1024;

    /// <summary>The latest sounds started (up to <see cref="PlayedCapacity"/>), oldest first.</summary>
    public IReadOnlyList<AudioPlayback> Played => _played;

    /// <summary>Sources playing now.</summary>
    public int PlayingCount
    {
        get
        {
            int playing = 0;
            var sources = _sources.Items;
            for (int i = 0; i < sources.Count; i++)
            {
                playing += sources[i].IsPlaying ? 1 : 0;
            }

            return playing;
        }
    }

    public void ClearPlayed() => _played.Clear();

    /// <summary>
    /// Plays <paramref name="clip"/> once on an object of its own (a footstep's, a whistle's), so that any number of
    /// effects overlap: a new active, untagged root named <paramref name="name"/> at <paramref name="position"/>, made
    /// with <see cref="GameEngine.CreateObject"/>, with an <see cref="AudioSource"/> playing the clip at
    /// <paramref name="volume"/> and <paramref name="pitch"/> (clamped as a source clamps them), destroyed once
    /// <paramref name="lifetime"/> seconds of game time have passed (none: at once), or with its scene if that goes
    /// first. Nothing of it is handed back; the look-ups find it as they find any object. While a scene is being
    /// built, the object belongs to that scene and plays once the scene is live, as any source made then does.
    /// </summary>
    public void PlayEffect(string name, AudioClip clip, Vector3 position, float volume, float pitch, float lifetime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var obj = _engine.CreateObject(name);
        var source = obj.AddComponent<AudioSource>();
        obj.Transform.Position = position;
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Play();
        _engine.Destroy(obj, lifetime);
    }

    internal void Started(AudioSource source, AudioClip clip, float volume, bool oneShot)
    {
        var obj = source.GameObject;
        Record(new AudioPlayback(clip.Name, volume, source.Pitch, obj.Transform.Position, !oneShot && source.Loop, source.Mute, oneShot, obj.Path, _engine.Time.FrameCount, _engine.Time.TimeAsDouble));
    }

    private void Record(in AudioPlayback entry)
    {
        _played.Add(entry);
        _engine.Log.Debug($"[Audio] Play \"{entry.Clip}\" on \"{entry.Source}\" volume {entry.Volume:0.###} pitch {entry.Pitch:0.###} at {Fmt.Vec(entry.Position)}{(entry.Loop ? " looping" : string.Empty)}{(entry.Mute ? " muted" : string.Empty)}");
    }

    IReadOnlyList<Type> IComponentSystem.Classes { get; } = [typeof(AudioSource)];

    void IComponentSystem.Join(Behaviour component) => _sources.Add((AudioSource)component);

    void IComponentSystem.Leave(Behaviour component) => _sources.Remove((AudioSource)component);

    internal void Advance()
    {
        if (ListenerPaused)
        {
            return;
        }

        double delta = _engine.Time.UnscaledDeltaTime;
        int frame = _engine.Time.FrameCount;
        foreach (AudioSource source in _sources.Snapshot())
        {
            if (source.IsPlaying)
            {
                source.Advance(delta, frame);
            }
        }
    }
}
