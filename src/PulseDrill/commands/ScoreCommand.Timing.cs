/*
 * Presents the timing figures of a scored run in two forms: aligned text lines and a JSON object.
 * Both take the same TimingFigures and an optional OffsetSuggestion, and neither computes
 * statistics of its own. They differ in how they treat absent data: the text leaves lines out,
 * while the JSON keeps its keys and writes null, so a reader can rely on its shape. The local
 * helpers Line, Figure and Counts hold the formatting rules for their method.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using PulseDrill.Engine;
using PulseDrill.Result;

namespace PulseDrill.Commands;

public static partial class ScoreCommand
{
    private static string Ms(double v) => TimingText.SignedMs(v);

    /// <summary>The timing figures under the components, one per line as the popup's timing page gives them.</summary>
    private static void AppendTimingText(StringBuilder sb, TimingFigures t, OffsetSuggestion? suggestion)
    {
        // Values start at column 16: "offset change" has 13 characters and gets 3 spaces. A name
        // of 16 or more would run straight into its value.
        void Line(string name, string value) => sb.Append(name.PadRight(16)).Append(value).Append('\n');
        Line("timed hits", t.Count.ToString(CultureInfo.InvariantCulture));
        // With too few hits only the count, this notice and any velocity line appear; the
        // statistics, pads, trend and offset suggestion are skipped.
        if (t.TooFew)
        {
            Line("timing", "too few hits");
            if (t.Dynamics is { } few) Line("velocity", TimingText.Dynamics(few, "left", "right", "external"));
            return;
        }
        Line("mean error", Ms(t.All.Mean));
        Line("median error", Ms(t.All.Median));
        Line("spread (sd)", TimingText.PlainMs(t.All.Sd));
        Line("within 10 ms", TimingText.Percent(t.Within10));
        Line("within 25 ms", TimingText.Percent(t.Within25));
        Line("early / late", $"{t.All.Early} / {t.All.Late}");
        // A pad without hits gets no line here, whereas the JSON lists all three pads with a count
        // of 0.
        foreach (var (name, pad) in new[] { ("left pad", t.Left), ("right pad", t.Right), ("external", t.External) })
            if (pad.Count > 0)
                Line(name, $"{pad.Count} hits, mean {Ms(pad.Mean)}, median {Ms(pad.Median)}, early {pad.Early} / late {pad.Late}");
        Line("trend", TimingText.Trend(t.TrendMsPerMinute) + (t.TrendBeyondSpread ? " (larger than the spread explains)" : ""));
        if (t.Dynamics is { } d) Line("velocity", TimingText.Dynamics(d, "left", "right", "external"));
        if (suggestion != null)
            Line("offset change", $"{TimingText.Thousandths(suggestion.Tempo30Change)} at 30, {TimingText.Thousandths(suggestion.Tempo240Change)} at 240 (latency thousandths)");
    }

    /// <summary>The timing block of the JSON output; figures are null when there are too few hits for them.</summary>
    private static string TimingJson(TimingFigures t, OffsetSuggestion? suggestion)
    {
        using var stream = new MemoryStream();
        // The inner using ends before the stream is read, because disposing the writer flushes its
        // buffered JSON; reading earlier could give a truncated text.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("hits", t.Count);
            w.WriteBoolean("tooFewHits", t.TooFew);
            Figure(w, "meanErrorMs", t.All.Mean, t.TooFew);
            Figure(w, "medianErrorMs", t.All.Median, t.TooFew);
            Figure(w, "sdErrorMs", t.All.Sd, t.TooFew);
            Figure(w, "within10Ms", t.Within10, t.TooFew);
            Figure(w, "within25Ms", t.Within25, t.TooFew);
            // Early and late are plain counts, so they are written even when the averages around
            // them are null.
            w.WriteNumber("early", t.All.Early);
            w.WriteNumber("late", t.All.Late);
            Figure(w, "trendMsPerMinute", t.TrendMsPerMinute, t.TooFew);
            // A boolean has no null form here, so too few hits gives false.
            w.WriteBoolean("trendBeyondSpread", !t.TooFew && t.TrendBeyondSpread);

            // The range and bin width travel with the counts, so a reader can place each bin
            // without knowing the constants.
            w.WriteStartObject("histogram");
            w.WriteNumber("fromMs", TimingFigures.HistogramFromMs);
            w.WriteNumber("toMs", TimingFigures.HistogramToMs);
            w.WriteNumber("binMs", TimingFigures.BinMs);
            Counts(w, "left", t.HistogramLeft);
            Counts(w, "right", t.HistogramRight);
            Counts(w, "external", t.HistogramExternal);
            w.WriteEndObject();

            w.WriteStartObject("byPad");
            foreach (var (name, pad) in new[] { ("left", t.Left), ("right", t.Right), ("external", t.External) })
            {
                // Each pad is held to the minimum by its own count. A run with enough hits overall
                // can still have null figures for a pad that got only a few; a pad with exactly
                // the minimum gets its numbers.
                bool few = pad.Count < TimingFigures.MinimumHits;
                w.WriteStartObject(name);
                w.WriteNumber("hits", pad.Count);
                Figure(w, "meanErrorMs", pad.Mean, few);
                Figure(w, "medianErrorMs", pad.Median, few);
                Figure(w, "sdErrorMs", pad.Sd, few);
                w.WriteNumber("early", pad.Early);
                w.WriteNumber("late", pad.Late);
                w.WriteEndObject();
            }
            w.WriteEndObject();

            // The key is present in either case: null without a suggestion, an object with one.
            if (suggestion == null) w.WriteNull("suggestedOffsetChange");
            else
            {
                w.WriteStartObject("suggestedOffsetChange");
                w.WriteNumber("latencyMs", suggestion.MedianMs);
                w.WriteNumber("tempo30Deviation", suggestion.Tempo30Change);
                w.WriteNumber("tempo240Deviation", suggestion.Tempo240Change);
                w.WriteEndObject();
            }

            w.WriteStartArray("errorsMs");
            // One entry per hit, in the order of t.Hits; the velocities below rely on the same
            // order.
            foreach (var h in t.Hits) w.WriteNumberValue(h.ErrorMs);
            w.WriteEndArray();
            History.HistoryExport.WriteDynamics(w, t.Dynamics);
            if (t.Dynamics == null) w.WriteNull("velocities");
            else
            {
                w.WriteStartArray("velocities");
                foreach (var h in t.Hits)
                    if (HitVelocity.Has(h.Velocity)) w.WriteNumberValue(h.Velocity); else w.WriteNullValue();
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());

        static void Figure(Utf8JsonWriter w, string name, double value, bool tooFew)
        {
            // JSON has no NaN or infinity and Utf8JsonWriter throws on them, so a figure that is
            // not finite becomes null even when there are enough hits.
            if (tooFew || !double.IsFinite(value)) w.WriteNull(name);
            else w.WriteNumber(name, value);
        }

        static void Counts(Utf8JsonWriter w, string name, int[] bins)
        {
            w.WriteStartArray(name);
            foreach (int c in bins) w.WriteNumberValue(c);
            w.WriteEndArray();
        }
    }
}
