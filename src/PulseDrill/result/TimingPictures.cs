using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Result;

/// <summary>
/// The two pictures of a run's timing, drawn into areas the layout made: a histogram of the errors
/// by pad and the error of every hit over the run with its trend. The marks are made once and reused.
/// </summary>
public sealed class TimingPictures
{
    private readonly Scene _scene;

    public TimingPictures(Scene scene) => _scene = scene;

    private readonly List<GameObject> _histogramBars = new();
    private readonly List<GameObject> _driftMarks = new();

    /// <summary>Stacked bars per 5 ms bin, left pad at the bottom, then right, then external, scaled to the fullest bin.</summary>
    public void DrawHistogram(GameObject? area, Vector2 size, TimingFigures f)
    {
        if (area == null) return;
        int bins = TimingFigures.BinCount;
        int fullest = 1;
        for (int b = 0; b < bins; b++) fullest = Math.Max(fullest, f.BinTotal(b));
        float binWidth = size.X / bins;
        float bottom = -size.Y / 2;
        int used = 0;
        for (int b = 0; b < bins; b++)
        {
            float x = -size.X / 2 + (b + 0.5f) * binWidth;
            float y = bottom;
            foreach (var (count, color) in new[] { (f.HistogramLeft[b], ScorePopup.LeftPadColor), (f.HistogramRight[b], ScorePopup.RightPadColor), (f.HistogramExternal[b], ScorePopup.ExternalPadColor) })
            {
                if (count == 0) continue;
                float h = size.Y * count / fullest;
                var bar = Mark(_histogramBars, used++, area);
                Place(bar, new Vector2(x, y + h / 2), new Vector2(binWidth - 4, h), color, SpriteShape.Rectangle);
                y += h;
            }
        }
        Hide(_histogramBars, used);
    }

    /// <summary>Every timed hit as a dot at its time and error (clamped to ±100 ms), and the trend line as a row of dashes.</summary>
    public void DrawDrift(GameObject? area, Vector2 size, TimingFigures f, double runSeconds)
    {
        if (area == null) return;
        double span = Math.Max(1, runSeconds);
        foreach (var h in f.Hits) span = Math.Max(span, h.Seconds);
        float halfW = size.X / 2, halfH = size.Y / 2;
        float X(double seconds) => (float)(-halfW + Math.Clamp(seconds / span, 0, 1) * size.X);
        float Y(double ms) => (float)(Math.Clamp(ms / TimingFigures.HistogramToMs, -1, 1) * halfH);

        int used = 0;
        int every = (f.Hits.Count + ScorePopup.MaxDriftDots - 1) / ScorePopup.MaxDriftDots;
        for (int i = 0; i < f.Hits.Count; i += Math.Max(1, every))
        {
            var h = f.Hits[i];
            var color = h.Pad switch { Engine.PadType.Left => ScorePopup.LeftPadColor, Engine.PadType.Right => ScorePopup.RightPadColor, _ => ScorePopup.ExternalPadColor };
            Place(Mark(_driftMarks, used++, area), new Vector2(X(h.Seconds), Y(h.ErrorMs)), new Vector2(9, 9), color, SpriteShape.Circle);
        }
        if (!f.TooFew)
        {
            double meanT = f.Hits.Average(h => h.Seconds);
            const int dashes = 44;
            for (int i = 0; i < dashes; i++)
            {
                double t = span * (i + 0.5) / dashes;
                double ms = f.All.Mean + f.TrendMsPerMinute * (t - meanT) / 60;
                if (Math.Abs(ms) > TimingFigures.HistogramToMs) continue;
                Place(Mark(_driftMarks, used++, area), new Vector2(X(t), Y(ms)), new Vector2(size.X / dashes * 0.6f, 4), ScorePopup.TrendColor, SpriteShape.Rectangle);
            }
        }
        Hide(_driftMarks, used);
    }

    private GameObject Mark(List<GameObject> pool, int index, GameObject parent)
    {
        if (index < pool.Count) return pool[index];
        var o = _scene.Create("Mark", parent);
        var image = o.AddComponent<Image>();
        image.RaycastTarget = false;
        pool.Add(o);
        return o;
    }

    private static void Place(GameObject o, Vector2 pos, Vector2 size, Color color, SpriteShape shape)
    {
        o.SetActive(true);
        o.LocalPosition = new Vector3(pos, 0);
        var image = o.GetComponent<Image>()!;
        image.Size = size;
        image.Color = color;
        image.Shape = shape;
    }

    private static void Hide(List<GameObject> pool, int used)
    {
        for (int i = used; i < pool.Count; i++) pool[i].SetActive(false);
    }
}
