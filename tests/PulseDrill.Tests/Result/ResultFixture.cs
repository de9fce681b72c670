using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Result;

/// <summary>
/// A small recorded score for the result popup: the plane with its three layers and hit circle,
/// notes, bar lines and beat indicators laid out on quanta, hit marks placed by x, and the real
/// result popup on its canvas. The layers stay at x = 0 (so world and layer positions agree
/// exactly) and the hit circle stands at the quantum the run reached.
/// </summary>
internal sealed class ResultFixture
{
    public const float Unit = 0.04f;   // scene units per quantum
    public const float Beat = 48 * Unit;

    public readonly MemoryPreferenceStore Store = new();
    public readonly Scene Scene;
    public readonly AppSettings Settings;
    public readonly HeadlessHost Host;
    public readonly GameObject ScoreArea, Plane, Notes, Indicators, Hits, Circle, PopupRoot;
    public readonly ScorePopup Popup;
    public readonly List<GameObject> NoteObjs = new(), HitObjs = new(), IndicatorObjs = new(), DivisionObjs = new();
    public readonly List<int> Callbacks = new();
    public ResultFixture()
    {
        Scene = new Scene(PlatformServices.CreateHeadless(preferences: Store));
        Settings = AppSettings.Of(Scene);
        Settings.Duration = 90;
        Settings.MetronomeOnOff = 1;
        Settings.ReferenceOnOff = 1;
        Settings.HighScore = 0;
        // The app's own frame and score band; the plane stays active (a challenge shows it) and no
        // controller runs, so the popup works on what the fixture lays out.
        var ctx = SceneBuilder.BuildFrame(Scene);
        var band = SceneBuilder.BuildScoreBand(ctx.World);
        (ScoreArea, Plane, Notes, Indicators, Hits, Circle) = (band.Area, band.Plane, band.Notes, band.Indicators, band.Hits, band.Circle);

        var effects = ctx.GameManagerObject.GetComponent<EffectCollection>()!;
        PopupRoot = ResultPopupLayout.Build(ctx.CanvasFore, ctx.Templates, effects);
        Popup = PopupRoot.GetComponent<ScorePopup>()!;
        Popup.SetCallback(v => Callbacks.Add(v));

        Host = new HeadlessHost(Scene);
    }

    /// <summary>
    /// Lays out notes at the given quanta, bar lines every 192 and indicators every 48 quanta up
    /// to <paramref name="length"/>, plus <paramref name="spareNotes"/> unplaced pool notes, and
    /// puts the hit circle on quantum <paramref name="circleQuantum"/>.
    /// </summary>
    public ResultFixture Timeline(IEnumerable<int> noteQuanta, int length, float circleQuantum, int spareNotes = 3)
    {
        foreach (int q in noteQuanta) NoteObjs.Add(Sprite("Note", Notes, QuantumX(q)));
        for (int i = 0; i < spareNotes; i++)
        {
            var spare = Sprite("Note", Notes, 0);
            spare.SetActive(false);
            NoteObjs.Add(spare);
        }
        for (int q = 0; q < length; q += 48)
        {
            var ind = Sprite("Indicator", Indicators, QuantumX(q), 0.65f);
            ind.GetComponent<SpriteRenderer>()!.Color = q % 192 == 0 ? new Color(1, 0, 0, 0.2f) : new Color(0, 1, 0, 0.2f);
            IndicatorObjs.Add(ind);
            if (q % 192 == 0) DivisionObjs.Add(Sprite("Bar", Notes, QuantumX(q)));
        }
        Circle.Position = new Vector3(QuantumX(circleQuantum), BandY, 0);
        return this;
    }

    /// <summary>Notes every <paramref name="spacing"/> quanta from quantum 0.</summary>
    public ResultFixture Regular(int spacing, int length, float circleQuantum, int spareNotes = 3) =>
        Timeline(Enumerable.Range(0, length / spacing).Select(i => i * spacing), length, circleQuantum, spareNotes);

    public static float QuantumX(float q) => q * Unit;

    public float CircleX => Circle.Position.X;

    /// <summary>Height of the score band in the world, where notes, marks and the circle stand.</summary>
    private float BandY => ScoreArea.Position.Y;

    private GameObject Sprite(string name, GameObject parent, float x, float dy = 0)
    {
        var o = Scene.Create(name, parent);
        o.AddComponent<SpriteRenderer>();
        o.Position = new Vector3(x, BandY + dy, 0);
        return o;
    }

    /// <summary>A hit mark at world x.</summary>
    public GameObject HitAt(float worldX)
    {
        var h = Scene.Create("Hit", Hits);
        var sr = h.AddComponent<SpriteRenderer>();
        sr.Color = HitOwnColor;
        h.Position = new Vector3(worldX, BandY, 0);
        HitObjs.Add(h);
        return h;
    }

    public static readonly Color HitOwnColor = new(0.9f, 0.5f, 0.1f, 1);

    /// <summary>A hit on note <paramref name="note"/>, <paramref name="quanta"/> quanta late (negative: early).</summary>
    public GameObject HitOnNote(int note, float quanta = 0) => HitAt(NoteObjs[note].Position.X + quanta * Unit);

    /// <summary>Exact hits on every placed note from <paramref name="first"/> to <paramref name="last"/>.</summary>
    public void HitNotes(int first, int last)
    {
        for (int i = first; i <= last; i++) HitOnNote(i);
    }

    public void Open(string beat = "4 Beat", float tempo = 120, bool valid = true)
    {
        var b = Catalogues.Beats().First(x => x.Name == beat);
        Popup.SetVariable(v => Callbacks.Add(v), Plane, NoteObjs, HitObjs, IndicatorObjs, DivisionObjs, b, valid);
        Popup.SetPlayInfoAndInitialize(tempo);
    }

    public string Label(string row) => Scene.Find(ScorePopup.BodyPath + row + "/Text")!.GetComponent<Text>()!.Value;
    public string HighScoreLabel => Scene.Find(ScorePopup.HighScorePath)!.GetComponent<Text>()!.Value;
    public string TimeLabel => Scene.Find(ScorePopup.TimeTextPath)!.GetComponent<Text>()!.Value;

    public string[] Labels() => new[]
    {
        Label("Text_count_score"), Label("Text_slip_score"), Label("Text_duration_score"), Label("Text_difficulty_score"),
        Label("Text_metoronome_off_score"), Label("Text_reference_off_score"), Label("Text_total_score"),
    };

    public static Color ColorOf(GameObject o) => o.GetComponent<SpriteRenderer>()!.Color;

    public float[] Components() => new[]
    {
        Popup.countDifferenceScore, Popup.slipScore, Popup.durationScore, Popup.difficultyScore,
        Popup.metronomeOnOffScore, Popup.referenceOnOffScore, Popup.totalScore,
    };

    public float LayerX => Notes.Position.X;
}
