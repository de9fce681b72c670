using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Settings;

/// <summary>
/// The MIDI note map's learn mode: "hit the pad for LEFT", then for RIGHT; each note hit is put on
/// that pad (and taken off the other) and the map is stored once both are learnt. GM DEFAULT puts the
/// General MIDI drum map back. While it is open the notes that come are its own, not hits. Sits on
/// the popup's root; its panel is the child "Image_base".
/// </summary>
public sealed class MidiLearnPopup : Popup
{
    public const float CloseSeconds = 0.2f;

    public EffectCollection? EffectCollection;
    public Button? CloseButton, DefaultButton;
    public Text? StatusText, MapText;

    /// <summary>The pad the next note goes to; null once both are learnt.</summary>
    public PadType? Learning { get; private set; }

    private GameManager? _controller;
    private int _left = -1;

    public bool IsWaiting => IsOpenNow;

    protected override void BindControls()
    {
        CloseButton?.OnClick.Add(Close);
        DefaultButton?.OnClick.Add(UseDefault);
    }

    public void SetVariable(GameManager controller)
    {
        Bind();
        _controller = controller;
        Opened();
        Learning = PadType.Left;
        _left = -1;
        Show();
    }

    /// <summary>A note-on that came while the popup is open.</summary>
    public void OnNote(int note)
    {
        if (!IsOpenNow || _controller == null || Learning is not { } pad) return;
        if (pad == PadType.Left)
        {
            _left = note;
            Learning = PadType.Right;
        }
        else
        {
            var map = _controller.midiNoteMap;
            map.Assign(_left, PadType.Left);
            map.Assign(note, PadType.Right);
            Settings.SetString(MidiNoteMap.PreferenceKey, map.Format());
            Learning = null;
            Show(note);
            return;
        }
        Show();
    }

    public void UseDefault()
    {
        if (!IsOpenNow || _controller == null) return;
        _controller.midiNoteMap = MidiNoteMap.Default();
        Settings.SetString(MidiNoteMap.PreferenceKey, _controller.midiNoteMap.Format());
        Learning = PadType.Left;
        Say(LocalizedTexts.MidiLearnDefaultSaved);
    }

    public void Close()
    {
        if (!Closed()) return;
        PlayClosing(EffectCollection, CloseSeconds);
    }

    private void Show(int right = -1)
    {
        if (Learning == PadType.Left) Say(LocalizedTexts.MidiLearnLeft);
        else if (Learning == PadType.Right) Say(LocalizedTexts.MidiLearnRight);
        else if (StatusText != null)
            StatusText.Value = string.Format(CultureInfo.InvariantCulture, LocalizedTexts.For(LocalizedTexts.MidiLearnDone, Scene.Services.SystemLanguage), _left, right);
        if (MapText != null) MapText.Value = _left >= 0 ? string.Format(CultureInfo.InvariantCulture, "LEFT {0}", _left) + (right >= 0 ? string.Format(CultureInfo.InvariantCulture, " · RIGHT {0}", right) : "") : "";
    }

    private void Say(LocalizedText text)
    {
        if (StatusText != null) StatusText.Value = LocalizedTexts.For(text, Scene.Services.SystemLanguage);
        if (MapText != null && Learning == PadType.Left) MapText.Value = "";
    }

    protected override bool OnKey(Key key, bool repeat)
    {
        if (!IsOpenNow) return false;
        if (key is Key.Escape or Key.Enter or Key.KeypadEnter)
        {
            if (!repeat) Close();
            return true;
        }
        return false;
    }
}
