/*
 * Destroys objects made by CreateTemporaryObject and checks that the next such call hands out the
 * same instance, cleared of its former life. PlaySound builds the usual case on the shared _game:
 * an object with a playing source and a delayed destroy. A test then runs frames until that
 * destroy, or an earlier removal, has taken effect, and asks for another object. Reference
 * comparison tells reuse from a new object, and AssertLikeNew compares a reused component with a
 * fresh one field by field. The allocation test runs an engine of its own, without the game's log
 * reader.
 */
using System.Numerics;
using System.Reflection;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class TemporaryObjectTests
{
    /// <summary>
    /// At 0.3 s the clip outlives two frames of 0.1 s at pitch 1; the run lengths in the tests are
    /// chosen around this number.
    /// </summary>
    private static readonly AudioClip Clip = new("Step", 0.3f);

    /// <summary>
    /// xUnit builds the class anew for each test case, so a case starts with no removed objects
    /// left over from another one.
    /// </summary>
    private readonly TestGame _game = new(frameTime: 0.1f);

    private GameEngine Engine => _game.Engine;

    /// <summary>A sound's object as the game makes one: a source playing the clip, removed when it has played out.</summary>
    private SceneObject PlaySound(Vector3 position, float pitch = 1f)
    {
        var effect = Engine.CreateTemporaryObject("TempSFX");
        var source = effect.AddComponent<AudioSource>();
        effect.Transform.Position = position;
        source.Clip = Clip;
        source.Volume = 0.5f;
        source.Pitch = pitch;
        source.Play();
        // A higher pitch plays the clip out sooner: 0.3 s at pitch 2 takes 0.15 s, at pitch 0.5 it
        // takes 0.6 s. The destroy is only scheduled here, so the caller gets a living object.
        Engine.Destroy(effect, Clip.Length / pitch);
        return effect;
    }

    [Fact]
    public void A_removed_temporary_object_is_handed_out_again_as_new()
    {
        // Position and pitch, like the tag, layer, scale, rotation and active state set below,
        // differ from what the later asserts expect, so a value carried over would show.
        var first = PlaySound(new Vector3(1f, 2f, 3f), pitch: 2f);
        var firstSource = first.GetComponent<AudioSource>();
        first.Tag = "Player";
        first.Layer = 5;
        first.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        first.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        first.SetActive(false);
        // The destroy is due after 0.3 / 2 = 0.15 s, so the second frame of 0.1 s carries it out,
        // although the object is inactive by then.
        _game.RunFor(0.2);
        Assert.False(first.Exists());

        var again = Engine.CreateTemporaryObject("Other");

        Assert.Same(first, again);
        Assert.True(again.Exists());
        Assert.Equal("Other", again.Name);
        Assert.Equal("Untagged", again.Tag);
        Assert.Equal(0, again.Layer);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(Engine.Scenes.ActiveScene, again.Scene);
        Assert.Contains(again, Engine.Scenes.ActiveScene.GetRootObjects());
        Assert.Null(again.Transform.Parent);
        Assert.Equal(Vector3.Zero, again.Transform.Position);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        // The old source must be off the object here; otherwise the AddComponent below would give
        // the object a second one.
        Assert.Equal([typeof(Transform)], again.GetComponents<Component>().Select(c => c.GetType()));

        var source = again.AddComponent<AudioSource>();
        // The component is reused along with its object: adding the same type again returns the
        // very instance that was removed.
        Assert.Same(firstSource, source);
        AssertLikeNew(source, Engine.CreateObject("Fresh").AddComponent<AudioSource>());
    }

    /// <summary>Every field of a renewed component reads as that of one just made (what ties it to its object aside).</summary>
    private static void AssertLikeNew(Component renewed, Component fresh)
    {
        // GetFields does not return the private fields of base classes, so each level of the
        // inheritance chain is asked for its own declared fields.
        for (var type = renewed.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The two components sit on different objects, so _gameObject has to differ;
                // Sequence is left out of the comparison as well.
                if (field.Name is "_gameObject" or "Sequence")
                {
                    continue;
                }

                object? expected = field.GetValue(fresh);
                object? actual = field.GetValue(renewed);
                // Two separate lists are unequal to Equals even when both are empty, so
                // collections are compared by their count alone.
                if (expected is System.Collections.ICollection list)
                {
                    Assert.Equal(list.Count, ((System.Collections.ICollection)actual!).Count);
                    continue;
                }

                // The message names the declaring type and the field, which points to the value
                // that was not reset.
                Assert.True(Equals(expected, actual), $"{type.Name}.{field.Name}: {actual} instead of {expected}");
            }
        }
    }

    [Fact]
    public void A_renewed_sound_plays_as_a_new_one_and_its_source_starts_like_a_new_one()
    {
        var first = PlaySound(Vector3.Zero);
        _game.RunFor(0.4);
        // Only log lines written after this count are searched for warnings at the end, so the
        // first sound's lines do not matter.
        var log = _game.Log.Entries.Count;

        var second = PlaySound(new Vector3(0f, 1f, 0f), pitch: 1.5f);

        Assert.Same(first, second);
        var played = Engine.Audio.Played[^1];
        // The tuple checks the whole record of the latest play at once, so a volume, pitch or
        // position left from the first sound would fail here.
        Assert.Equal(("Step", 0.5f, 1.5f, new Vector3(0f, 1f, 0f), "TempSFX"), (played.Clip, played.Volume, played.Pitch, played.Position, played.Source));
        Assert.True(second.GetComponent<AudioSource>()!.IsPlaying);
        _game.Step();
        // One, not two: the play of the object's former life must no longer be counted.
        Assert.Equal(1, Engine.Audio.PlayingCount);
        // The second sound lasts 0.3 / 1.5 = 0.2 s; with the step above, 0.3 s have passed since
        // it started.
        _game.RunFor(0.2);
        Assert.False(second.Exists());
        Assert.Equal(0, Engine.Audio.PlayingCount);
        Assert.DoesNotContain(_game.Log.Entries.Skip(log), e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Objects_that_live_at_the_same_time_are_different_ones()
    {
        // Times from here: a is due at 0.3 s, b starts at 0.1 s and is due at 0.4 s. At 0.3 s a is
        // gone and b still lives, so c can only take over a.
        var a = PlaySound(Vector3.Zero);
        _game.Step();
        var b = PlaySound(Vector3.One);
        _game.RunFor(0.2);
        var c = PlaySound(Vector3.One);

        Assert.NotSame(a, b);
        Assert.Same(a, c);
        Assert.True(b.Exists());
        // The two are b and c; a and c are one object and count once.
        Assert.Equal(2, Engine.AllObjects().Count(o => o.Name == "TempSFX"));
    }

    [Theory]
    [InlineData("with its scene")]
    [InlineData("at once")]
    [InlineData("component first")]
    public void A_temporary_object_removed_any_way_is_handed_out_again(string how)
    {
        var first = PlaySound(Vector3.Zero);
        switch (how)
        {
            // Loading another scene takes the object away with its old scene, well before its own
            // delayed destroy is due.
            case "with its scene":
                _game.LoadScene(_ => { });
                break;
            case "at once":
                Engine.Destroy(first);
                _game.Step();
                break;
            // The source goes one frame ahead, so the object no longer has it when its own removal
            // comes.
            default:
                Engine.Destroy(first.GetComponent<AudioSource>()!);
                _game.Step();
                Engine.Destroy(first);
                _game.Step();
                break;
        }

        Assert.Same(first, Engine.CreateTemporaryObject("TempSFX"));
    }

    [Theory]
    [InlineData("under another object")]
    [InlineData("kept through scene loads")]
    [InlineData("given two sources")]
    public void A_temporary_object_moved_or_added_to_while_it_lived_comes_back_as_a_new_root_of_the_active_scene(string how)
    {
        // The holder stays alive throughout, so a parent link that outlasted the removal would
        // show in its child count.
        var holder = Engine.CreateObject("Holder");
        var first = PlaySound(Vector3.Zero);
        switch (how)
        {
            case "under another object": first.Transform.SetParent(holder.Transform); break;
            case "kept through scene loads": Engine.SurviveSceneLoads(first); break;
            default: first.AddComponent<AudioSource>(); break;
        }

        // 0.4 s is past the 0.3 s of the sound, so the object has been removed in each of the
        // three cases.
        _game.RunFor(0.4);
        var again = PlaySound(Vector3.One);

        Assert.Same(first, again);
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Null(again.Transform.Parent);
        Assert.Same(Engine.Scenes.ActiveScene, again.Scene);
        // An object once kept through scene loads must not stay listed among the persistent roots
        // when it is handed out again.
        Assert.DoesNotContain(again, Engine.Scenes.Persistent.GetRootObjects());
        // This matters for the case with two sources: the new life gets just the one that
        // PlaySound adds.
        Assert.Single(again.GetComponents<AudioSource>());
        _game.RunFor(0.4);
        // A second round shows that the odd first life did not end the reuse after one time.
        Assert.Same(first, PlaySound(Vector3.One));
    }

    [Fact]
    public void An_earlier_delayed_destroy_of_a_renewed_object_does_not_reach_its_new_life()
    {
        // This schedules a destroy for 0.3 s, which is still pending when the object is removed in
        // the next frame.
        var first = PlaySound(Vector3.Zero);
        Engine.Destroy(first);
        _game.Step();

        // The new life starts at 0.1 s and lasts 0.3 / 0.5 = 0.6 s, so it should end at 0.7 s. The
        // run to 0.6 s passes the old due time of 0.3 s, and the last 0.1 s reaches the new one.
        var again = PlaySound(Vector3.Zero, pitch: 0.5f);
        _game.RunFor(0.5);

        Assert.Same(first, again);
        Assert.True(again.Exists());
        _game.RunFor(0.1);
        Assert.False(again.Exists());
    }

    [Fact]
    public void A_destroy_of_its_source_asked_for_while_its_scene_unloads_does_not_reach_the_next_sound()
    {
        // An object unloaded before the sound's asks, in its OnDestroy, for the still playing source to go.
        Engine.CreateObject("Listener").AddComponent<CallProbe>(p => p.onDestroy = _ => Engine.Destroy(Engine.Find("TempSFX")!.GetComponent<AudioSource>()!));
        var first = PlaySound(Vector3.Zero);
        SceneObject? next = null;

        // The new sound starts in the Start of an object in the incoming scene, so it takes over
        // the instance for which the unloading scene has just asked a destroy.
        _game.LoadScene(s => s.CreateObject("Player").AddComponent<CallProbe>(p => p.onStart = _ => next = PlaySound(Vector3.One)));

        Assert.Same(first, next);
        Assert.True(next!.GetComponent<AudioSource>() is { IsPlaying: true });
        Assert.Equal(1, Engine.Audio.PlayingCount);
    }

    [Fact]
    public void A_temporary_object_with_children_or_a_collider_or_made_the_ordinary_way_is_not_handed_out_again()
    {
        var parent = Engine.CreateTemporaryObject("Parent");
        Engine.CreateObject("Child", parent);
        var solid = Engine.CreateTemporaryObject("Solid");
        // Having been given a collider is enough to rule the object out, even though the
        // collider's removal is asked for before the object's.
        Engine.Destroy(solid.AddComponent<BoxCollider>());
        var plain = Engine.CreateObject("Plain");
        Engine.Destroy(parent);
        Engine.Destroy(solid);
        Engine.Destroy(plain);
        _game.Step();

        var next = Engine.CreateTemporaryObject("Next");

        // No other temporary object was made in this engine, so anything reused could only be one
        // of these three.
        Assert.DoesNotContain(next, new[] { parent, solid, plain });
    }

    // The second delay is asked for 0.1 s after the first.
    [Theory]
    [InlineData(1f, 2f, 1.0)]
    [InlineData(2f, 1f, 1.1)]
    [InlineData(1.5f, 1.5f, 1.5)]
    public void Of_two_delayed_destroys_of_one_object_the_earlier_one_removes_it(float first, float second, double gone)
    {
        var obj = Engine.CreateObject("Twice");
        _game.StartTimeline();
        Engine.Destroy(obj, first);

        // The second request counts from 0.1 s: delays 2 and 1 give due times 2.0 and 1.1, so the
        // object goes at 1.1. It is checked one frame before that time and in the frame itself.
        _game.At(0.1, () => Engine.Destroy(obj, second))
            .At(gone - 0.1, () => Assert.True(obj.Exists()))
            .At(gone, () => Assert.False(obj.Exists()));
    }

    [Fact]
    public void Sounds_played_one_after_another_allocate_nothing_once_their_objects_exist()
    {
        // Nothing reads the log, as on a device: a line is only made for a reader.
        var engine = new GameEngine();
        int frame = 0;
        // The hook starts a sound in every second frame. Each lasts about three frames, so
        // neighbouring sounds overlap and two objects take turns.
        engine.AddFrameHook(EnginePhase.Motion, FramePlace.After("tweens"), () =>
        {
            if (++frame % 2 == 0)
            {
                var effect = engine.CreateTemporaryObject("TempSFX");
                var source = effect.AddComponent<AudioSource>();
                effect.Transform.Position = new Vector3(frame, 0f, 0f);
                source.Clip = Clip;
                source.Play();
                engine.Destroy(effect, Clip.Length);
            }
        });
        // These 40 frames play 20 sounds first, so the objects exist and the engine's lists have
        // grown before anything is measured.
        for (int i = 0; i < 40; i++)
        {
            engine.Step(0.1f);
        }

        // Each of the two measured windows has 200 frames and so 100 sounds, enough for even a
        // rare allocation per sound to show.
        Assert.Equal(0, Allocations.Least(2, 200, () => engine.Step(0.1f)));
        Assert.InRange(engine.AllObjects().Count(o => o.Name == "TempSFX"), 1, 2);
    }
}
