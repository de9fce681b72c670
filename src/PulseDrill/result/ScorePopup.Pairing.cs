using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Result;

public sealed partial class ScorePopup
{
    /// <summary>Notes in the scored range at the last drawing.</summary>
    public int noteCount;
    /// <summary>Notes of the range that found a hit at the last drawing.</summary>
    public int pairedNoteCount;
    /// <summary>Hits made after the count-in (the ones the count component compares with the notes).</summary>
    public int scoredHitCount;

    // Hit x positions of the current drawing, reused between drawings.
    private float[] _hitX = Array.Empty<float>();

    /// <summary>
    /// Pairs every note of the scored range with its nearest hit inside the note's window, draws
    /// the pairing lines, colours notes and hits, computes the score unless
    /// <paramref name="already_calculated"/>, and fills the labels.
    /// </summary>
    public void DrawPairingLine(bool already_calculated)
    {
        matchLine ??= new List<LineRenderer>();
        int s = noteObjectStartIndex, e = noteObjectEndIndex;
        EnsureLines(e + 1);

        // Hit positions once; the walk below reads them many times.
        int hitCount = userNoteObjects.Count;
        if (_hitX.Length < hitCount) _hitX = new float[Math.Max(hitCount, _hitX.Length * 2)];
        bool sorted = true;
        for (int i = 0; i < hitCount; i++)
        {
            _hitX[i] = userNoteObjects[i].Position.X;
            if (i > 0 && _hitX[i] < _hitX[i - 1]) sorted = false;
        }

        // Hits of the count-in: the leading run left of bar line 2.
        float bar2X = BarLine2X();
        int countIn = 0;
        while (countIn < hitCount && _hitX[countIn] < bar2X)
        {
            SetColor(userNoteObjects[countIn], CountInHitColor);
            countIn++;
        }
        int scoredHits = hitCount - countIn;

        // Lines of the count-in notes show nothing.
        for (int c = 0; c < s && c < matchLine.Count; c++) ClearLine(matchLine[c]);

        float errorSum = 0;
        int paired = 0;
        int walkFrom = 0;
        float previousLeft = float.NegativeInfinity;
        for (int c = s; c <= e && c < noteObjects.Count; c++)
        {
            var note = noteObjects[c];
            var notePos = note.Position;
            float nx = notePos.X;
            var (left, right) = Window(c, nx);

            // On a list in increasing x the hits inside a window form one run, and the windows
            // move right with c, so the walk may begin where the previous one found its first
            // hit past the left edge. Any other list is walked from its first hit.
            int start = 0;
            if (sorted)
            {
                if (left < previousLeft) walkFrom = 0;
                previousLeft = left;
                while (walkFrom < hitCount && _hitX[walkFrom] <= left) walkFrom++;
                start = walkFrom;
            }
            int bestIndex = -1;
            float bestDistance = 9000000f;
            bool previousInside = false;
            for (int h = start; h < hitCount; h++)
            {
                float hx = _hitX[h];
                if (hx > left && hx < right)
                {
                    float d = MathF.Abs(hx - nx);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        bestIndex = h;
                    }
                    previousInside = true;
                }
                else if (previousInside) break;
            }

            var line = matchLine[c];
            if (bestIndex >= 0)
            {
                var hit = userNoteObjects[bestIndex];
                SetColor(note, PairedNoteColor);
                line.GameObject.Position = notePos;
                line.SetPosition(0, Vector3.Zero);
                line.SetPosition(1, hit.Position - notePos);
                float r = MathF.Abs(2f * (_hitX[bestIndex] - nx) / (right - left));
                SetColor(hit, HitColor(r));
                errorSum += r;
                paired++;
            }
            else
            {
                SetColor(note, MissedNoteColor);
                ClearLine(line);
                errorSum += 1f;
            }
        }

        noteCount = Math.Max(0, e - s + 1);
        pairedNoteCount = paired;
        scoredHitCount = scoredHits;

