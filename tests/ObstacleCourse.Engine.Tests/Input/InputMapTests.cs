/*
 * Checks InputMap, the lists of axis, button and action names that the input answers to. Lacking
 * compares two maps and describes the names the first one does not have. The two tests with a
 * hundred thousand names check that a duplicate is refused on construction and that an error about
 * an unknown name stays short.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Input;

public class InputMapTests
{
    private static readonly InputMap Touch = new(["Horizontal", "Vertical", "Mouse X", "Mouse Y"], ["Jump", "Sprint"], ["Move", "Look", "Jump", "Sprint"]);

    /// <summary>
    /// Missing names come out as axes, then buttons, then actions, each in the order it was asked
    /// for. Names match by exact case, so "horizontal" is missing although "Horizontal" exists.
    /// </summary>
    [Theory]
    [InlineData("Horizontal,Vertical", "Jump,Sprint", "Move", "")]
    [InlineData("Horizontal,Steer", "Sprint", "", "the axis \"Steer\"")]
    [InlineData("Horizontal", "Jump,Fire,Dash", "Move,Fly", "the button \"Fire\", the button \"Dash\", the action \"Fly\"")]
    [InlineData("horizontal", "", "", "the axis \"horizontal\"")]
    public void A_map_names_what_a_reader_of_the_input_lacks_in_it(string axes, string buttons, string actions, string expected)
    {
        // Dropping empty entries makes "" an empty list; a plain split would give one empty name.
        static string[] List(string names) => names.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var wanted = new InputMap(List(axes), List(buttons), List(actions));

        Assert.Equal(expected, string.Join(", ", Touch.Lacking(wanted)));
        // An empty map lacks whatever is asked for, so the count is the sum of the three lists.
        Assert.Equal(List(axes).Length + List(buttons).Length + List(actions).Length, InputMap.Empty.Lacking(wanted).Count);
    }

    [Fact]
    public void A_name_given_twice_among_a_hundred_thousand_is_refused()
    {
        // "Axis 5" is already at index 5, so the duplicate is the last of 100,001 names.
        var names = Enumerable.Range(0, 100_000).Select(i => $"Axis {i}").Append("Axis 5").ToList();

        var error = Assert.Throws<ArgumentException>(() => new InputMap(names, [], []));

        // Only the start is compared, since ArgumentException can add the parameter name to its
        // message.
        Assert.StartsWith("The input axis \"Axis 5\" is named twice.", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_axis_fed_on_a_map_of_many_names_is_logged_with_the_first_twenty_of_them()
    {
        var game = new TestGame().ExpectError("Unknown axis");
        game.Engine.Input.UseMap(new InputMap(Enumerable.Range(0, 100_000).Select(i => $"A{i}"), [], []));

        Assert.False(game.Engine.Input.SetAxis("Throttle", 1f));

        string line = Assert.Single(game.Log.Errors);
        // 100,000 names less the 20 listed leaves 99,980.
        Assert.Equal($"[Input] Unknown axis \"Throttle\"; known axes: {string.Join(", ", Enumerable.Range(0, 20).Select(i => $"A{i}"))} and 99980 more", line);
    }
}
