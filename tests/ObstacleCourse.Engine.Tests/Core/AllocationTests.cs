/*
 * Checks that frames which should be free of garbage allocate nothing. Each test builds a
 * `GameEngine` directly, runs frames first so that lists reach their size and `Start` calls are
 * over, and then has `Allocations.Least` measure further frames, expecting 0. The cases are steady
 * updates, an object toggled each frame, and a group taking its first frame.
 */
using System.Collections;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class AllocationTests
{
    [Fact]
    public void A_steady_frame_of_update_calls_allocates_nothing()
    {
        var engine = new GameEngine();
        for (int i = 0; i < 50; i++)
        {
            var obj = engine.CreateObject($"O{i}");
            obj.AddComponent<TimeTests.FrameCounter>();
            obj.AddComponent<Waiter>();
        }

        // An empty hook makes the measured frames include a hook call; being static, the lambda
        // captures nothing.
        engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.End, static () => { });
        // These frames absorb the one-time work, including the routine that each `Waiter` creates
        // in `Start`.
        for (int i = 0; i < 10; i++)
        {
            engine.Step(1f / 60f);
        }

        Assert.Equal(0, Allocations.Least(2, 100, () => engine.Step(1f / 60f)));
    }

    [Fact]
    public void Switching_an_effect_object_off_and_on_every_frame_allocates_nothing()
    {
        var engine = new GameEngine();
        var effect = engine.CreateObject("Effect");
        effect.AddComponent<TimeTests.FrameCounter>();
        // A child with its own behaviour makes the switch pass down the hierarchy as well as act
        // on the object itself.
        engine.CreateObject("Sparks", effect).AddComponent<TimeTests.FrameCounter>();
        engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.End, () =>
        {
            // Off and on within one hook call, so the object is active again before the frame goes
            // on.
            effect.SetActive(false);
            effect.SetActive(true);
        });
        for (int i = 0; i < 10; i++)
        {
            engine.Step(1f / 60f);
        }

        Assert.Equal(0, Allocations.Least(2, 100, () => engine.Step(1f / 60f)));
        Assert.True(effect.ActiveInHierarchy);
    }

    [Fact]
    public void Behaviours_switched_on_together_take_their_first_frame_without_allocating()
    {
        GameEngine engine = null!;
        var groups = new List<SceneObject>();
        void TwoGroups()
        {
            engine = new GameEngine();
            groups.Clear();
            for (int g = 0; g < 2; g++)
            {
                var group = engine.CreateObject($"Group{g}");
                // Switched off before its members are added, so their counters see no frame until
                // the group is activated.
                group.SetActive(false);
                for (int i = 0; i < 5; i++)
                {
                    engine.CreateObject($"M{i}", group).AddComponent<TimeTests.FrameCounter>();
                }

                groups.Add(group);
            }

            // The first group grows the lists a group of its size needs (fixed steps included), then leaves the frame.
            groups[0].SetActive(true);
            engine.Step(0.05f);
            groups[0].SetActive(false);
            engine.Step(0.05f);
        }

        // A new engine for each window: a first frame happens once to a behaviour.
        Assert.Equal(0, Allocations.Least(2, TwoGroups, () =>
        {
            // Only this activation and its step are measured. `TwoGroups` runs before each window
            // and replaces `engine` and the groups, which the lambda reads when it is called.
            groups[1].SetActive(true);
            engine.Step(0.05f);
        }));
        // Exactly one update each proves that the measured step really ran the members; otherwise
        // a result of 0 would mean nothing.
        Assert.All(groups[1].GetComponentsInChildren<TimeTests.FrameCounter>(), c => Assert.Equal(1, c.updates));
    }

    /// <summary>Keeps a routine and a delayed call pending, so their passes run every frame without anything due.</summary>
    private sealed class Waiter : Behaviour
    {
        protected internal override void Start()
        {
            // Both waits last 1000 s, while the measured test runs only a few seconds of game
            // time, so neither comes due.
            StartRoutine(WaitLong());
            Invoke(nameof(Later), 1000f);
        }

        private static IEnumerator WaitLong()
        {
            yield return new WaitSeconds(1000f);
        }

        private void Later()
        {
        }
    }
}
