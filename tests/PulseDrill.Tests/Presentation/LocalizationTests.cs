/*
 * Checks the app's texts in English and Japanese at three levels. The first tests take one label
 * and the detection of the system language, with a dictionary standing in for the environment. The
 * next compare the text table with its glyph list, and that list with the character list shipped
 * beside the font. The rest start the app under Japanese through an EngineRig, collect its labels
 * with EnglishLabels and fail through NoEnglish if any is left in English.
 */
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Tests.Presentation;

public class LocalizationTests
{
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
        // The text is set on a component that is already active, so the object is switched off and
        // on before the label's value is read.
        label.GameObject.SetActive(false);
        label.GameObject.SetActive(true);
        Assert.Equal(expected, label.Value);
    }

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
        // Unset variables are given as empty strings here. With LC_ALL "de_DE@euro" and
        // LC_MESSAGES "ja_JP" the answer is "de": LC_ALL wins, and territory and modifier are cut
        // off.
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
        // Control characters, such as line breaks inside a text, need no glyph and are left out of
        // the comparison.
        Assert.All(LocalizedTexts.JapaneseStrings.SelectMany(s => s).Where(c => !char.IsControl(c)), c => Assert.Contains(c, glyphs));
        Assert.Contains('遅', glyphs);
    }

    /// <summary>Texts that are the same in every language: names of beats and sounds, the app's name, units and numbers.</summary>
    private static bool SameInEveryLanguage(string text) =>
        PulseDrill.Engine.Catalogues.Beats().Any(b => b.Name == text)
        || PulseDrill.Engine.Catalogues.Sounds().Any(s => s.Name == text)
        || text == "PulseDrill" || text.StartsWith("Version ", StringComparison.Ordinal)
        || System.Text.RegularExpressions.Regex.IsMatch(text, @"^[\d\s.,:+\-−/|<>×%]*(BPM|ms)?[\d\s.,:+\-−/|<>×%]*$");

    /// <summary>Kana or kanji: a Japanese text, which may quote a name or a unit in Latin letters.</summary>
    private static bool HasJapanese(string text) => text.Any(c => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF');

    /// <summary>
    /// A label is reported if it has two Latin letters in a row, no kana or kanji, and is not the
    /// same in every language. "120 BPM" is passed over by its unit and "Tempo" would be listed. An
    /// object without a Text counts as empty; those under a Templates path are skipped.
    /// </summary>
    private static List<string> EnglishLabels(Scene scene, bool shownOnly) => scene.AllObjects()
        .Where(o => !o.IsDestroyed && (!shownOnly || o.ActiveInHierarchy) && o.Path.IndexOf("/Templates", StringComparison.Ordinal) < 0)
        .Select(o => (o.Path, Text: o.GetComponent<Text>()?.Value ?? ""))
        .Where(x => System.Text.RegularExpressions.Regex.IsMatch(x.Text, "[A-Za-z]{2,}") && !HasJapanese(x.Text) && !SameInEveryLanguage(x.Text))
        .Select(x => $"{x.Path}: '{x.Text}'")
        .ToList();

    private static void NoEnglish(List<string> labels) =>
        Assert.True(labels.Count == 0, "English under Japanese:\n" + string.Join("\n", labels));

    [Fact]
    public void Under_japanese_no_label_the_app_builds_stays_english()
    {
        var rig = new PulseDrill.Tests.Engine.EngineRig(language: "ja");
        // Hidden objects are read too, so popups that are built but not yet open are covered.
        NoEnglish(EnglishLabels(rig.Scene, shownOnly: false));
        Assert.Equal("プレイ", rig.Gm.PlayButton!.GameObject.FindChild("Text")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Under_japanese_a_challenge_and_its_result_show_no_english()
    {
        var rig = new PulseDrill.Tests.Engine.EngineRig(PulseDrill.Tests.Engine.EngineRig.With(("Duration", 10)), language: "ja");
        rig.StartChallenge();
        // Two of the ten seconds are played, then one more frame is run before the labels are
        // read; hence the 8 seconds left.
        Assert.True(rig.Host.RunUntil(() => rig.Gm.elapsedTime >= 2, 30));
        rig.Host.Frame();
        NoEnglish(EnglishLabels(rig.Scene, shownOnly: true));
        Assert.Equal("残り 8 秒", rig.Scene.Find("Text_left")!.GetComponent<Text>()!.Value);
        rig.RunUntilState(PulseDrill.Engine.State.ChallengeScore);
        rig.Host.RunFor(0.4);
        NoEnglish(EnglishLabels(rig.Scene, shownOnly: true));
        Assert.Equal("閉じる", rig.Scene.Find("/Canvas_fore/score_result_popup/Image_base/CloseButton/Text")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_bundled_font_has_a_glyph_for_every_japanese_text()
    {
        // The comparison is with the text file that lists the font's characters, not with the font
        // itself. Whitespace needs no glyph.
        string shipped = File.ReadAllText(RepositoryFiles.PathOf("src/PulseDrill.Desktop/Assets/PulseDrillSans.chars.txt"));
        var missing = LocalizedTexts.JapaneseCharacters().Where(c => !char.IsWhiteSpace(c) && !shipped.Contains(c)).ToArray();
        Assert.True(missing.Length == 0, "re-cut the font with tools/font/subset.sh; no glyph for: " + new string(missing));
    }
}
