/*
 * Plays short scripts through the host against a one-scene game and checks the exit code and
 * printed text of slider and clock lines. The constructor writes the build list and the scene into
 * a temporary folder, and each test hands its script to Play, which saves it there and runs the
 * host on that folder. xUnit builds a new instance for each case, so no case sees another's files
 * or saved preferences.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The script commands that move the device's wall clock and the sliders on screen.</summary>
public sealed class DeviceCommandTests : IDisposable
{
    /// <summary>
    /// Each slider is here for one rule: Sfx moves freely, Music refuses because it is not
    /// interactable, Half stops at 0.5 and Steps rounds to whole numbers. Music shows 0.4 from the
    /// SoundManager's musicVolume. Timer starts inactive, so its countdown stores no start time
    /// until Go activates it.
    /// </summary>
    private const string Scene = """
        { "objects": [
            { "name": "SoundManager", "components": [ { "type": "SoundManager", "fields": { "sfxVolume": 1.0, "musicVolume": 0.4 } } ] },
            { "name": "Canvas", "children": [
                { "name": "Volume", "components": [ { "type": "AudioSettingsUI", "fields": {
                    "sfxSlider": { "ref": "Canvas/Sfx" }, "musicSlider": { "ref": "Canvas/Music" } } } ] },
                { "name": "Sfx", "components": [ { "type": "Slider" } ] },
                { "name": "Music", "components": [ { "type": "Slider", "fields": { "_interactable": false } } ] },
                { "name": "Half", "components": [ { "type": "Slider", "fields": { "_maxValue": 0.5 } } ] },
                { "name": "Steps", "components": [ { "type": "Slider", "fields": { "_maxValue": 10, "_wholeNumbers": true } } ] },
                { "name": "Go", "components": [ { "type": "Button", "fields": { "_onClick": [
                    { "target": "Canvas/Timer", "method": "SetActive", "argument": true } ] } } ] },
                { "name": "Timer", "active": false, "components": [
                    { "type": "RichTextLabel" },
                    { "type": "KeyRewardSystem", "fields": { "timerText": { "ref": "Canvas/Timer" } } } ] } ] } ] }
        """;

    private readonly TempFolder _folder = new();

    public DeviceCommandTests()
    {
        _folder.Write("content/build.json", """{ "scenes": [ { "name": "Settings", "file": "scenes/Settings.json" } ] }""");
        _folder.Write("content/scenes/Settings.json", Scene);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Exit code 2 marks a script refused for what a line says, 1 a line that failed when it ran.
    /// So +3000000d exceeds the 999999 allowed per step and gives 2, while -999999d is a valid step
    /// and gives 1 because it would pass the earliest date. 999999 days is about 2,738 years, so
    /// only the third step forward goes beyond the year 9998.
    /// </summary>
    [Theory]
    [InlineData("slider Canvas/Sfx 0.25", 0, "SFXVolume: (absent) -> 0.25")]
    [InlineData("slider Canvas/Music 0.25", 1, "t.txt:1: cannot move \"Canvas/Music\": it is not interactable")]
    [InlineData("slider Canvas/Go 0.25", 1, "t.txt:1: \"Canvas/Go\" has no Slider")]
    [InlineData("slider Canvas/Sfx loud", 2, "t.txt:1:")]
    [InlineData("slider Canvas/Sfx 0.25\nshow Canvas/Sfx Canvas/Music", 0, "] > Sfx: 0.25 | Music: 0.4 (it is not interactable)\n")]
    [InlineData("slider Canvas/Half 0.7\nshow Canvas/Half", 0, "] > \"Canvas/Half\" set to 0.5: 0.7 is above its maximum 0.5\n[  0.020] > show Canvas/Half\n[  0.020] > Half: 0.5\n")]
    [InlineData("slider Canvas/Half -1", 0, "] > \"Canvas/Half\" set to 0: -1 is below its minimum 0\n")]
    [InlineData("slider Canvas/Steps 2.6", 0, "] > \"Canvas/Steps\" set to 3: 2.6 is not a whole number, which it takes\n")]
    [InlineData("clock +1w", 2, "usage: clock <+N|-N><d|h|m|s>")]
    [InlineData("clock set 2026-12-31", 2, "usage: clock set <yyyy-MM-ddTHH:mm:ss>")]
    [InlineData("clock +1d +2h", 2, "usage: clock <+N|-N><d|h|m|s>")]
    [InlineData("clock set 9999-12-31T23:59:59", 2, "t.txt:1: clock set 9999-12-31T23:59:59 lies outside the times the clock can show (0001-01-02T00:00:00 to 9998-12-31T00:00:00)")]
    [InlineData("clock set 0001-01-01T00:00:00", 2, "t.txt:1: clock set 0001-01-01T00:00:00 lies outside")]
    [InlineData("clock +3000000d", 2, "t.txt:1: clock +3000000d: 3000000 days is out of range; one step moves the clock by 0 to 999999 days")]
    [InlineData("clock -99999999999999999999h", 2, "t.txt:1: clock -99999999999999999999h: 99999999999999999999 hours is out of range; one step moves the clock by 0 to 999999 hours")]
    [InlineData("clock -999999d", 1, "t.txt:1: clock -999999d would move the clock outside the times it can show")]
    [InlineData("clock +999999d\nclock +999999d\nclock +999999d\nwait 0.1", 1, "t.txt:3: clock +999999d would move the clock outside")]
    public void A_device_line_passes_or_fails_as_the_player_would_see_it(string script, int exitCode, string expected)
    {
        var run = Play(script);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        // Both streams are searched together, so a row need not say whether its text goes to
        // output or to error.
        Assert.Contains(expected, run.Output + run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_wall_clock_moves_with_the_frames_from_where_the_script_sets_it()
    {
        // The timer shows what is left of seven days from the stored start, so two hours back
        // leaves nearly 7d 2h, and the day forward then leaves about 6d 2h. Each 0.02 wait is one
        // frame at 50 frames a second, which lets the label change before it is shown.
        var run = Play("""
            clock set 2026-12-31T23:59:00
            click Canvas/Go
            wait 0.5
            show Canvas/Timer
            clock -2h
            wait 0.02
            show Canvas/Timer
            clock +1d
            wait 0.02
            show Canvas/Timer
            """);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("KeyRewardStartTime: (absent) -> \"2026-12-31 23:59:00\"", run.Output, StringComparison.Ordinal);
        Assert.Contains("> Timer: 7d 0h 0m 0s\n", run.Output, StringComparison.Ordinal);
        Assert.Contains("> Timer: 7d 1h 59m 59s\n", run.Output, StringComparison.Ordinal);
        Assert.Contains("> Timer: 6d 2h 0m 0s\n", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected messages begin with the script's file name, t.txt, and --fresh empties the
    /// preferences, which is why changes read as coming from (absent).
    /// </summary>
    private HostRun Play(string script) =>
        HostRun.Of("play", "--content", _folder.Content, "--save-dir", _folder.Saves, "--fresh", "--fps", "50", "--seconds", "5", "--script", _folder.Write("t.txt", script));
}
