using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Game;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The script commands that play as a player: touch controls, scene loads and the expect checks.</summary>
public sealed class PlayerScriptCommandTests : IDisposable
{
    /// <summary>
    /// The ground box is 1 high and centred at -0.5, so its top lies at 0 and a standing player's
    /// height is checked as -0.01 to 0.01. The crate has no collider and floats at height 2, so
    /// walking to it can only mean reaching its x and z. CameraRoot sits 1.4 above the player's
    /// feet.
    /// </summary>
    private const string Yard = """
        { "objects": [
            { "name": "Ground", "transform": { "position": [0, -0.5, 0] },
              "components": [ { "type": "BoxCollider", "fields": { "_size": [40, 1, 40] } } ] },
            { "name": "Crate", "transform": { "position": [1, 2, 3] } },
            { "name": "Player", "tag": "Player", "layer": 8, "components": [
                { "type": "CharacterController", "fields": { "_height": 1.8, "_radius": 0.28, "_center": [0, 0.9, 0] } },
                { "type": "CharacterInputs" },
                { "type": "Animator", "fields": { "controller": { "states": [ { "name": "Idle" } ], "parameters": [
                    { "name": "Speed", "type": "Float" }, { "name": "Grounded", "type": "Bool", "defaultValue": 1 },
                    { "name": "Jump", "type": "Bool" }, { "name": "FreeFall", "type": "Bool" },
                    { "name": "MotionSpeed", "type": "Float", "defaultValue": 1 }, { "name": "Double", "type": "Trigger" },
                    { "name": "Lives", "type": "Int", "defaultValue": 3 } ] } } },
                { "type": "ThirdPersonController", "fields": { "GroundLayers": [0], "CameraFollowTarget": { "ref": "Player/CameraRoot" } } } ],
              "children": [ { "name": "CameraRoot", "transform": { "position": [0, 1.4, 0] } } ] }
          ] }
        """;

    private readonly TempFolder _folder = new();

    public PlayerScriptCommandTests()
    {
        // The order matters: Yard is second and therefore build index 1, which the load test uses.
        _folder.Write("content/build.json", """{ "scenes": [ { "name": "Empty", "file": "scenes/Empty.json" }, { "name": "Yard", "file": "scenes/Yard.json" } ] }""");
        _folder.Write("content/scenes/Empty.json", """{ "objects": [] }""");
        _folder.Write("content/scenes/Yard.json", Yard);
        // Takes the bundled input map, so the axes and buttons the scripts name are the ones the
        // game ships with.
        _folder.Write("content/input.json", File.ReadAllText(Path.Combine(BundledContent.Folder, ContentPack.InputMapFile)));
    }

    public void Dispose()
    {
        _folder.Dispose();
    }

