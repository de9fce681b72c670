/*
 * Checks how the system language is found and how it selects the label texts. Detection reads its
 * variables through a function passed in, so the tests supply a dictionary in place of the real
 * environment. The last test checks the text table itself and the list of glyphs needed to draw
 * its Japanese strings.
 */
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Tests.Presentation;

public class LocalizationTests
{
    /// <summary>
    /// Only the language part counts, in any letter case and with either separator, so
    /// "JA_jp.UTF-8" is Japanese. Other languages and an empty one give English.
    /// </summary>
    [Theory]
    [InlineData("en", "CLEAR")]
    [InlineData("fr", "CLEAR")]
    [InlineData("", "CLEAR")]
    [InlineData("ja", "クリア")]
    [InlineData("ja-JP", "クリア")]
    [InlineData("JA_jp.UTF-8", "クリア")]
    public void The_label_shows_the_text_of_the_system_language_or_english(string language, string expected)
    {
        var services = PlatformServices.CreateHeadless();
        services.SystemLanguage = language;
        var scene = new Scene(services);
        var label = scene.Create("Text").AddComponent<Text>();
        var area = label.GameObject.AddComponent<LocalizeUITextArea>();
        area.Set(LocalizedTexts.KeypadClear);
        // Switching the object off and on makes the component run its enable step, and the label
        // is read only after that.
        label.GameObject.SetActive(false);
        label.GameObject.SetActive(true);
        Assert.Equal(expected, label.Value);
    }

    /// <summary>
    /// An empty variable counts as unset, and the locale comes from LC_ALL, then LC_MESSAGES, then
    /// LANG. Region, encoding and modifier are cut off, so "de_DE@euro" gives "de".
    /// </summary>
    [Theory]
    [InlineData("ja:en", "", "", "en_US.UTF-8", "ja")]   // LANGUAGE first
    [InlineData("fr", "", "", "ja_JP.UTF-8", "fr")]
    [InlineData("ja", "C", "", "ja_JP.UTF-8", "en")]     // a C locale ignores LANGUAGE and means English
    [InlineData("", "C", "", "ja_JP.UTF-8", "en")]
    [InlineData("", "POSIX", "ja_JP.UTF-8", "", "en")]
    [InlineData("", "C.UTF-8", "", "ja_JP.UTF-8", "en")]
    [InlineData("", "", "ja_JP.UTF-8", "en_GB.UTF-8", "ja")] // LC_MESSAGES before LANG
    [InlineData("", "de_DE@euro", "ja_JP", "", "de")]
    [InlineData(":ja", "", "", "en_US", "ja")]                // an empty first entry is skipped
    public void The_system_language_follows_the_usual_order_of_the_environment(string language, string lcAll, string lcMessages, string lang, string expected)
    {
        var env = new Dictionary<string, string> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, PlatformServices.DetectSystemLanguage(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void Every_text_has_both_languages_and_the_glyph_list_covers_the_japanese_ones()
    {
        Assert.NotEmpty(LocalizedTexts.All);
        Assert.All(LocalizedTexts.All, t =>
        {
            Assert.False(string.IsNullOrWhiteSpace(t.En));
            Assert.False(string.IsNullOrWhiteSpace(t.Jp));
        });
        var glyphs = LocalizedTexts.JapaneseCharacters();
        // Flattens the strings into characters and leaves out control characters such as line
        // breaks, which need no glyph.
        Assert.All(LocalizedTexts.JapaneseStrings.SelectMany(s => s).Where(c => !char.IsControl(c)), c => Assert.Contains(c, glyphs));
        // A fixed character, so the test cannot pass on an empty set of strings.
        Assert.Contains('遅', glyphs);
    }
}
