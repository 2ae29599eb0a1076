namespace ObstacleCourse.Engine.UI;

/// <summary>Anything drawn on the interface with a tint: pictures and text labels.</summary>
public abstract class Graphic : Behaviour
{
    [SerializeField]
    [Range(0, 1)]
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }
}
