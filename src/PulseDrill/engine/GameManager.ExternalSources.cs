using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

public sealed partial class GameManager
{
    public const string ExternalSourceKey = "ExternalSource";
    /// <summary>Level (dBFS) at which a microphone step's level is 0.</summary>
    public const float MicFloorDb = -60;
    /// <summary>dB over the floor that make a microphone step's level the input level itself.</summary>
    public const float MicSpanDb = 30;

    /// <summary>What the external source listens to.</summary>
    public ExternalSourceKind externalSourceKind = ExternalSourceKind.Controller;
    /// <summary>Which of the microphone's steps may start a hit.</summary>
    public readonly SoundOnsets micOnsets = new();
    /// <summary>Which pad each MIDI note hits.</summary>
    public MidiNoteMap midiNoteMap = MidiNoteMap.Default();
    /// <summary>LEARN on the external panel (shown while MIDI is the chosen source) and its popup.</summary>
    public Button? MidiLearnButton;
    public GameObject? MidiLearnPopupObject;

    private MidiLearnPopup? MidiLearnView => MidiLearnPopupObject?.GetComponent<MidiLearnPopup>();

    /// <summary>Opens the note map's learn mode (only in Idle).</summary>
    public void OpenMidiLearn()
    {
        if (currentState != State.Idle || MidiLearnView is not { } view || view.IsWaiting) return;
        OpenPopup(MidiLearnPopupObject);
        view.SetVariable(this);
    }

    /// <summary>Told of every hit of the microphone or MIDI: "mic" or "midi", its time on the host clock, its MIDI velocity (−1 for none).</summary>
    public Action<string, double, int>? ExternalHitHandled;

    private PadType _externalPad = PadType.Both;
    private float _externalVelocity = HitVelocity.None;
    private Action? _externalHit;
    /// <summary>The run's hit the microphone's last hit made, and how many steps after it may still raise its peak.</summary>
    private int _micPeakHit = -1, _micPeakSteps;

    /// <summary>
    /// The stored choice of the external source, or the first present when none is stored (the
    /// microphone, then MIDI, then a controller); the stored note map, or the default.
    /// </summary>
    private void LoadExternalSource()
    {
        int stored = Settings.Preferences.GetInt(ExternalSourceKey, GlobalVariables.ABSENT);
        if (stored is >= 0 and < (int)ExternalSourceKind.MAX_EXTERNAL_SOURCE) externalSourceKind = (ExternalSourceKind)stored;
        else
        {
            if (stored != GlobalVariables.ABSENT)
                Scene.Services.Log.WriteLine($"pulsedrill: warning: stored {ExternalSourceKey} = {stored} is not a source; choosing the first present.");
            externalSourceKind = PresentSources()[0];
        }
        string map = Settings.Preferences.GetString(MidiNoteMap.PreferenceKey, "");
        if (map.Length > 0)
        {
            if (MidiNoteMap.Parse(map) is { } parsed) midiNoteMap = parsed;
            else Scene.Services.Log.WriteLine($"pulsedrill: warning: stored {MidiNoteMap.PreferenceKey} {Quoted.Text(map)} is not a note map; using the General MIDI drum map.");
        }
    }

    /// <summary>The sources present, in the order they are offered; never empty (the controller stands for none).</summary>
    public List<ExternalSourceKind> PresentSources()
    {
        var services = Scene.Services;
        var present = new List<ExternalSourceKind>(3);
        if (services.Microphone.Steps != null) present.Add(ExternalSourceKind.Microphone);
        if (services.Midi.IsAvailable) present.Add(ExternalSourceKind.Midi);
        if (services.Accelerometer.IsAvailable || present.Count == 0) present.Add(ExternalSourceKind.Controller);
        return present;
    }

    /// <summary>Chooses what the external source listens to, and stores the choice.</summary>
    public void ChooseExternalSource(ExternalSourceKind kind)
    {
        externalSourceKind = kind;
        Settings.SetInt(ExternalSourceKey, (int)kind);
        ListenFor(kind);
    }

    /// <summary>The next of the sources present after the chosen one (the source button).</summary>
    public void NextExternalSource()
    {
        var present = PresentSources();
        int i = present.IndexOf(externalSourceKind);
        ChooseExternalSource(present[(i + 1) % present.Count]);
    }

    /// <summary>The microphone is open only while it is the chosen external source; what came before is left unread.</summary>
    private void ListenFor(ExternalSourceKind kind)
    {
        var services = Scene.Services;
        MidiLearnButton?.GameObject.SetActive(kind == ExternalSourceKind.Midi);
        bool mic = inputSource == InputSource.External && kind == ExternalSourceKind.Microphone;
        if (mic && !services.Microphone.Listening) services.Microphone.Steps?.SkipToNewest();
        services.Microphone.Listening = mic;
        if (inputSource == InputSource.External && kind == ExternalSourceKind.Midi) services.Midi.SkipToNewest();
    }

    /// <summary>The external source's work of one fixed step: the detector, or the MIDI notes that came.</summary>
    private void ExternalStep()
    {
        switch (externalSourceKind)
        {
            case ExternalSourceKind.Microphone:
                JudgeMicrophoneSteps();
                break;
            case ExternalSourceKind.Midi:
                TakeMidiNotes();
                break;
            default:
                if (JudgeAccelerationLevel()) PadButtonProc(PadType.Both, InputKind.Controller);
                break;
        }
    }

