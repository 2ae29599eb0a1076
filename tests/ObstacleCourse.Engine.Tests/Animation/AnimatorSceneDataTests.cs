/*
 * Checks that animator controllers and layer masks written as JSON scene data are read into
 * working components, and that bad values are refused with a message locating or explaining the
 * fault. Tests that play a scene load it through TestGame and step frames; tests of faults call
 * CheckSceneJson and compare the exception's text. The controller tests share the Walker scene and
 * vary it by replacing pieces of its text.
 */
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Animation;

public class AnimatorSceneDataTests
{
    /// <summary>
    /// The scenes below name this class and its field as text, so renaming either means changing
    /// the JSON too.
    /// </summary>
    public sealed class GroundMaskHolder : Behaviour
    {
        public LayerMask mask;
    }

    /// <summary>
    /// Other tests search this text for the exact Idle state and for the Float type. If the spacing
    /// or values of those pieces change, Replace finds nothing and the tests run on the unaltered
    /// scene.
    /// </summary>
    private const string Walker = """
        { "objects": [ { "name": "Walker", "components": [
            { "type": "Animator", "fields": { "speed": 2, "controller": {
                "name": "Walker", "defaultState": "Idle",
                "parameters": [ { "name": "Speed", "type": "Float" }, { "name": "Grounded", "type": "Bool", "defaultValue": 1 } ],
                "states": [
                  { "name": "Idle", "length": 2 },
                  { "name": "Walk", "length": 1, "events": [ { "functionName": "OnFootstep", "time": 0.5 } ] } ],
                "transitions": [
                  { "from": "Idle", "to": "Walk", "duration": 0,
                    "conditions": [ { "parameter": "Speed", "mode": "Greater", "threshold": 0.1 } ] } ] } } } ] } ] }
        """;

    [Fact]
    public void A_controller_written_in_scene_data_plays()
    {
        var game = new TestGame(frameTime: 0.125f).LoadSceneJson(Walker);
        var animator = game.Find("Walker").GetComponent<Animator>()!;

        Assert.True(animator.GetBool("Grounded"));
        Assert.Equal(2f, animator.Speed);
        animator.SetFloat("Speed", 1f);
        // The transition has duration 0, so Walk is the current state after a single frame.
        game.Step();
        Assert.Equal("Walk", animator.GetCurrentAnimatorStateInfo(0).Name);
        // At animator speed 2, a frame of 0.125 s advances the clip by 0.25 s, so two frames reach
        // the event at 0.5 s. The scene has no component to handle it, hence the logged message.
        game.Step(2);
        Assert.Equal(1, game.Log.Count("clip event \"OnFootstep\" of state \"Walk\" has no receiver"));
    }

    /// <summary>
    /// The second case omits the length and so also pins its default of 1 s. In the third, the
    /// event at exactly 2 s is accepted and the blame falls on item 1, at 2.5 s: an event may lie
    /// on the clip's end but not past it.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Idle\", \"length\": 0 }", "item 0: length: a state's clip must last more than 0 s, found 0")]
    [InlineData("{ \"name\": \"Idle\", \"events\": [ { \"functionName\": \"OnFootstep\", \"time\": 3600 } ] }",
        "item 0: events: item 0: time: 3600 s lies past the end of its state's clip, which is 1 s long")]
    [InlineData("{ \"name\": \"Idle\", \"length\": 2, \"events\": [ { \"functionName\": \"A\", \"time\": 2 }, { \"functionName\": \"B\", \"time\": 2.5 } ] }",
        "item 0: events: item 1: time: 2.5 s lies past the end of its state's clip, which is 2 s long")]
    public void A_state_the_animator_could_not_play_as_written_is_refused_when_the_file_is_checked(string state, string problem)
    {
        var game = new TestGame();
        string json = Walker.Replace("{ \"name\": \"Idle\", \"length\": 2 }", state, StringComparison.Ordinal);

        var e = Assert.Throws<SceneDataException>(() => game.CheckSceneJson(json, "Bad"));
        Assert.Equal($"Bad.json: object \"Walker\", component Animator, field \"controller\": states: {problem}", e.Message);
    }

    /// <summary>
    /// Both cases sit on accepted limits: an event at the very end of a 3600 s clip, and a clip of
    /// 0.001 s that a single frame runs through many times over.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Idle\", \"length\": 3600, \"events\": [ { \"functionName\": \"OnFootstep\", \"time\": 3600 } ] }")]
    [InlineData("{ \"name\": \"Idle\", \"length\": 0.001, \"events\": [ { \"functionName\": \"OnFootstep\", \"time\": 0 } ] }")]
    public void A_state_at_the_ends_of_its_ranges_plays_without_a_word(string state)
    {
        var game = new TestGame(frameTime: 0.125f).LoadSceneJson(Walker.Replace("{ \"name\": \"Idle\", \"length\": 2 }", state, StringComparison.Ordinal));

        game.Step(2);

        // Speed stays at 0, below the 0.1 the transition asks for, so Idle must still be current.
        Assert.Equal("Idle", game.Find("Walker").GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void An_unknown_parameter_type_is_a_scene_data_error_naming_the_choices()
    {
        var game = new TestGame();
        string json = Walker.Replace("\"type\": \"Float\"", "\"type\": \"Double\"", StringComparison.Ordinal);

        var e = Assert.Throws<SceneDataException>(() => game.CheckSceneJson(json));
        Assert.Contains("\"Double\" is not a AnimatorControllerParameterType; expected one of Float, Int, Bool, Trigger", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A list names layers while a plain number is the mask itself: [0, 9] gives 1 + 512 = 513, but
    /// 6 sets bits 1 and 2, not layer 6.
    /// </summary>
    [Theory]
    [InlineData("[0, 9]", (1 << 0) | (1 << 9))]
    [InlineData("[]", 0)]
    [InlineData("6", 6)]
    public void A_layer_mask_is_written_as_its_layers_or_its_bits(string value, int bits)
    {
        // The doubled dollar sign makes only double braces insert a value, so the JSON's single
        // braces stay literal.
        var game = new TestGame().LoadSceneJson($$"""{ "objects": [ { "name": "M", "components": [ { "type": "GroundMaskHolder", "fields": { "mask": {{value}} } } ] } ] }""");

        Assert.Equal(bits, game.Find("M").GetComponent<GroundMaskHolder>()!.mask.Value);
    }

    /// <summary>
    /// A mask has 32 bits, so 31 is the highest layer and 32 the first refused. A layer's name is
    /// not accepted in place of its number.
    /// </summary>
    [Theory]
    [InlineData("[32]", "layer 32 is outside 0 to 31")]
    [InlineData("\"Default\"", "wants a list of layer numbers or the mask's bits as a whole number")]
    public void A_bad_layer_mask_is_a_scene_data_error(string value, string problem)
    {
        var game = new TestGame();

        var e = Assert.Throws<SceneDataException>(() => game.CheckSceneJson($$"""{ "objects": [ { "name": "M", "components": [ { "type": "GroundMaskHolder", "fields": { "mask": {{value}} } } ] } ] }"""));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }
}
