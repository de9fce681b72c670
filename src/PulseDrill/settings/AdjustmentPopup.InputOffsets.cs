using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Platform;

namespace PulseDrill.Settings;

/// <summary>
/// The latency offset of each kind of input in the latency popup: − and + step it by a millisecond
/// (held, they keep stepping), within <see cref="InputLatency.MinMs"/>..<see cref="InputLatency.MaxMs"/>,
/// and each step is stored at once. The calibration sets the same values.
/// </summary>
public sealed partial class AdjustmentPopup
{
    /// <summary>One kind's editor: its value and its two step buttons.</summary>
    public sealed class InputOffsetControl(InputKind kind, Button? down, Text? value, Button? up)
    {
        public readonly InputKind Kind = kind;
        public readonly Button? DownButton = down;
        public readonly Text? ValueText = value;
        public readonly Button? UpButton = up;
    }

    /// <summary>The editors, one per kind of <see cref="InputLatency.Kinds"/>.</summary>
    public readonly List<InputOffsetControl> InputOffsetControls = new();

    private readonly HeldStep _heldStep = new();

    private void BindInputOffsets()
    {
        foreach (var c in InputOffsetControls)
        {
            BindStep(c.DownButton, c.Kind, -1);
            BindStep(c.UpButton, c.Kind, +1);
        }
    }

    private void BindStep(Button? button, InputKind kind, int delta)
    {
        if (button == null) return;
        button.OnPointerDownEvent.Add(() => { if (button.Interactable && IsOpenNow) _heldStep.Press(() => StepInputOffset(kind, delta)); });
        button.OnPointerUpEvent.Add(_heldStep.Release);
    }

    /// <summary>Moves one kind's offset by a step and shows it; a step beyond the range ends a held press.</summary>
    public void StepInputOffset(InputKind kind, int delta)
    {
        if (!Settings.Latency.Step(kind, delta)) _heldStep.Release();
        ShowInputOffsets();
    }

    /// <summary>Shows the input offsets as stored; a button that would step past the range cannot be pressed.</summary>
    public void ShowInputOffsets()
    {
        foreach (var c in InputOffsetControls)
        {
            int ms = Settings.Latency.Milliseconds(c.Kind);
            if (c.ValueText != null) c.ValueText.Value = ms.ToString(CultureInfo.InvariantCulture);
            if (c.DownButton != null) c.DownButton.Interactable = ms > InputLatency.MinMs;
            if (c.UpButton != null) c.UpButton.Interactable = ms < InputLatency.MaxMs;
        }
    }
}
