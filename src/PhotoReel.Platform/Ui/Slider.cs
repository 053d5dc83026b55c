using System.Numerics;

namespace PhotoReel.Platform.Ui;

/// <summary>A horizontal slider with a value in a range and a value-changed callback.</summary>
public sealed class Slider : Control
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public event Action<float>? ValueChanged;

    /// <summary>Sets the value without calling the callback (the scene's initial value).</summary>
    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    /// <summary>The normalised position of the handle, 0..1.</summary>
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    private void SetValue(float value, bool notify)
    {
        var v = Math.Clamp(value, MinValue, MaxValue);
        if (v == _value)
        {
            return;
        }

        _value = v;
        if (notify)
        {
            ValueChanged?.Invoke(v);
        }
    }

    internal override void PointerDown(Vector2 local, float width, float height) => PointerDrag(local, width, height);

    internal override void PointerDrag(Vector2 local, float width, float height)
    {
        // The handle's travel leaves half a handle free at each end.
        var inset = height / 2f;
        var t = Math.Clamp((local.X - inset) / Math.Max(1f, width - (2f * inset)), 0f, 1f);
        Value = MinValue + (t * (MaxValue - MinValue));
    }
}
