using System.Collections;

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

        engine.AddFrameHook(EnginePhase.Timers, 0, static () => { });
        for (int i = 0; i < 10; i++)
        {
            engine.Step(1f / 60f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            engine.Step(1f / 60f);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Switching_an_effect_object_off_and_on_every_frame_allocates_nothing()
    {
        var engine = new GameEngine();
        var effect = engine.CreateObject("Effect");
        effect.AddComponent<TimeTests.FrameCounter>();
        engine.CreateObject("Sparks", effect).AddComponent<TimeTests.FrameCounter>();
        engine.AddFrameHook(EnginePhase.Timers, 0, () =>
        {
            effect.SetActive(false);
            effect.SetActive(true);
        });
        for (int i = 0; i < 10; i++)
        {
            engine.Step(1f / 60f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            engine.Step(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(effect.ActiveInHierarchy);
    }

    /// <summary>Keeps a routine and a delayed call pending, so their passes run every frame without anything due.</summary>
    private sealed class Waiter : Behaviour
    {
        protected internal override void Start()
        {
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
