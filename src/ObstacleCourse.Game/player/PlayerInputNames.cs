using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Player;

/// <summary>
/// The names the game reads its input by: the touch controls' axes and buttons, and the actions of its input
/// messages. The engine answers to whatever names the content's input map gives, so the game declares its own here,
/// where <see cref="CharacterInputs"/> reads them, for a content check to hold the map against.
/// </summary>
public static class PlayerInputNames
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string LookX = "Mouse X";
    public const string LookY = "Mouse Y";
    public const string Jump = "Jump";
    public const string Sprint = "Sprint";

    /// <summary>The two axes that walk the player: x strafes (right positive), y goes forward.</summary>
    public static (string X, string Y) MoveAxes => (Horizontal, Vertical);

    /// <summary>Every name the game reads; the actions are those of <see cref="CharacterInputs"/>' On{Action} messages.</summary>
    public static InputMap Read { get; } = new([Horizontal, Vertical, LookX, LookY], [Jump, Sprint], ["Move", "Look", "Jump", "Sprint"]);
}
