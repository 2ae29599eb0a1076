using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>
/// Effects: one-shot sounds on objects of their own (a footstep's, a whistle's), made again and again. Each plays on a
/// voice of the audio system's pool; its object is made only when something looks for it, so sound after sound
/// allocates nothing, and every object is new: one removed is gone for good, whatever plays after it.
/// </summary>
public sealed partial class AudioSystem
{
    // Voices of effects whose objects nobody has looked for yet, in the order they started.
    private readonly List<AudioEffect> _effects = [];
    private readonly Stack<AudioEffect> _spareEffects = new();
    private int _effectsPlaying;

    /// <summary>
    /// Plays <paramref name="clip"/> once, as an object named <paramref name="name"/> would with an audio source of its
    /// own playing it: a new active, untagged root of the active scene at <paramref name="position"/>, its source at
    /// <paramref name="volume"/> and <paramref name="pitch"/> (clamped as a source clamps them), removed once
    /// <paramref name="lifetime"/> seconds of game time have passed, or with its scene if that goes first. The object is
    /// there for anything that looks for it (finds, every object, a scene's roots, the components of a type), and its
    /// source plays, stops and reads as any source; nothing of it is handed back, so nothing keeps it past its removal.
    /// While a scene is being built, the object is made at once, in that scene, as any object made then is.
    /// </summary>
    public void PlayEffect(string name, AudioClip clip, Vector3 position, float volume, float pitch, float lifetime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_engine.Scenes.Constructing is not null)
        {
            PlayOnObject(name, clip, position, volume, pitch, lifetime);
            return;
        }

        var effect = _spareEffects.Count > 0 ? _spareEffects.Pop() : new AudioEffect();
        effect.Name = name;
        effect.Scene = _engine.Scenes.ActiveScene;
        effect.Position = position;
        effect.Clip = clip;
        effect.Volume = AudioSource.ClampVolume(volume);
        effect.Pitch = AudioSource.ClampPitch(pitch);

        // The numbers the object and its source would have taken when made, so that what is made after them orders
        // as it would.
        effect.ObjectSequence = _engine.NextSequence();
        effect.SourceSequence = _engine.NextSequence();
        effect.RootOrder = _engine.NextRootOrder();
        effect.Playing = true;
        effect.Time = 0.0;
        effect.StartFrame = _engine.Time.FrameCount;
        _effects.Add(effect);
        _effectsPlaying++;
        Record(new AudioPlayback(clip.Name, effect.Volume, effect.Pitch, position, false, false, false, name, _engine.Time.FrameCount, _engine.Time.TimeAsDouble));

        // Removed as an object destroyed with that delay is: at once (reading as gone from now) when there is none, at
        // the end of the frame in which it falls due otherwise, in the order the destroys were asked for.
        effect.Gone = !(lifetime > 0f);
        var timers = _engine.Timers;
        timers.ScheduleAt(effect.Timer, TimerLane.Destroy, TimerClock.Scaled, timers.Now(TimerClock.Scaled) + (effect.Gone ? 0f : lifetime));
    }

    /// <summary>An effect asked for while a scene is built: an object of that scene, playing once the scene is live.</summary>
    private void PlayOnObject(string name, AudioClip clip, Vector3 position, float volume, float pitch, float lifetime)
    {
        var obj = _engine.CreateObject(name);
        var source = obj.AddComponent<AudioSource>();
        obj.Transform.Position = position;
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Play();
        _engine.Destroy(obj, lifetime);
    }

    /// <summary>
    /// Makes the objects of the effects that play in <paramref name="scene"/> (any scene when null), or only those
    /// named <paramref name="name"/>, before a look-up that could find them: each as it has been since it started.
    /// </summary>
    internal void ShowEffects(Scene? scene, string? name)
    {
        for (int i = 0; i < _effects.Count;)
        {
            var effect = _effects[i];
            if (effect.Gone || (scene is not null && effect.Scene != scene) || (name is not null && effect.Name != name))
            {
                i++;
                continue;
            }

            _effects.RemoveAt(i);
            Show(effect);
        }
    }

    private void Show(AudioEffect effect)
    {
        var obj = new SceneObject(_engine, effect.Name, isTemplate: false) { Sequence = effect.ObjectSequence };
        obj.Transform.Position = effect.Position;
        InsertRoot(obj, effect.Scene!, effect.RootOrder);
        var source = new AudioSource();
        obj.Attach(source, effect.SourceSequence);
        _engine.LifeCycle.OnComponentAdded(source);
        source.CarryOn(effect.Clip!, effect.Volume, effect.Pitch, effect.Playing, effect.Time, effect.StartFrame);

        // The object's delayed destroy takes the effect's place among the destroys due.
        _engine.Timers.Replace(effect.Timer, obj.DestroyTimer = new Timer(obj));
        Release(effect);
    }

    // Where the object would stand had it been made when the effect started: after the roots that were roots then.
    private static void InsertRoot(SceneObject obj, Scene scene, long rootOrder)
    {
        var roots = scene.Roots;
        int at = roots.Count;
        while (at > 0 && roots[at - 1].RootOrder > rootOrder)
        {
            at--;
        }

        obj.RootScene = scene;
        obj.RootOrder = rootOrder;
        roots.Insert(at, obj);
    }

    /// <summary>An effect's removal has fallen due with no object shown for it: the voice goes back to the pool.</summary>
    internal void EffectOver(AudioEffect effect)
    {
        _effects.Remove(effect);
        Release(effect);
    }

    /// <summary>The effects of a scene that unloads end with it.</summary>
    internal void EndEffects(Scene scene)
    {
        for (int i = _effects.Count - 1; i >= 0; i--)
        {
            var effect = _effects[i];
            if (effect.Scene == scene)
            {
                _engine.Timers.Cancel(effect.Timer);
                _effects.RemoveAt(i);
                Release(effect);
            }
        }
    }

    private void Release(AudioEffect effect)
    {
        if (effect.Playing)
        {
            effect.Playing = false;
            _effectsPlaying--;
        }

        effect.Clip = null;
        effect.Scene = null;
        _spareEffects.Push(effect);
    }

    /// <summary>One frame of the effects' playback, as their sources' would be.</summary>
    private void AdvanceEffects(double delta, int frame)
    {
        for (int i = 0; i < _effects.Count; i++)
        {
            var effect = _effects[i];
            if (!effect.Playing || (frame == effect.StartFrame && !effect.Gone))
            {
                continue;
            }

            // Removed at once, it stops at the first playback step, as a source on a destroyed object does.
            effect.Time += delta * Math.Abs(effect.Pitch);
            if (effect.Gone || effect.Time + GameTime.DueTolerance >= effect.Clip!.Length)
            {
                effect.Playing = false;
                effect.Time = 0.0;
                _effectsPlaying--;
            }
        }
    }
}

/// <summary>A voice of the audio system's pool: one effect's sound, and what its object would be, while it plays.</summary>
internal sealed class AudioEffect
{
    public AudioEffect() => Timer = new Timer(this);

    public string Name { get; set; } = string.Empty;

    public Scene? Scene { get; set; }

    public Vector3 Position { get; set; }

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; }

    public float Pitch { get; set; }

    public int ObjectSequence { get; set; }

    public int SourceSequence { get; set; }

    public long RootOrder { get; set; }

    public bool Playing { get; set; }

    public double Time { get; set; }

    public int StartFrame { get; set; }

    /// <summary>Removed at once (no lifetime): it reads as gone, and its removal is carried out at the end of the frame.</summary>
    public bool Gone { get; set; }

    /// <summary>Its removal, in the engine's destroy lane.</summary>
    public Timer Timer { get; }
}
