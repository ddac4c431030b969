namespace Kerbside.Engine.UI;

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class Slider : Component
{
    private float _value;
    public float MinValue = 0f;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public bool Interactable = true;
    public readonly UiEvent<float> OnValueChanged = new();

    /// <summary>The filled part and the handle (drawn by the UI renderer).</summary>
    public ImageWidget? Fill;
    public ImageWidget? Handle;

    /// <summary>Has the keyboard or pad focus (left and right move it).</summary>
    public bool IsFocused { get; internal set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = MinValue;
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }
}
