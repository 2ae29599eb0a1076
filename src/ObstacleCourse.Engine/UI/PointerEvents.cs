using System.Numerics;

namespace ObstacleCourse.Engine.UI;

/// <summary>Where the pointer is, in screen pixels, when an event reaches a handler.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer's screen position now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the previous event of the same press (zero on the press itself).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press went down.</summary>
    public Vector2 PressPosition { get; internal set; }
}

/// <summary>A component that hears the pointer go down on its object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>A component that hears the pointer move while a press that went down on its object is held.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>A component that hears a press that went down on its object being released.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
