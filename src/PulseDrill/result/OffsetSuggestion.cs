using PulseDrill.Settings;

namespace PulseDrill.Result;

/// <summary>
/// The change of the two stored display-offset coefficients that would have put a run's median
/// error at 0, taking the error as a constant latency of the set-up: the offset then moves by the
/// same number of milliseconds at every tempo. One quantum lasts (60 / tempo) / 48 s and spans
/// 0.04 score units, so a latency of m ms is m × tempo × 0.04 × 48 / 60000 units at a tempo: a
/// line through 0 in the tempo, which moves the tempo-30 coefficient by its value at 30 and the
/// growth coefficient by its rise from 30 to 240.
/// </summary>
public sealed record OffsetSuggestion(double MedianMs, double Tempo30Change, double Tempo240Change)
{
    /// <summary>Scored hits a run needs before it suggests an offset.</summary>
    public const int MinimumHits = 16;

    /// <summary>Score units per millisecond of latency at a tempo.</summary>
    public static double UnitsPerMs(int tempo) => tempo * (double)ScorePopup.ScoreUnitsPerQuantum * RunRecord.QuantaPerBeat / 60000.0;

    /// <summary>The change in thousandths of a unit, as the latency sliders hold the coefficients.</summary>
    public static OffsetSuggestion ForLatency(double medianMs) =>
        new(medianMs, medianMs * UnitsPerMs(30) * 1000, medianMs * (UnitsPerMs(240) - UnitsPerMs(30)) * 1000);

    /// <summary>The suggestion of a run, or null for a stopped or autoplayed run or one with too few scored hits.</summary>
    public static OffsetSuggestion? For(RunRecord record, TimingFigures figures)
    {
        if (!record.Valid || record.IsAutoplay || figures.Count < MinimumHits) return null;
        return ForLatency(figures.All.Median);
    }

    /// <summary>What applying it sets, in whole thousandths within the sliders' range, from the coefficients in force.</summary>
    public (int Tempo30, int Tempo240) Target(float tempo30, float tempo240) =>
        (Clamp(tempo30 * 1000.0 + Tempo30Change), Clamp(tempo240 * 1000.0 + Tempo240Change));

    private static int Clamp(double thousandths) =>
        (int)Math.Clamp(Math.Round(thousandths, MidpointRounding.AwayFromZero), ConstVariablesCollection.MIN_DEVIATION, ConstVariablesCollection.MAX_DEVIATION);

    /// <summary>Stores the new coefficients in <paramref name="settings"/> as the latency popup stores a slider move; returns what undoes it.</summary>
    public Action Apply(AppSettings settings)
    {
        float old30 = settings.Tempo30Deviation, old240 = settings.Tempo240Deviation;
        var prefs = settings.Preferences;
        int stored30 = prefs.GetInt("Tempo30Deviation", (int)(old30 * 1000)), stored240 = prefs.GetInt("Tempo240Deviation", (int)(old240 * 1000));
        var (n30, n240) = Target(old30, old240);
        Store(settings, n30, n240);
        return () =>
        {
            settings.Tempo30Deviation = old30;
            settings.Tempo240Deviation = old240;
            settings.SetInt("Tempo30Deviation", stored30);
            settings.SetInt("Tempo240Deviation", stored240);
        };
    }

    private static void Store(AppSettings settings, int tempo30, int tempo240)
    {
        settings.Tempo30Deviation = tempo30 / 1000f;
        settings.SetInt("Tempo30Deviation", tempo30);
        settings.Tempo240Deviation = tempo240 / 1000f;
        settings.SetInt("Tempo240Deviation", tempo240);
    }
}
