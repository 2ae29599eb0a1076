namespace ObstacleCourse.Engine;

/// <summary>
/// The engine's sound: its sources (the enabled ones, which the life cycle hands over), their playback clocks, the
/// global listener pause, and a record of the latest sounds started (the host and tests read it). Playback runs on
/// the unscaled frame clock, as a device plays sound in real time: a paused game (time scale 0) still plays its
/// sounds out; only <see cref="ListenerPaused"/> holds them. Each frame advances the sources that play.
/// </summary>
public sealed partial class AudioSystem : IComponentSystem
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

    /// <summary>Sources playing now (the effects' among them).</summary>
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

            return playing + _effectsPlaying;
        }
    }

    public void ClearPlayed() => _played.Clear();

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
        AdvanceEffects(delta, frame);
        foreach (AudioSource source in _sources.Snapshot())
        {
            if (source.IsPlaying)
            {
                source.Advance(delta, frame);
            }
        }
    }
}
