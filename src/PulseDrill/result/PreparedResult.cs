using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Result;

/// <summary>
/// The part of a result that only reads the score as the run left it and the run's record: the
/// scored range, the notes the result will hide, the pairs and the timing figures. Nothing moves
/// on the score once a run has ended, so the controller works this out a piece a step while "END"
/// shows and hands it over with the result; the frame that opens the result then only colours,
/// draws and fills in the labels. Each <see cref="Step"/> does one piece.
/// </summary>
public sealed class PreparedResult
{
    /// <summary>Notes read per step: the whole pool of a 180 s run in a few steps.</summary>
    public const int NotesPerStep = 8192;

    public readonly GameObject Plane;
    public readonly List<GameObject> Notes, Hits, Indicators, Divisions;
    public readonly BeatSequence Beat;
    public readonly bool Valid;
    public readonly RunRecord Record;
    public readonly RangeScan Range;
    public PairingResult? Pairing { get; private set; }
    public TimingFigures? Figures { get; private set; }

    // What the pieces were read from; if any of it differs when the result opens, they are not used.
    private readonly AppSettings _settings;
    private readonly GameObject? _notesLayer;
    private readonly float _notesLayerX;
    private readonly int _duration, _metronomeOnOff, _referenceOnOff;

    internal PreparedResult(AppSettings settings, GameObject plane, List<GameObject> notes, List<GameObject> hits, List<GameObject> indicators,
        List<GameObject> divisions, BeatSequence beat, bool valid, RunRecord record, RangeScan range)
    {
        _settings = settings;
        Plane = plane;
        Notes = notes;
        Hits = hits;
        Indicators = indicators;
        Divisions = divisions;
        Beat = beat;
        Valid = valid;
        Record = record;
        Range = range;
        _notesLayer = plane.FindChild(ScorePopup.NotesLayerName);
        _notesLayerX = _notesLayer?.Position.X ?? 0;
        _duration = _settings.Duration;
        _metronomeOnOff = _settings.MetronomeOnOff;
        _referenceOnOff = _settings.ReferenceOnOff;
    }

    public bool Done => Figures != null;

    /// <summary>Does the next piece: the notes a part at a time, then the indicators and bar lines, the pairs, the figures.</summary>
    public void Step()
    {
        if (!Range.NotesRead(Notes))
        {
            Range.ReadNotes(Notes, NotesPerStep);
            return;
        }
        if (!Range.OthersRead)
        {
            Range.ReadIndicatorsAndBars(Indicators, Divisions);
            return;
        }
        if (Pairing == null)
        {
            ScorePopup.FillRecord(_settings, Record, Range, Valid, Beat);
            Pairing = RunPairing.Pair(Record);
            return;
        }
        Figures ??= TimingFigures.From(Record, Pairing);
    }

    /// <summary>Whether what was read still describes the hand-over: the same objects, the score where it stood, the same settings.</summary>
    public bool Holds(GameObject plane, List<GameObject> notes, List<GameObject> hits, List<GameObject> indicators,
        List<GameObject> divisions, BeatSequence beat, bool valid, float circleX, float bar2X) =>
        Done && plane == Plane && notes == Notes && hits == Hits && indicators == Indicators && divisions == Divisions
        && beat == Beat && valid == Valid && hits.Count == Record.Hits.Length
        && circleX.Equals(Range.CircleX) && bar2X.Equals(Range.Bar2X)
        && (_notesLayer?.Position.X ?? 0).Equals(_notesLayerX)
        && _settings.Duration == _duration && _settings.MetronomeOnOff == _metronomeOnOff
        && _settings.ReferenceOnOff == _referenceOnOff;
}
