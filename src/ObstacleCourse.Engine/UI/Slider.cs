namespace ObstacleCourse.Engine.UI;

/// <summary>
/// A slider between <see cref="MinValue"/> and <see cref="MaxValue"/>. Its value is always within the range
/// (and whole when <see cref="WholeNumbers"/> is set); a change of the value raises <see cref="OnValueChanged"/>,
/// also when a change of the range or of the whole-number flag moves it.
/// </summary>
public sealed class Slider : Selectable
{
    [SerializeField]
    [Range(-FieldLimits.Free, FieldLimits.Free)]
    private float _minValue;

    [SerializeField]
    [Range(-FieldLimits.Free, FieldLimits.Free)]
    private float _maxValue = 1f;

    [SerializeField]
    private bool _wholeNumbers;

    [SerializeField]
    [Range(-FieldLimits.Free, FieldLimits.Free)]
    private float _value;

    [SerializeField]
    private UIEvent<float> _onValueChanged = new();

    public Slider() => _onValueChanged.Owner = this;

    public UIEvent<float> OnValueChanged => _onValueChanged;

    public float MinValue
    {
        get => _minValue;
        set
        {
            if (!float.IsNaN(value))
            {
                _minValue = value;
                Set(_value, notify: true);
            }
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            if (!float.IsNaN(value))
            {
                _maxValue = value;
                Set(_value, notify: true);
            }
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value (clamped and rounded as usual) without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The player drags the handle to <paramref name="value"/>; refused like a click on an unusable control.</summary>
    public bool Drag(float value)
    {
        if (!AcceptsPlayerInput("Drag"))
        {
            return false;
        }

        Value = value;
        return true;
    }

    /// <summary>A value stored without the checks (a copy, scene data) is brought into the range, silently.</summary>
    protected internal override void OnEnable() => Set(_value, notify: false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            return;
        }

        float next = Math.Clamp(value, Math.Min(_minValue, _maxValue), Math.Max(_minValue, _maxValue));
        if (_wholeNumbers)
        {
            next = MathF.Round(next);
        }

        if (next == _value)
        {
            return;
        }

        _value = next;
        if (notify)
        {
            _onValueChanged.Invoke(next);
        }
    }
}