        if (!already_calculated)
        {
            var score = ScoreCalculator.Compute(noteCount, scoredHits, errorSum, validScore,
                GlobalVariables.Duration, beatType?.Difficulty ?? 0f, GlobalVariables.MetronomeOnOff, GlobalVariables.ReferenceOnOff);
            countDifferenceScore = score.CountDifference;
            slipScore = score.Slip;
            durationScore = score.Duration;
            difficultyScore = score.Difficulty;
            metronomeOnOffScore = score.MetronomeOff;
            referenceOnOffScore = score.ReferenceOff;
            totalScore = score.Total;
            UpdateHighScore();
        }
        ShowLabels();
    }

    /// <summary>
    /// The open window of note <paramref name="c"/>: from its left to its right neighbour. A note
    /// without a left neighbour (note 0) mirrors its right half-width, one without a placed right
    /// neighbour mirrors its left half-width; a lone note spans one beat either side.
    /// </summary>
    private (float left, float right) Window(int c, float nx)
    {
        bool hasLeft = c >= 1;
        bool hasRight = c + 1 < placedNoteCount && c + 1 < noteObjects.Count;
        float left = hasLeft ? noteObjects[c - 1].Position.X : 0;
        float right = hasRight ? noteObjects[c + 1].Position.X : 0;
        if (hasLeft && hasRight) return (left, right);
        if (hasRight) return (nx - (right - nx), right);
        if (hasLeft) return (left, nx + (nx - left));
        float half = BeatSpacing();
        return (nx - half, nx + half);
    }

    /// <summary>Width of one beat on the score at the current zoom.</summary>
    private float BeatSpacing()
    {
        if (indicatorObjects.Count > 1)
        {
            float g = indicatorObjects[1].Position.X - indicatorObjects[0].Position.X;
            if (g > 0) return g;
        }
        return 48 * 0.04f * scoreScaleAbsolute;
    }

    /// <summary>
    /// Colour of a hit with timing error <paramref name="r"/>: green on the note, turning through
    /// cyan, blue and magenta to red at 0.7, with saturation and value falling from 1.15 to 0.8.
    /// Channels are kept as computed (they may leave 0..1); the renderer clamps them when drawing.
    /// </summary>
    public static Color HitColor(float r)
    {
        float h = Math.Clamp(r + 0.3f, 0f, 1f);
        float sv = 1.3f - 0.5f * h;
        return Color.FromHsv(h, sv, sv);
    }

    private static void ClearLine(LineRenderer line)
    {
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, Vector3.Zero);
    }

    private void EnsureLines(int count)
    {
        var lines = matchLine!;
        for (int i = 0; i < lines.Count && i < count; i++)
        {
            if (lines[i].GameObject == null || lines[i].GameObject.IsDestroyed)
                lines[i] = NewLine();
        }
        while (lines.Count < count) lines.Add(NewLine());
    }

    private LineRenderer NewLine()
    {
        GameObject copy;
        if (LineObject != null)
        {
            copy = Scene.Instantiate(LineObject, noteBaseObject, worldPositionStays: false);
            copy.LocalPosition = LineObject.LocalPosition;
            copy.LocalEulerAngles = LineObject.LocalEulerAngles;
            copy.LocalScale = LineObject.LocalScale;
            copy.SetActive(true);
        }
        else
        {
            copy = Scene.Create("LineObject", noteBaseObject);
        }
        return copy.GetComponent<LineRenderer>() ?? copy.AddComponent<LineRenderer>();
    }

    private void UpdateHighScore()
    {
        if (GlobalVariables.HighScore >= totalScore)
        {
            // The best is kept in hundredths; show those (74.09 loaded as 7409 / 100f is 74.0899963).
            if (highScoreText != null) highScoreText.Value = ScoreFormat.Hundredths(GlobalVariables.Hundredths(GlobalVariables.HighScore));
            return;
        }
        if (highScoreText != null) highScoreText.Value = ScoreFormat.Number(totalScore);
        GlobalVariables.HighScore = totalScore;
        GlobalVariables.SetInt(HighScoreKey, GlobalVariables.Hundredths(totalScore));
    }

    private void ShowLabels()
    {
        SetLabel(countDifferenceScoreText, ScoreFormat.Plus(countDifferenceScore));
        SetLabel(slipScoreText, ScoreFormat.Plus(slipScore));
        SetLabel(durationScoreText, ScoreFormat.Signed(durationScore));
        SetLabel(difficultyScoreText, ScoreFormat.Signed(difficultyScore));
        SetLabel(metronomeOnOffScoreText, ScoreFormat.Plus(metronomeOnOffScore));
        SetLabel(referenceOnOffScoreText, ScoreFormat.Plus(referenceOnOffScore));
        SetLabel(totalScoreText, ScoreFormat.Total(totalScore, validScore));
    }

    private static void SetLabel(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
