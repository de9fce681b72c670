using System.Globalization;
using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Presentation;

/// <summary>
/// The live timing meter of Play: a horizontal scale from early (left) to late (right), ±100 ms at
/// its ends. Each hit leaves a tick that fades out over two seconds; a marker stands at the median
/// of the last sixteen hits; a label gives the last hit's error in milliseconds. Hits outside the
/// scale, and misses, stand at its ends.
/// </summary>
public sealed class TimingMeter : Component
{
    public const double RangeSeconds = 0.100;
    public const double FadeSeconds = 2.0;
    public const int MedianOf = 16;
    /// <summary>Errors within this many seconds count as on time (green ticks).</summary>
    public const double TightSeconds = 0.025;

    public static readonly Color TightColor = new(0.3f, 0.95f, 0.5f, 1);
    public static readonly Color LooseColor = new(1f, 0.8f, 0.3f, 1);
    public static readonly Color MissColor = new(1f, 0.35f, 0.3f, 1);

    /// <summary>The tick images, reused in turn; children of the meter placed along its x axis.</summary>
    public Image[] Ticks = Array.Empty<Image>();
    public Image? MedianMarker;
    public Text? ErrorText;
    /// <summary>Local x of the scale's ends (±100 ms).</summary>
    public float HalfWidth = 380;

    private double[] _born = Array.Empty<double>();
    private Color[] _colors = Array.Empty<Color>();
    private int _next;
    private readonly double[] _recent = new double[MedianOf];
    private readonly double[] _sorted = new double[MedianOf];
    private int _recentCount, _recentNext;

    /// <summary>The last hit's error in seconds (positive late), null after a miss or before any hit.</summary>
    public double? LastError { get; private set; }
    /// <summary>The median error of the last sixteen hits, null before any.</summary>
    public double? Median { get; private set; }
    public bool LastWasMiss { get; private set; }

    private void EnsureState()
    {
        if (_born.Length == Ticks.Length) return;
        _born = new double[Ticks.Length];
        _colors = new Color[Ticks.Length];
    }

    /// <summary>Empties the meter: no ticks, no marker, no text.</summary>
    public void Clear()
    {
        EnsureState();
        foreach (var t in Ticks) t.GameObject.SetActive(false);
        MedianMarker?.GameObject.SetActive(false);
        if (ErrorText != null) ErrorText.Value = "";
        _recentCount = _recentNext = 0;
        LastError = null;
        Median = null;
        LastWasMiss = false;
    }

    /// <summary>A hit <paramref name="error"/> seconds from its note (positive late).</summary>
    public void AddHit(double error)
    {
        bool outside = Math.Abs(error) > RangeSeconds;
        var color = outside ? MissColor : Math.Abs(error) <= TightSeconds ? TightColor : LooseColor;
        PlaceTick(error, color);
        LastError = error;
        LastWasMiss = false;
        _recent[_recentNext] = error;
        _recentNext = (_recentNext + 1) % MedianOf;
        _recentCount = Math.Min(_recentCount + 1, MedianOf);
        Median = ComputeMedian();
        if (MedianMarker != null)
        {
            MedianMarker.GameObject.SetActive(true);
            MoveX(MedianMarker.GameObject, XOf(Median.Value));
        }
        if (ErrorText != null)
        {
            ErrorText.Value = FormatMilliseconds(error);
            ErrorText.Color = color;
        }
    }

    /// <summary>A hit far from every note: a tick at the end on its side, and "MISS".</summary>
    public void AddMiss(double error)
    {
        PlaceTick(error < 0 ? -2 * RangeSeconds : 2 * RangeSeconds, MissColor);
        LastError = null;
        LastWasMiss = true;
        if (ErrorText != null)
        {
            ErrorText.Value = LocalizedTexts.For(LocalizedTexts.MeterMiss, Scene.Services.SystemLanguage);
            ErrorText.Color = MissColor;
        }
    }

    /// <summary>An error as the label shows it: "+12 ms", "−8 ms", "0 ms".</summary>
    public static string FormatMilliseconds(double error)
    {
        long ms = (long)Math.Round(error * 1000, MidpointRounding.AwayFromZero);
        if (ms == 0) return "0 ms";
        return (ms > 0 ? "+" : "−") + Math.Abs(ms).ToString(CultureInfo.InvariantCulture) + " ms";
    }

    /// <summary>Local x of an error on the scale, held at the ends.</summary>
    public float XOf(double error) => (float)(Math.Clamp(error / RangeSeconds, -1, 1) * HalfWidth);

    private void PlaceTick(double error, Color color)
    {
        EnsureState();
        if (Ticks.Length == 0) return;
        int i = _next;
        _next = (_next + 1) % Ticks.Length;
        var tick = Ticks[i];
        tick.GameObject.SetActive(true);
        MoveX(tick.GameObject, XOf(error));
        _born[i] = Scene.Time;
        _colors[i] = color;
        tick.Color = color;
    }

    private static void MoveX(GameObject o, float x)
    {
        var p = o.LocalPosition;
        o.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    private double ComputeMedian()
    {
        Array.Copy(_recent, _sorted, _recentCount);
        Array.Sort(_sorted, 0, _recentCount);
        int n = _recentCount;
        return n % 2 == 1 ? _sorted[n / 2] : (_sorted[n / 2 - 1] + _sorted[n / 2]) / 2;
    }

    /// <summary>Each frame: the ticks fade with their age and go when they are two seconds old.</summary>
    protected override void Update()
    {
        EnsureState();
        double now = Scene.Time;
        for (int i = 0; i < Ticks.Length; i++)
        {
            var tick = Ticks[i];
            if (!tick.GameObject.ActiveSelf) continue;
            double age = now - _born[i];
            if (age >= FadeSeconds)
            {
                tick.GameObject.SetActive(false);
                continue;
            }
            var c = _colors[i];
            tick.Color = new Color(c.R, c.G, c.B, (float)(c.A * (1 - age / FadeSeconds)));
        }
    }
}
