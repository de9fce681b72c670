using System.Numerics;
using BenchmarkDotNet.Attributes;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Bench;

/// <summary>
/// The result of the longest, densest run: "32 Beat" (a note every 6 quanta) for 180 s at tempo
/// 240, so the note pool of 35136 holds 5856 placed notes, about 5825 of them reached by the hit
/// circle, each with a hit a little off its note, or, with <see cref="Missed"/>, the first half of
/// them without one (where a search for a missed note's hit could run over all later hits).
/// </summary>
[MemoryDiagnoser]
public class ResultBenchmarks
{
    /// <summary>Hit every note, or leave the first half of the notes without a hit.</summary>
    [Params(false, true)]
    public bool Missed;

    private const int Pool = 35136, Bars = 231, Indicators = 733, Spacing = 6;
    private const float Unit = 0.04f;
    private const float CircleX = -2.5f;
    /// <summary>Quantum under the circle at the end: count-in, 180 s at tempo 240 and five quanta.</summary>
    private const float EndQuantum = 384 + 34560 + 5;

    private Scene _scene = null!;
    private ScorePopup _popup = null!;
    private GameObject _plane = null!;
    private readonly List<GameObject> _notes = new(Pool), _hits = new(), _indicators = new(Indicators), _bars = new(Bars);
    private BeatSequence _beat = null!;
    private bool _zoomIn = true;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(PlatformServices.CreateHeadless());
        var settings = AppSettings.Of(_scene);
        settings.Duration = 180;
        settings.MetronomeOnOff = 1;
        settings.ReferenceOnOff = 1;
        var cam = _scene.Create("Main Camera");
        cam.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();

        var world = _scene.Create("World");
        var area = _scene.Create("ScoreArea", world);
        area.LocalPosition = new Vector3(0, 5, 0);
        area.AddComponent<SpriteRenderer>().Size = new Vector2(10.8f, 3.6f);
        _plane = _scene.Create("ChallengePlaneObject", area);
        var notes = _scene.Create("NotesBaseSprite", _plane);
        var indicators = _scene.Create("IndicatorBaseSprite", _plane);
        var hits = _scene.Create("UserHitNotesBaseSprite", _plane);
        var circle = _scene.Create("CenterCircleObject", _plane);
        circle.Position = new Vector3(CircleX, 5, 0);

        var canvasFore = _scene.Create("Canvas_fore");
        canvasFore.LocalScale = new Vector3(0.01f, 0.01f, 1);
        canvasFore.AddComponent<Canvas>().SortOrder = 200;
        var templates = _scene.Create("Templates");
        templates.SetActive(false);
        var effects = _scene.Create("GameManager").AddComponent<EffectCollection>();
        _popup = ResultPopupLayout.Build(canvasFore, templates, effects).GetComponent<ScorePopup>()!;

        // The timeline as a challenge build lays it out, with the layers at x = 0.
        int placed = Pool / Spacing;
        for (int i = 0; i < Pool; i++)
        {
            var o = Sprite(notes, i < placed ? CircleX + i * Spacing * Unit : 0);
            o.SetActive(i < placed);
            _notes.Add(o);
        }
        for (int k = 0; k < Indicators; k++)
        {
            var o = Sprite(indicators, CircleX + k * 48 * Unit);
            o.SetActive(k < 732);
            _indicators.Add(o);
        }
        for (int b = 0; b < Bars; b++)
        {
            var o = Sprite(notes, CircleX + b * 192 * Unit);
            o.SetActive(b < 183);
            _bars.Add(o);
        }

        // The run scrolled the layers; a hit was made near every note it reached.
        var scrolled = new Vector3(-EndQuantum * Unit, 5, 0);
        notes.Position = indicators.Position = hits.Position = scrolled;
        var random = new Random(7);
        int reached = 0;
        while (reached < placed && _notes[reached].Position.X <= CircleX) reached++;
        for (int i = Missed ? reached / 2 : 0; i < reached; i++)
        {
            float off = (random.NextSingle() - 0.5f) * 4 * Unit;
            var h = Sprite(hits, _notes[i].Position.X + off);
            _hits.Add(h);
        }
        _beat = Catalogues.Beats().First(b => b.Name == "32 Beat");
        // Every note of the scored range (after the 64 count-in notes) that has a hit must find it
        // (next to the missed half, the first hit may also be the nearest of the last missed note).
        int paired = HandOverAndPair();
        int expected = Missed ? _popup.noteCount - (reached / 2 - 64) : _popup.noteCount;
        if (paired < expected || paired > expected + 1 || _popup.noteCount < 5700)
            throw new InvalidOperationException($"fixture pairs {_popup.pairedNoteCount} of {_popup.noteCount} notes with {_hits.Count} hits");
    }

    private GameObject Sprite(GameObject parent, float worldX)
    {
        var o = _scene.Create("Sprite", parent);
        o.AddComponent<SpriteRenderer>();
        o.Position = new Vector3(worldX, 5, 0);
        return o;
    }

    /// <summary>Hand-over and pairing with the lines of an earlier open still in place.</summary>
    [Benchmark]
    public int HandOverAndPair()
    {
        _popup.SetVariable(_ => { }, _plane, _notes, _hits, _indicators, _bars, _beat, true);
        _popup.DrawPairingLine(false);
        return _popup.pairedNoteCount;
    }

    [IterationSetup(Target = nameof(HandOverAndPairWithNewLines))]
    public void RemoveLines()
    {
        foreach (var l in _popup.matchLine!) _scene.Destroy(l.GameObject);
        _popup.matchLine!.Clear();
    }

    /// <summary>Hand-over and pairing of a first open: every pairing line is made.</summary>
    [Benchmark]
    public int HandOverAndPairWithNewLines() => HandOverAndPair();

    private PreparedResult? _prepared;

    [IterationSetup(Target = nameof(HandOverPreparedAndPair))]
    public void PrepareResult()
    {
        var record = new RunRecord
        {
            Tempo = 240,
            NotePositions = _notes.Take(Pool / Spacing).Select((_, i) => (double)(i * Spacing)).ToArray(),
            Hits = _hits.Select(h => new RunHit((h.Position.X - _notes[0].Position.X) / Unit, PadType.Right)).ToArray(),
        };
        _prepared = _popup.PrepareResult(_plane, _notes, _hits, _indicators, _bars, _beat, true, record)!;
        while (!_prepared.Done) _prepared.Step();
    }

    /// <summary>
    /// The opening of a result worked out beforehand (range, pairs and timing figures read while
    /// "END" shows): what is left for the frame that opens it.
    /// </summary>
    [Benchmark]
    public int HandOverPreparedAndPair()
    {
        _popup.HandOverPrepared(_prepared!);
        return HandOverAndPair();
    }

    /// <summary>One zoom step (alternately in and back out) over the full pools, with the pairing redrawn.</summary>
    [Benchmark]
    public float ZoomStep()
    {
        _popup.scoreScale = _zoomIn ? 1.2f : 1f / 1.2f;
        _zoomIn = !_zoomIn;
        _popup.ChangeScoreScale();
        return _popup.totalScore;
    }
}
