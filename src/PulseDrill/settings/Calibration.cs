using PulseDrill.Engine;

namespace PulseDrill.Settings;

/// <summary>What a calibration concluded: its median error, spread and how many taps counted.</summary>
/// <param name="Taps">Taps made.</param>
/// <param name="Counted">Taps left after the outliers were dropped.</param>
/// <param name="MedianMs">Median error of the counted taps (positive: late), after the offset in force.</param>
/// <param name="SpreadMs">Standard deviation of the counted taps' errors.</param>
public readonly record struct CalibrationResult(InputKind Kind, int Taps, int Counted, double MedianMs, double SpreadMs)
{
    public bool TooFew => Counted < Calibration.MinimumCounted;
    public bool TooWide => !TooFew && SpreadMs > Calibration.MaximumSpreadMs;
    public bool CanSave => !TooFew && !TooWide;

    /// <summary>
    /// The offset to store for the kind: the one the taps were judged with plus their median, in
    /// whole milliseconds (taps 15 ms late with an offset of 0 store 15).
    /// </summary>
    public int OffsetToStore(int currentMs) => currentMs + (int)Math.Round(MedianMs, MidpointRounding.AwayFromZero);
}

/// <summary>
/// One tap-along calibration: <see cref="Clicks"/> clicks at a tempo, each at a known clock time, and
/// the player's taps on one input. A tap is judged as a challenge judges a press: its time on the
/// clock of what is heard (<see cref="PressTiming.OnClock"/>: its stamp less the input's offset and
/// the device's heard lag) minus the clock time of the nearest click. Taps from another kind of
/// input than the first are not counted. At the end, taps more than <see cref="OutlierMads"/> median
/// absolute deviations from the median are dropped (the deviation taken as at least
/// <see cref="MinimumMadMs"/>, so that a few identical taps do not make every other one an outlier).
/// </summary>
public sealed class Calibration
{
    public const int Clicks = 24;
    public const int DefaultTempo = 100;
    public const int MinimumCounted = 12;
    public const double MaximumSpreadMs = 25;
    public const double OutlierMads = 3;
    public const double MinimumMadMs = 1;
    /// <summary>Beats of silence before the first click.</summary>
    public const int LeadBeats = 2;

    public readonly int Tempo;
    /// <summary>Clock time of the first click, seconds.</summary>
    public readonly double FirstClick;
    public double Period => 60.0 / Tempo;
    public double ClickTime(int i) => FirstClick + i * Period;
    public double LastClick => ClickTime(Clicks - 1);

    private readonly List<double> _errors = new();
    public IReadOnlyList<double> ErrorsMs => _errors;
    /// <summary>The kind of input being calibrated: that of the first tap.</summary>
    public InputKind? Kind { get; private set; }

    public Calibration(int tempo, double firstClick)
    {
        Tempo = Math.Clamp(tempo, ConstVariablesCollection.MIN_TEMPO, ConstVariablesCollection.MAX_TEMPO);
        FirstClick = firstClick;
    }

    /// <summary>A calibration whose first click is <see cref="LeadBeats"/> beats after <paramref name="now"/>.</summary>
    public static Calibration StartingAt(int tempo, double now)
    {
        int t = Math.Clamp(tempo, ConstVariablesCollection.MIN_TEMPO, ConstVariablesCollection.MAX_TEMPO);
        return new Calibration(t, now + LeadBeats * 60.0 / t);
    }

    /// <summary>The taps are over once the last click is half a beat behind what is heard.</summary>
    public bool IsOver(double clockNow) => clockNow > LastClick + Period / 2;

    /// <summary>A tap's error in ms against the nearest click; null when it is of another kind than the calibration's.</summary>
    public double? Tap(in PressTiming press)
    {
        Kind ??= press.Kind;
        if (press.Kind != Kind) return null;
        double t = press.OnClock;
        int i = (int)Math.Clamp(Math.Round((t - FirstClick) / Period, MidpointRounding.AwayFromZero), 0, Clicks - 1);
        double error = (t - ClickTime(i)) * 1000;
        _errors.Add(error);
        return error;
    }

    public CalibrationResult Result() => Judge(Kind ?? InputKind.Keyboard, _errors);

    /// <summary>The median and spread of <paramref name="errorsMs"/> without its outliers.</summary>
    public static CalibrationResult Judge(InputKind kind, IReadOnlyList<double> errorsMs)
    {
        if (errorsMs.Count == 0) return new CalibrationResult(kind, 0, 0, 0, 0);
        double median = Median(errorsMs);
        double mad = Math.Max(Median(errorsMs.Select(e => Math.Abs(e - median)).ToList()), MinimumMadMs);
        var kept = errorsMs.Where(e => Math.Abs(e - median) <= OutlierMads * mad).ToList();
        double keptMedian = Median(kept);
        double mean = kept.Average();
        double sd = Math.Sqrt(kept.Sum(e => (e - mean) * (e - mean)) / kept.Count);
        return new CalibrationResult(kind, errorsMs.Count, kept.Count, keptMedian, sd);
    }

    private static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