    /// <summary>
    /// The detector on every 5 ms step the microphone has captured since the last fixed step, each
    /// step's level from its loudest sample. A hit is timed to the sample where the sound first rose
    /// above the level that triggers, and handled as a press of that time.
    /// </summary>
    private void JudgeMicrophoneSteps()
    {
        var steps = Scene.Services.Microphone.Steps;
        if (steps == null || captureBusy) return;
        float inputLevel = InputLevelNow;
        float trigger = Math.Max(accelerationThresholdLevel, Settings.InputOffLevel);
        float above = MicrophoneAmplitude(trigger, inputLevel, accelerationGain);
        while (steps.TryRead(above, out var step))
        {
            RaiseMicPeak(step.Peak);
            float x = MicrophoneLevel(step.Peak, inputLevel, accelerationGain);
            if (!micOnsets.IsOnset(step.Peak)) x = Math.Min(x, trigger);
            if (!JudgeLevel(x)) continue;
            micOnsets.Struck();
            double time = step.FirstAbove >= 0 ? step.FirstAboveTime : step.StartTime;
            int recorded = runHits.Count;
            ExternalHit(time, PadType.Both, -1, HitVelocity.FromPeak(step.Peak));
            _micPeakHit = runHits.Count > recorded ? runHits.Count - 1 : -1;
            _micPeakSteps = SoundOnsets.HoldSteps;
        }
    }

    /// <summary>
    /// A knock's attack can run past the step it started in: the steps that may not start a new hit
    /// after it (<see cref="SoundOnsets.HoldSteps"/>) still raise its recorded peak.
    /// </summary>
    private void RaiseMicPeak(float peak)
    {
        if (_micPeakSteps <= 0) return;
        _micPeakSteps--;
        if (_micPeakHit < 0 || _micPeakHit >= runHits.Count) return;
        challengeRun?.RaiseVelocity(_micPeakHit, HitVelocity.FromPeak(peak));
    }

    /// <summary>
    /// Hits a fixed step takes from MIDI at most: a kit's chord (kick, snare and hi-hat struck
    /// together) fits; a port flooding the app has the rest of each step's notes dropped, so the
    /// frame never waits on them.
    /// </summary>
    public const int MaxMidiHitsPerStep = 3;

    /// <summary>MIDI notes dropped because more came in a step than <see cref="MaxMidiHitsPerStep"/>.</summary>
    public long midiNotesDropped;
    private bool _saidMidiFlood;

    /// <summary>MIDI note-ons the map puts on a pad, each handled as a press of its own time.</summary>
    private void TakeMidiNotes()
    {
        var midi = Scene.Services.Midi;
        int taken = 0;
        while (midi.TryRead(out var note))
        {
            if (taken >= MaxMidiHitsPerStep)
            {
                midiNotesDropped++;
                continue;
            }
            taken++;
            float level = note.Velocity / 127f;
            accelerationLevel = level;
            if (LevelMeterLImage != null) LevelMeterLImage.FillAmount = level;
            if (LevelMeterRImage != null) LevelMeterRImage.FillAmount = level;
            if (MidiLearnView is { IsWaiting: true } learn)
            {
                learn.OnNote(note.Note);
                continue;
            }
            if (midiNoteMap.PadOf(note.Note) is not { } pad) continue;
            SetThresholdColors(thresholdOnObjectImageOnColor, thresholdOnObjectTextOnColor);
            StopTask(nameof(ThresholdOffAnimation));
            StartTask(nameof(ThresholdOffAnimation), ThresholdOffAnimation());
            ExternalHit(note.Time, pad, note.Velocity, HitVelocity.FromMidi(note.Velocity));
        }
        if (midiNotesDropped > 0 && !_saidMidiFlood)
        {
            _saidMidiFlood = true;
            Scene.Services.Log.WriteLine($"pulsedrill: MIDI: more than {MaxMidiHitsPerStep} notes came within 5 ms; the rest are dropped.");
        }
    }

    /// <summary>The kind of input the chosen external source's hits are, for their latency offset.</summary>
    public InputKind ExternalInputKind => externalSourceKind switch
    {
        ExternalSourceKind.Microphone => InputKind.Microphone,
        ExternalSourceKind.Midi => InputKind.Midi,
        _ => InputKind.Controller,
    };

    /// <summary>
    /// A hit of the external source, handled as a press at <paramref name="time"/>, struck as hard as
    /// <paramref name="velocity"/> says (<see cref="HitVelocity"/>); <paramref name="midiVelocity"/> is the note's own (−1 for none).
    /// </summary>
    private void ExternalHit(double time, PadType pad, int midiVelocity, float velocity)
    {
        _externalPad = pad;
        _externalVelocity = velocity;
        ExternalHitHandled?.Invoke(externalSourceKind == ExternalSourceKind.Microphone ? "mic" : "midi", time, midiVelocity);
        Scene.Ui.HandleAt(time, _externalHit ??= () => PadButtonProc(_externalPad, ExternalInputKind, _externalVelocity));
    }

    /// <summary>
    /// A microphone step's instantaneous level: its peak in dBFS over <see cref="MicFloorDb"/>, in
    /// units of <see cref="MicSpanDb"/>, times the input level and the gain, clamped to [0, 1]. At the
    /// default input level (0.6) a step peaking at −20 dBFS reads 0.8, above the trigger level, and
    /// one at −50 dBFS reads 0.2.
    /// </summary>
    public static float MicrophoneLevel(float peak, float inputLevel, float gain)
    {
        if (!(peak > 0) || !float.IsFinite(peak)) return 0;
        float db = 20 * MathF.Log10(peak);
        return Math.Clamp((db - MicFloorDb) / MicSpanDb * inputLevel * gain, 0, 1);
    }

    /// <summary>The sample magnitude whose level is <paramref name="level"/> (infinity when no sample reaches it).</summary>
    public static float MicrophoneAmplitude(float level, float inputLevel, float gain)
    {
        float scale = inputLevel * gain;
        if (!(scale > 0)) return float.PositiveInfinity;
        return MathF.Pow(10, (MicFloorDb + level / scale * MicSpanDb) / 20);
    }
}
