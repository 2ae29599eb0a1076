namespace ObstacleCourse.Engine.UI;

/// <summary>
/// Groups the controls under an object: a group that is not interactable, or that lets touches pass through,
/// makes every button and slider at or below it unusable, whatever their own flags say.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private const float MinAlpha = 0f;
    private const float MaxAlpha = 1f;

    [SerializeField]
    [Range(MinAlpha, MaxAlpha)]
    private float _alpha = 1f;

    [SerializeField]
    private bool _interactable = true;

    [SerializeField]
    private bool _blocksRaycasts = true;

    public float Alpha
    {
        get => _alpha;
        set
        {
            if (!float.IsNaN(value))
            {
                _alpha = Math.Clamp(value, MinAlpha, MaxAlpha);
            }
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Whether the group catches touches; when false, touches pass through to what lies behind.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }
}
