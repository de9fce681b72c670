using PulseDrill.Presentation;

namespace PulseDrill.Result;

/// <summary>
/// Why a run's total is short of 100 when its hits were right: hits and timing give at most 90
/// points (20 + 70), and the rest is a share of those for a longer run, a harder beat and playing
/// without the metronome or the reference. The line names what this run could still earn.
/// </summary>
public static class ScoreHeadroom
{
    /// <summary>The line under the total; empty for a stopped run or a total of 100.</summary>
    public static string Line(RunRecord record, string? language)
    {
        if (!record.Valid || record.Score.Total >= 100) return "";
        var parts = new List<string>();
        if (record.Duration < Settings.ConstVariablesCollection.MAX_DURATION) parts.Add(LocalizedTexts.For(LocalizedTexts.HeadroomLonger, language));
        if (record.Difficulty < 5) parts.Add(LocalizedTexts.For(LocalizedTexts.HeadroomHarder, language));
        if (record.MetronomeOnOff == 1) parts.Add(LocalizedTexts.For(LocalizedTexts.HeadroomMetronome, language));
        if (record.ReferenceOnOff == 1) parts.Add(LocalizedTexts.For(LocalizedTexts.HeadroomReference, language));
        if (parts.Count == 0) return LocalizedTexts.For(LocalizedTexts.HeadroomAllOn, language);
        string separator = LocalizeUITextArea.LanguageCode(language) == "ja" ? "・" : ", ";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizedTexts.For(LocalizedTexts.HeadroomSome, language), string.Join(separator, parts));
    }
}
