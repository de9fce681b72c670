/*
 * Lets autoplay run a challenge on the engine rig, notes which line objects the popup holds
 * shortly before the result opens, and checks that the opened result uses those same objects.
 */
using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.Result;

public class ResultLinesTests
{
    [Fact]
    public void The_pairing_lines_are_made_while_END_shows_and_the_opening_reuses_them()
    {
        var rig = new EngineRig(EngineRig.With(("Beat", 13), ("Tempo", 240), ("Duration", 10),
            ("Tempo30Deviation", 50), ("Tempo240Deviation", 235), (PulseDrill.Settings.OffsetDefaults.HeardTimeKey, 1)));
        var gm = rig.Gm;
        // Autoplay goes on before the challenge starts, so that every note gets a hit and the last
        // assertion can demand a full pairing.
        gm.Scene.FindComponent<Autoplay>()!.Set(true);
        rig.StartChallenge();
        rig.RunUntilState(State.ChallengeEnd, 30);
        var popup = gm.ResultScorePopupObject!.GetComponent<ScorePopup>()!;
        // One frame before the result opens every line it will need already exists.
        Assert.True(rig.Host.RunUntil(() => gm.stateCount >= GameManager.ResultDelaySteps - 4, 5));
        // Keeps the objects themselves, because equal counts alone would not reveal lines
        // destroyed and made again.
        var before = popup.matchLine!.Select(l => l.GameObject).ToList();
        Assert.True(before.Count >= gm.runNoteQuanta.Count);
        Assert.All(before, o => Assert.Equal(Vector3.Zero, o.GetComponent<LineRenderer>()!.GetPosition(1))); // nothing shows yet

        rig.RunUntilState(State.ChallengeScore, 2);
        Assert.Equal(before, popup.matchLine!.Select(l => l.GameObject).Take(before.Count));
        // With the check above, this shows that opening neither replaced a line nor added one.
        Assert.Equal(before.Count, popup.matchLine!.Count);
        Assert.Equal(popup.noteCount, popup.pairedNoteCount);
    }
}
