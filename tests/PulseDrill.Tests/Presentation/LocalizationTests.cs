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
        label.GameObject.SetActive(false);
        label.GameObject.SetActive(true);
        Assert.Equal(expected, label.Value);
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
        Assert.All(LocalizedTexts.JapaneseStrings.SelectMany(s => s).Where(c => !char.IsControl(c)), c => Assert.Contains(c, glyphs));
        Assert.Contains('遅', glyphs);
    }
}
