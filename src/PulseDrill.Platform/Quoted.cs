using System.Globalization;
using System.Text;

namespace PulseDrill.Platform;

/// <summary>
/// Outside text as a message or a table shows it: in single quotes, at most <see cref="MaxChars"/>
/// characters of it (a longer text ends in "..." and says how long it was), and every character
/// that would move the cursor, colour the terminal or turn the text around written as an escape
/// (\n, \t, \x1b, \u202e), so whatever a file or an argument holds stays one line of plain text.
/// </summary>
public static class Quoted
{
    /// <summary>Characters of the text a message shows.</summary>
    public const int MaxChars = 60;

    /// <summary>The text in single quotes, shortened and escaped.</summary>
    public static string Text(string? text) => "'" + Inner(text ?? "", MaxChars, out int length) + "'" + LengthNote(length);

    /// <summary>The text shortened and escaped, without quotes (a table cell, at most <paramref name="maxChars"/> characters of the text).</summary>
    public static string Plain(string? text, int maxChars = MaxChars) => Inner(text ?? "", maxChars, out _);

    private static string LengthNote(int length) =>
        length > MaxChars ? string.Create(CultureInfo.InvariantCulture, $" ({length} characters)") : "";

    private static string Inner(string text, int maxChars, out int length)
    {
        length = text.Length;
        bool cut = text.Length > maxChars;
        // A pair of surrogates is not cut in two.
        int end = cut ? (char.IsHighSurrogate(text[maxChars - 1]) ? maxChars - 1 : maxChars) : text.Length;
        if (!cut && !NeedsEscape(text)) return text;
        var sb = new StringBuilder(end + 8);
        for (int i = 0; i < end; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (!Escaped(c)) sb.Append(c);
            else sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\0' => "\\0",
                < '\u0100' => string.Create(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}"),
                _ => string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"),
            });
        }
        if (cut) sb.Append("...");
        return sb.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        foreach (char c in text)
            if (Escaped(c)) return true;
        return false;
    }

    /// <summary>
    /// Control characters (C0, DEL, C1), format characters such as the direction overrides, line and
    /// paragraph separators and lone surrogates.
    /// </summary>
    private static bool Escaped(char c) => char.IsControl(c)
        || char.IsSurrogate(c)
        || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
