/*
 * Checks the order in which the engine calls a component's life cycle methods. A nested behaviour
 * adds the name of each callback to a list as it runs; the test compares that list after loading a
 * scene, and again after destroying the object and stepping once more.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests;

public class SmokeTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void A_component_in_a_loaded_scene_runs_its_life_cycle()
    {
        var game = new TestGame();
        Recorder? r = null;
        game.LoadScene(s => r = s.CreateObject("A").AddComponent<Recorder>());
        // No Step comes before this, so LoadScene itself has to run the first frame, through
        // LateUpdate.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r!.Calls);

        game.Engine.Destroy(r.GameObject);
        Assert.False(r.IsAlive);
        Assert.Null(game.Engine.Find("A"));
        // IsAlive and Find change before this step; the callbacks are only checked after it.
        game.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy"], r.Calls);
    }
}
