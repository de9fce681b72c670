/*
 * Plays one challenge twice through Run, once with prepareResultWhileEnding on and once off, and
 * compares what the two popups, stores and history records hold. Presses supplies the same input
 * to both runs, and the duringEnd callback makes the same change in both before the result opens.
 * The run that works its result out at opening therefore serves as the expected value, so no
 * scores are written into the test. Run also checks that preparation happened only in the run that
 * asked for it.
 */
using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Result;

/// <summary>
/// The result worked out while "END" shows must open exactly as the one worked out in the frame
/// that opens it, also when something it read changes before then.
/// </summary>
public class PreparedResultTests
{
    public enum DuringEnd { Nothing, ScoreMoved, DurationChanged, MetronomeSwitchedOff, StoppedEarly }

    /// <summary>Presses a step or two off most notes of a 10 s "32 Beat" run at 240, a few notes missed, a few extra presses.</summary>
    private static List<(long Step, PadType Pad)> Presses()
    {
        // The fixed seed gives both runs of a comparison the same presses; an unseeded generator
        // would make them differ by themselves.
        var random = new Random(11);
        var presses = new List<(long, PadType)>();
        // Notes 0 to 320 fall on steps 0 to 2000, so there are 321 of them.
        for (int note = 0; note * 6.25 <= 2000; note++) // a note every 6 quanta: 6.25 steps at 240
        {
            // Multiplying and then rounding keeps the error under one step for each note, where
            // adding up a rounded spacing would drift: note 1 lands on 6, note 4 on 25.
            long step = (long)Math.Round(note * 6.25);
            int roll = random.Next(20);
            if (roll == 0) continue;
            // The upper bound of Next is exclusive, so the shift runs from -2 to 2 steps.
            presses.Add((step + random.Next(-2, 3), roll % 3 == 0 ? PadType.Left : PadType.Right));
            // The extra press stays ahead of the next note's earliest one, at least 4 steps on, so
            // the list remains in step order.
            if (roll == 1) presses.Add((step + 2, PadType.Right));
        }
        return presses;
    }

    private static AppRun Run(bool prepare, DuringEnd change)
    {
        var app = new AppRun(240, 10, beat: 13);
        app.Gm.prepareResultWhileEnding = prepare;
        var presses = Presses();
        bool preparedBeforeOpen = false;
        app.Challenge(presses, stopAt: change == DuringEnd.StoppedEarly ? 1000 : long.MaxValue, duringEnd: () =>
        {
            // Read before the change below, because the change itself may make the prepared result
            // out of date.
            preparedBeforeOpen = app.Gm.preparedResult is { Done: true };
            switch (change)
            {
                case DuringEnd.ScoreMoved:
                    var notes = app.Gm.ChallengePlaneObject!.FindChild("NotesBaseSprite")!;
                    notes.Position += new Vector3(-10, 0, 0); // about 40 more notes pass the circle
                    break;
                case DuringEnd.DurationChanged: app.Settings.Duration = 180; break;
                case DuringEnd.MetronomeSwitchedOff: app.Settings.MetronomeOnOff = 0; break;
            }
        });
        // Without this check the comparison could pass with neither run, or both, having prepared
        // a result.
        Assert.Equal(prepare, preparedBeforeOpen);
        return app;
    }

    [Theory]
    [InlineData(DuringEnd.Nothing)]
    [InlineData(DuringEnd.StoppedEarly)]
    [InlineData(DuringEnd.ScoreMoved)]
    [InlineData(DuringEnd.DurationChanged)]
    [InlineData(DuringEnd.MetronomeSwitchedOff)]
    public void A_result_worked_out_while_END_shows_opens_as_one_worked_out_when_it_opens(DuringEnd change)
    {
        var prepared = Run(true, change);
        var atOpen = Run(false, change);

        Assert.Equal(atOpen.Components(), prepared.Components());
        Assert.Equal(atOpen.Popup.noteObjectStartIndex, prepared.Popup.noteObjectStartIndex);
        Assert.Equal(atOpen.Popup.noteObjectEndIndex, prepared.Popup.noteObjectEndIndex);
        Assert.Equal(atOpen.Popup.pairedNoteCount, prepared.Popup.pairedNoteCount);
        Assert.Equal(Looks(atOpen.Gm.notes), Looks(prepared.Gm.notes));
        Assert.Equal(Looks(atOpen.Gm.userHitNotes), Looks(prepared.Gm.userHitNotes));
        Assert.Equal(Looks(atOpen.Gm.scoreIndicators), Looks(prepared.Gm.scoreIndicators));
        Assert.Equal(Looks(atOpen.Gm.measureDivisions), Looks(prepared.Gm.measureDivisions));
        Assert.Equal(Lines(atOpen), Lines(prepared));
        Assert.Equal(atOpen.Popup.timingFigures!.Hits, prepared.Popup.timingFigures!.Hits);
        Assert.Equal(atOpen.Store.GetInt("HighScore", -1), prepared.Store.GetInt("HighScore", -1));

        var (a, b) = (atOpen.History.LastRun!, prepared.History.LastRun!);
        Assert.Equal(a.Hits, b.Hits);
        Assert.Equal(a.Timing, b.Timing);
        Assert.Equal((a.BeatIntervals, a.Score, a.Notes, a.PairedNotes, a.ScoredHits, a.Cancelled, a.DurationSeconds, a.MetronomeOn),
            (b.BeatIntervals, b.Score, b.Notes, b.PairedNotes, b.ScoredHits, b.Cancelled, b.DurationSeconds, b.MetronomeOn));
        // Guards against two nearly empty results agreeing; a run stopped at step 1000 gets only
        // about half the presses and is exempt.
        Assert.True(a.Hits.Count > 250 || change == DuringEnd.StoppedEarly, $"{a.Hits.Count} hits");
    }

    private static List<(bool, Color?, Vector3)> Looks(List<GameObject> objects) =>
        objects.Select(o => (o.ActiveSelf, o.GetComponent<SpriteRenderer>()?.Color, o.Position)).ToList();

    private static List<(Vector3, Vector3, Vector3)> Lines(AppRun app) =>
        app.Popup.matchLine!.Select(l => (l.GameObject.Position, l.GetPosition(0), l.GetPosition(1))).ToList();
}
