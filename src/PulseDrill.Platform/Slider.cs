/*
 * Maps a pointer press or drag to a position along the track, then to a value in the range.
 * Pointer input goes through the Value setter, which clamps, rounds and raises the event.
 */
using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>Horizontal slider; value-changed is raised only when the value changes.</summary>
public sealed class Slider : Selectable
{
    public float MinValue;
    public float MaxValue = 1;
    public bool WholeNumbers;
    private float _value;
    public UiEvent<float> OnValueChanged = new();
    /// <summary>Width of the slider's track in canvas units.</summary>
    public float TrackWidth = 400;

    protected override void OnSelectableCloned() => OnValueChanged = new UiEvent<float>();

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp throws if MinValue is greater than MaxValue.
            float v = Math.Clamp(value, MinValue, MaxValue);
            // Halves round to the even number: 2.5 gives 2, 3.5 gives 4.
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);

    protected override void Pressed(Vector3 world) => SetFromPointer(world);
    protected override void Dragged(Vector3 world) => SetFromPointer(world);

    private void SetFromPointer(Vector3 world)
    {
        var local = UiSystem.LocalPoint(GameObject, world);
        // Local x is 0 at the track's centre: with width 400, x = 100 gives 0.25 + 0.5 = 0.75.
        float t = Math.Clamp(local.X / TrackWidth + 0.5f, 0, 1);
        Value = MinValue + t * (MaxValue - MinValue);
    }
}
