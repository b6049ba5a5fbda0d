namespace LiveDice.Toolkit;

/// <summary>A horizontal value slider; a press or a drag on it sets the value from the pointer's x.</summary>
public sealed class Slider : Component
{
    private float _value;

    public float Min = 0;
    public float Max = 1;

    /// <summary>Fired with the new value whenever the value changes, by a drag or by code.</summary>
    public event Action<float>? Changed;

    /// <summary>Clamped to [Min, Max]; setting a different value fires <see cref="Changed"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            Changed?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0;

    public void SetWithoutNotify(float value) => _value = Clamp(value);

    internal void SetFromFraction(float t) => Value = Min + Math.Clamp(t, 0f, 1f) * (Max - Min);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) return _value;
        float lo = MathF.Min(Min, Max), hi = MathF.Max(Min, Max);
        return Math.Clamp(v, lo, hi);
    }
}
