using PulseDrill.Platform;

namespace PulseDrill.Result;

public sealed partial class ScorePopup
{
    /// <summary>
    /// Makes up to <paramref name="budget"/> more of the <paramref name="count"/> pairing lines a
    /// result of <paramref name="challenge_plane"/> will need, so that they are made a few at a
    /// time while "END" shows instead of all in the frame that opens the result. They show nothing
    /// until a pairing places them.
    /// </summary>
    public void PrepareLines(GameObject challenge_plane, int count, int budget)
    {
        var layer = challenge_plane.FindChild(NotesLayerName);
        if (layer == null) return;
        matchLine ??= new List<LineRenderer>();
        for (int made = 0; made < budget && matchLine.Count < count; made++) matchLine.Add(NewLine(layer));
    }
}
