/*
 * Checks when destroyed objects and components vanish and which last calls they get. Destroy hides
 * its target from lookups at once, while OnDisable and OnDestroy follow at the end of the frame,
 * so the tests look both right after the call and after the next step. Probes made through Add
 * share one journal, and many tests run a first frame and clear it so that creation calls don't
 * mix with the destroy calls. Other cases cover delays in game time, nested requests and objects
 * that were never active.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class DestroyTests
{
    private readonly TestGame _game = new();
    private readonly Journal _journal;

    public DestroyTests() => _journal = new Journal(_game.Engine);

    private GameEngine Engine => _game.Engine;

    /// <summary>
    /// The initialiser runs before the probe wakes, so hooks set through init already take effect
    /// in Awake.
    /// </summary>
    private CallProbe Add(string name, SceneObject? parent = null, Action<CallProbe>? init = null) =>
        Engine.CreateObject(name, parent).AddComponent<CallProbe>(p =>
        {
            p.journal = _journal;
            init?.Invoke(p);
        });

    [Fact]
    public void A_destroyed_object_is_missing_at_once_and_gets_its_disable_and_destroy_calls_at_the_end_of_the_frame()
    {
        var parent = Engine.CreateObject("Parent");
        var doomed = Add("Doomed", parent);
        doomed.GameObject.Tag = "Enemy";
        var checks = new List<bool>();
        Add("Killer", init: p => p.onUpdate = k =>
        {
            // Acts in frame 2 only; frame 1 is there so that Doomed has been created and enabled
            // before it is destroyed.
            if (k.Engine.Time.FrameCount != 2)
            {
                return;
            }

            k.Engine.Destroy(doomed.GameObject);
            // Gathered inside the update, straight after Destroy, and asserted after the step.
            // Every value must be false, even for lookups that include inactive components.
            checks.AddRange(
            [
                doomed.GameObject.Exists(), doomed.Exists(), doomed.Exists(), doomed.GameObject.ActiveInHierarchy, doomed.IsActiveAndEnabled,
                k.Engine.Find("Doomed") is not null, k.Engine.Find("Parent/Doomed") is not null, k.Engine.FindWithTag("Enemy") is not null,
                k.Engine.FindAllWithTag("Enemy").Count > 0, k.Engine.FindObjectsOfType<CallProbe>().Contains(doomed),
                parent.GetComponentInChildren<CallProbe>(includeInactive: true) is not null,
                parent.GetComponentsInChildren<CallProbe>(includeInactive: true).Count > 0,
            ]);
        });
        _game.Step();
        _journal.Clear();

        _game.Step();

        Assert.All(checks, Assert.False);
        // Doomed was added before Killer, so its own update may come before the kill in this
        // frame; the filter keeps that entry out of the comparison.
        Assert.Equal(["Killer.Update", "Killer.LateUpdate", "Doomed.OnDisable", "Doomed.OnDestroy"], _journal.InFrame(2).Where(e => e != "Doomed.Update"));
        Assert.Equal(0, parent.Transform.ChildCount);
        _game.Step();
        Assert.DoesNotContain(_journal.InFrame(3), e => e.StartsWith("Doomed", StringComparison.Ordinal));
    }

    /// <summary>The killer destroys the victim's own object, or its parent (which has no behaviour of its own).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_destroyed_by_an_earlier_update_of_the_frame_gets_no_update_of_its_own(bool throughItsParent)
    {
        // Declared ahead because the killer's hook refers to it, while the killer itself has to be
        // added first to update first. The hook reads the variable only in frame 2, when it has
        // been set.
        CallProbe? victim = null;
        var parent = throughItsParent ? Engine.CreateObject("Parent") : null;
        Add("Killer", init: p => p.onUpdate = k =>
        {
            if (k.Engine.Time.FrameCount == 2)
            {
                k.Engine.Destroy(parent ?? victim!.GameObject);
            }
        });
        victim = Add("Victim", parent, init: p => p.onUpdate = v =>
        {
            if (v.Engine.Time.FrameCount == 2)
            {
                v.Note("should not run");
            }
        });
        _game.Step(2);

        // Neither Victim.Update nor the extra note appears: the victim is skipped in the running
        // update pass, not just from the next frame on.
        Assert.Equal(["Killer.Update", "Killer.LateUpdate", "Victim.OnDisable", "Victim.OnDestroy"], _journal.InFrame(2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_a_parent_and_its_child_in_one_frame_destroys_each_once(bool childFirst)
    {
        var parent = Add("Parent");
        var child = Add("Child", parent.GameObject);
        _game.Step();
        _journal.Clear();

        // The second call meets an object that is already on its way out, either directly or
        // through its parent, and must not bring a second round of calls.
        Engine.Destroy((childFirst ? child : parent).GameObject);
        Engine.Destroy((childFirst ? parent : child).GameObject);
        _game.Step();

        Assert.Equal(1, _journal.Entries.Count(e => e == "Parent.OnDestroy"));
        Assert.Equal(1, _journal.Entries.Count(e => e == "Child.OnDestroy"));
        Assert.Equal(1, _journal.Entries.Count(e => e == "Child.OnDisable"));
        Assert.Empty(Engine.AllObjects());
    }

    [Fact]
    public void A_component_destroy_asked_for_while_a_scene_unloads_calls_the_destroy_of_one_unloaded_with_it_once()
    {
        var later = Add("Later");
        // Later is created first so that this hook can refer to it.
        Add("Earlier", init: p => p.onDestroy = _ => Engine.Destroy(later));
        // Moves Later behind Earlier, so that Earlier's OnDestroy asks for the destroy while Later
        // is still waiting to be unloaded. Without this the request would come too late to test
        // anything.
        later.GameObject.Transform.SetAsLastSibling();
        _game.Step();
        _journal.Clear();

        _game.LoadScene(_ => { });

        Assert.Equal(1, _journal.Entries.Count(e => e == "Later.OnDestroy"));
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_disabling_all_before_destroying_any()
    {
        var parent = Add("Parent");
        Add("Child", parent.GameObject);
        _game.Step();
        _journal.Clear();

        Engine.Destroy(parent.GameObject);
        _game.Step();

        // The disable pass covers the whole hierarchy before the destroy pass starts, and in both
        // the parent comes before the child.
        Assert.Equal(["Parent.OnDisable", "Child.OnDisable", "Parent.OnDestroy", "Child.OnDestroy"], _journal.Entries);
    }

    [Fact]
    public void A_delayed_destroy_counts_game_time()
    {
        var probe = Add("Slow");
        _game.Engine.Time.TimeScale = 0.5f;
        _game.StartTimeline();

        Engine.Destroy(probe.GameObject, 1f);

        // At half speed, 1 s of game time takes 2 s: after 1.9 s only 0.95 s have passed for the
        // delay.
        _game.At(1.9, () => Assert.True(probe.GameObject.Exists()))
            .At(2.0, () => Assert.False(probe.GameObject.Exists()))
            .Step();
        Assert.Contains("Slow.OnDestroy", _journal.Entries);
    }

    [Fact]
    public void A_delayed_destroy_stands_still_at_time_scale_zero()
    {
        var probe = Add("Paused");
        Engine.Time.TimeScale = 0f;

        Engine.Destroy(probe.GameObject, 0.1f);
        // Five seconds of frames add nothing to game time at scale zero, so even a delay of 0.1 s
        // never runs out.
        _game.RunFor(5);

        Assert.True(probe.GameObject.Exists());
    }

    // The second delay is asked for 0.1 s after the first.
    [Theory]
    [InlineData(1f, 2f, 1.0)]
    [InlineData(2f, 1f, 1.1)]
    [InlineData(1.5f, 1.5f, 1.5)]
    public void Of_two_delayed_destroys_of_one_object_the_earlier_one_removes_it(float first, float second, double gone)
    {
        var game = new TestGame(frameTime: 0.1f);
        var obj = game.Engine.CreateObject("Twice");
        game.StartTimeline();
        game.Engine.Destroy(obj, first);

        // For delays of 2 and 1 the destroys fall due at 2.0 and 0.1 + 1 = 1.1, so the object goes
        // at 1.1. For 1.5 twice they fall due at 1.5 and 1.6, and the first one wins.
        game.At(0.1, () => game.Engine.Destroy(obj, second))
            .At(gone - 0.1, () => Assert.True(obj.Exists()))
            .At(gone, () => Assert.False(obj.Exists()));
    }

    [Fact]
    public void Destroying_a_component_removes_only_it_at_the_end_of_the_frame()
    {
        var probe = Add("Owner");
        // Has no journal, so the entries asserted below can come only from the destroyed probe,
        // although both share the name Owner.
        var other = probe.GameObject.AddComponent<CallProbe>();
        _game.Step();
        _journal.Clear();

        Engine.Destroy(probe);

        Assert.False(probe.Exists());
        Assert.True(probe.GameObject.Exists());
        // GetComponent passes over the destroyed probe before the frame ends and finds the second
        // one.
        Assert.Same(other, probe.GameObject.GetComponent<CallProbe>());
        _game.Step();
        Assert.Equal(["Owner.OnDisable", "Owner.OnDestroy"], _journal.Entries);
        Assert.Equal([other], probe.GameObject.GetComponents<CallProbe>());
    }

    [Fact]
    public void Destroying_the_transform_destroys_the_object()
    {
        var probe = Add("Owner");

        // An object can't be without its transform, so destroying the transform counts as
        // destroying the object.
        Engine.Destroy(probe.Transform);

        Assert.False(probe.GameObject.Exists());
    }

    [Fact]
    public void A_destroy_asked_for_in_OnDestroy_is_carried_out_in_the_same_frame()
    {
        var second = Add("Second");
        var first = Add("First", init: p => p.onDestroy = f => f.Engine.Destroy(second.GameObject));
        _game.Step();

        Engine.Destroy(first.GameObject);
        _game.Step();

        // Second still lives when frame 2 starts and gets its updates; the filter keeps only the
        // entries whose call begins with On.
        Assert.Equal(["First.OnDisable", "First.OnDestroy", "Second.OnDisable", "Second.OnDestroy"], _journal.InFrame(2).Where(e => e.Contains(".On", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_object_that_was_never_active_is_destroyed_without_calls()
    {
        var obj = Engine.CreateObject("Never");
        // Switched off before the probe is added, so the probe never gets Awake, and without Awake
        // there is no OnDestroy either.
        obj.SetActive(false);
        obj.AddComponent<CallProbe>(p => p.journal = _journal);

        Engine.Destroy(obj);
        _game.Step();

        Assert.Empty(_journal.Entries);
    }

    [Fact]
    public void A_duplicate_that_destroys_itself_in_Awake_gets_no_enable_nor_frame_calls()
    {
        _game.LoadScene(s => s.CreateObject("Dupe").AddComponent<CallProbe>(p =>
        {
            p.journal = _journal;
            p.onAwake = d => d.Engine.Destroy(d.GameObject);
        }));

        // OnDestroy comes because Awake ran; OnDisable is missing because the probe was never
        // enabled.
        Assert.Equal(["Dupe.Awake", "Dupe.OnDestroy"], _journal.Entries);
    }
}
