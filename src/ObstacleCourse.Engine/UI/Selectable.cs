namespace ObstacleCourse.Engine.UI;

/// <summary>A control the player operates (button, slider): usable only when it and every group above it allow it.</summary>
public abstract class Selectable : Behaviour
{
    [SerializeField]
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Whether a touch on the control would reach it now.</summary>
    public bool IsInteractable() => RefusalReason() is null;

    /// <summary>Why a touch would not reach the control now, or null when it would.</summary>
    public string? RefusalReason()
    {
        if (!IsAlive)
        {
            return "it is destroyed";
        }

        if (!GameObject.ActiveInHierarchy)
        {
            return "it is not active in the hierarchy";
        }

        if (!Enabled)
        {
            return "its component is disabled";
        }

        if (!_interactable)
        {
            return "it is not interactable";
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled)
            {
                continue;
            }

            if (!group.Interactable)
            {
                return $"canvas group on \"{t.GameObject.Path}\" is not interactable";
            }

            if (!group.BlocksRaycasts)
            {
                return $"canvas group on \"{t.GameObject.Path}\" lets touches through";
            }
        }

        return null;
    }

    /// <summary>Logs a refused player action at debug level and says whether the action may go ahead.</summary>
    protected bool AcceptsPlayerInput(string action)
    {
        var reason = RefusalReason();
        if (reason is null)
        {
            return true;
        }

        Engine.Log.Debug($"[UI] {action} on \"{GameObject.Path}\" refused: {reason}");
        return false;
    }
}
