using System.Globalization;
using PulseDrill.Presentation;

namespace PulseDrill.Settings;

public enum UserBeatProblemKind
{
    None,
    /// <summary>An item with nothing in it (a trailing or doubled comma, an empty text).</summary>
    Empty,
    /// <summary>An item that is not a whole number.</summary>
    NotWhole,
    /// <summary>A whole number outside 0 to 192.</summary>
    OutOfRange,
    /// <summary>Only zeros: no length to loop.</summary>
    ZeroTotal,
    /// <summary>The items add up to something that is not whole bars.</summary>
    NotWholeBars,
    MAX_KIND,
}

/// <summary>What is wrong with a user beat text: the first bad item (1-based) and what it holds, or the total.</summary>
public readonly record struct UserBeatProblem(UserBeatProblemKind Kind, int Item = 0, string Text = "", long Value = 0)
{
    public bool IsProblem => Kind != UserBeatProblemKind.None;

    /// <summary>The problem in English, as the commands print it; empty when there is none.</summary>
    public string English => Describe(Format(false));

    /// <summary>The problem as a sentence in the system language (English or Japanese).</summary>
    public string Sentence(string? systemLanguage)
    {
        if (!IsProblem) return "";
        bool ja = LocalizeUITextArea.LanguageCode(systemLanguage) == "ja";
        string s = Describe(Format(ja));
        return ja ? s + "。" : char.ToUpperInvariant(s[0]) + s[1..] + ".";
    }

    private string Format(bool ja)
    {
        var text = Kind switch
        {
            UserBeatProblemKind.Empty => LocalizedTexts.UserBeatItemEmpty,
            UserBeatProblemKind.NotWhole => LocalizedTexts.UserBeatItemNotWhole,
            UserBeatProblemKind.OutOfRange => LocalizedTexts.UserBeatItemOutOfRange,
            UserBeatProblemKind.ZeroTotal => LocalizedTexts.UserBeatZeroTotal,
            UserBeatProblemKind.NotWholeBars => LocalizedTexts.UserBeatNotWholeBars,
            _ => default,
        };
        return (ja ? text.Jp : text.En) ?? "";
    }

    /// <summary>Fills a format: {0} the item's number, {1} its text, {2} its value or the total, {3} the largest value, {4} a bar's quanta.</summary>
    private string Describe(string format) => string.Format(CultureInfo.InvariantCulture, format,
        Item, Text, Value, UserBeatInputField.MaxValue, UserBeatInputField.QuantaPerMeasure);
}
