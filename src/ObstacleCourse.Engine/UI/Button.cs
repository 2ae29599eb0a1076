namespace ObstacleCourse.Engine.UI;

/// <summary>A button: a tap raises <see cref="OnClick"/> when the button can be used.</summary>
public sealed class Button : Selectable
{
    [SerializeField]
    private UIEvent _onClick = new();

    public Button() => _onClick.Owner = this;

    public UIEvent OnClick => _onClick;

    /// <summary>
    /// A tap by the player (what the host and tests call). Refused, with a debug line, when the button is not
    /// interactable, not active, disabled, or under a canvas group that blocks it; otherwise raises
    /// <see cref="OnClick"/>. Says whether the click went through.
    /// </summary>
    public bool Click()
    {
        if (!AcceptsPlayerInput("Click"))
        {
            return false;
        }

        _onClick.Invoke();
        return true;
    }
}
