namespace ObstacleCourse.Engine.UI;

/// <summary>
/// A label of the built-in (older) interface text. Named apart from its <see cref="Text"/> property, which a
/// class called Text could not have.
/// </summary>
public sealed class LegacyText : Graphic
{
    [SerializeField]
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }
}