    [Theory]
    [InlineData("expect position Crate 0.5 1.5 2.5 1.5 2.5 3.5", 0, "Script: finished")]
    [InlineData("expect position Crate 0 0 0 1 1 1", 1, "t.txt:2: expected \"Crate\" within (0.00, 0.00, 0.00) .. (1.00, 1.00, 1.00), found it at (1.00, 2.00, 3.00)")]
    [InlineData("expect position Nobody 0 0 0 1 1 1", 1, "t.txt:2: no object \"Nobody\"")]
    [InlineData("expect anim Player Grounded true\nexpect anim Player Lives 3\nexpect anim Player MotionSpeed 0.0004", 0, "Script: finished")]
    [InlineData("expect anim Player Speed 2", 1, "t.txt:2: expected animator parameter \"Speed\" of \"Player\" to be 2, found 0")]
    [InlineData("expect anim Player Grounded false", 1, "t.txt:2: expected animator parameter \"Grounded\" of \"Player\" to be false, found true")]
    [InlineData("expect anim Player Grounded 1", 1, "t.txt:2: \"Grounded\" is a bool parameter and \"1\" is not true or false")]
    [InlineData("expect anim Player Fly true", 1, "t.txt:2: the animator of \"Player\" has no parameter \"Fly\"")]
    [InlineData("expect anim Crate Speed 0", 1, "t.txt:2: \"Crate\" has no Animator")]
    [InlineData("hold Vertical 1\nwait 1\nexpect position Player -0.1 -0.01 1.2 0.1 0.01 2.1\nexpect anim Player Speed 2", 0, "Script: finished")]
    [InlineData("hold \"Mouse X\" 1\nwait 0.1\nrelease \"Mouse X\"\nwait 1\nexpect position Player/CameraRoot -0.1 1.39 -0.1 0.1 1.41 0.1", 0, "Script: finished")]
    [InlineData("wait 1\npress Jump\nwait 0.1\nexpect anim Player Grounded false\nwait 1\nexpect anim Player Grounded true", 0, "Script: finished")]
    [InlineData("wait 1\nhold-button Jump\nwait 0.1\nrelease-button Jump\nwait 0.3\nexpect position Player -0.1 0.5 -0.1 0.1 2 0.1", 0, "Script: finished")]
    [InlineData("hold-button Sprint\nhold Vertical 1\nwait 1.5\nexpect anim Player Speed 5.335\nrelease-button Sprint\nwait 1.5\nexpect anim Player Speed 2", 0, "Script: finished")]
    [InlineData("walk-to Crate\nexpect position Player 0.8 -0.01 2.8 1.2 0.01 3.2\nwait 1\nexpect position Player 0.75 -0.01 2.75 1.25 0.01 3.25", 0, "Script: finished")]
    [InlineData("hold \"Mouse X\" 1\nwait 0.3\nrelease \"Mouse X\"\nwalk-to Crate 10\nexpect position Player 0.8 -0.01 2.8 1.2 0.01 3.2", 0, "Script: finished")]
    [InlineData("walk-to Crate 0.5", 1, "t.txt:2: the player did not reach \"Crate\" within 0.5 s")]
    [InlineData("walk-to Nobody", 1, "t.txt:2: no active object \"Nobody\" to walk to")]
    [InlineData("if-log \"Scene loaded: Yard\" walk-to Crate\nexpect position Player 0.8 -0.01 2.8 1.2 0.01 3.2", 0, "Script: finished")]
    [InlineData("if-log \"Never written\" walk-to Nobody\nexpect position Player -0.1 -0.01 -0.1 0.1 0.01 0.1", 0, "Script: finished")]
    public void A_player_line_passes_or_fails_as_the_player_would_see_it(string lines, int exitCode, string expected)
    {
        var run = PlayYard(lines);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        // Both streams are searched because a finished script is reported on the output and a
        // failed line on the error stream.
        Assert.Contains(expected, run.Output + run.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("hold Throttle 1", "t.txt:1: \"Throttle\" is not one of Horizontal, Vertical, Mouse X, Mouse Y")]
    [InlineData("hold Vertical fast", "t.txt:1: \"fast\" is not a number")]
    [InlineData("press Fire", "t.txt:1: \"Fire\" is not one of Jump, Sprint")]
    [InlineData("expect size Crate 1", "t.txt:1: \"size\" is not one of position, anim")]
    [InlineData("expect position Crate 0 0 0 1 1", "t.txt:1: usage: expect position <path> <minx> <miny> <minz> <maxx> <maxy> <maxz>")]
    [InlineData("expect position Crate 1 0 0 0 1 1", "t.txt:1: the box's minimum (1.00, 0.00, 0.00) lies above its maximum (0.00, 1.00, 1.00)")]
    [InlineData("expect anim Player Speed", "t.txt:1: usage: expect anim <path> <param> <value>")]
    [InlineData("if-log Ready hold Throttle 1", "t.txt:1: \"Throttle\" is not one of Horizontal, Vertical, Mouse X, Mouse Y")]
    [InlineData("if-log Ready", "t.txt:1: if-log takes")]
    [InlineData("if-log Ready if-log Set press Jump", "t.txt:1: if-log cannot run another if-log")]
    public void A_bad_player_line_is_refused_before_anything_runs(string line, string expected)
    {
        var run = Play(line);

        // Exit code 2, not 1: the script was turned down and did not fail at play.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(expected, run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first map lacks both move axes, the second only Vertical, and null stands for no map
    /// file, which must read as both missing.
    /// </summary>
    [Theory]
    [InlineData("""{ "axes": ["Steer", "Throttle", "Mouse X", "Mouse Y"], "buttons": ["Jump", "Sprint"] }""", "the content's input.json lacks the axis \"Horizontal\" and the axis \"Vertical\"")]
    [InlineData("""{ "axes": ["Horizontal", "Mouse X"] }""", "the content's input.json lacks the axis \"Vertical\"")]
    [InlineData(null, "the content's input.json lacks the axis \"Horizontal\" and the axis \"Vertical\"")]
    public void Walk_to_on_a_map_without_the_move_axes_is_refused_before_the_run(string? map, string lacks)
    {
        // The constructor wrote a complete map; it has to go, or the null row would still find
        // both axes.
        File.Delete(Path.Combine(_folder.Content, ContentPack.InputMapFile));
        if (map is not null)
        {
            _folder.Write("content/input.json", map);
        }

        var run = PlayYard("wait 1\nwalk-to Crate\nif-log Ready walk-to Crate");

        Assert.Equal(2, run.ExitCode);
        string refusal = $"walk-to steers the player's move axes \"Horizontal\" and \"Vertical\", and {lacks}";
        Assert.Equal($"{_folder.Root}/t.txt:3: {refusal}\n{_folder.Root}/t.txt:4: {refusal}\n", run.Error);
        // A scene load in the output would mean that the run had begun despite the refusal.
        Assert.DoesNotContain("Scene loaded", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_waits_for_the_scene_and_an_unknown_scene_fails_the_run()
    {
        // The box has equal corners, so it accepts only the crate's exact position; the bounds are
        // inclusive. The check follows the load directly, which works only if load waits for the
        // scene.
        var byIndex = Play("load 1\nexpect position Crate 1 2 3 1 2 3");
        var unknown = Play("load Moon");

        Assert.True(byIndex.ExitCode == 0, byIndex.ToString());
        // An unknown scene gives 1, unlike a bad axis name: it is found when the line plays, not
        // when the script is read.
        Assert.Equal(1, unknown.ExitCode);
        Assert.Contains("t.txt:1: no scene \"Moon\" in the build list", unknown.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Shifts the given lines down by one, which the line numbers in expected messages take into
    /// account.
    /// </summary>
    private HostRun PlayYard(string lines) => Play("load Yard\n" + lines);

    private HostRun Play(string script)
    {
        // Each call writes the same file name, so one run has to be over before the next is
        // prepared.
        string path = _folder.Write("t.txt", script);
        return HostRun.Of("play", "--content", _folder.Content, "--save-dir", _folder.Saves, "--script", path, "--seconds", "20");
    }
}
