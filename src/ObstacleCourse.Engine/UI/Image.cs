namespace ObstacleCourse.Engine.UI;

/// <summary>A picture on the interface. Filled pictures (bars, timers) show the part given by <see cref="FillAmount"/>.</summary>
public sealed class Image : Graphic
{
    private const float MinFillAmount = 0f;
    private const float MaxFillAmount = 1f;

    [SerializeField]
    [Range(MinFillAmount, MaxFillAmount)]
    private float _fillAmount = 1f;

    [SerializeField]
    private string? _spriteName;

    /// <summary>The shown part of a filled picture, kept within 0 to 1; a value that is not a number is ignored.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            if (!float.IsNaN(value))
            {
                _fillAmount = Math.Clamp(value, MinFillAmount, MaxFillAmount);
            }
        }
    }

    public string? SpriteName
    {
        get => _spriteName;
        set => _spriteName = value;
    }
}
