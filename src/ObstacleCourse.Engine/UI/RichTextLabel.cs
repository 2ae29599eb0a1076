namespace ObstacleCourse.Engine.UI;

/// <summary>A label of the text-rendering package (sharper text, rich-text tags); headless, it keeps text and colour.</summary>
public sealed class RichTextLabel : Graphic
{
    [SerializeField]
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }
}
