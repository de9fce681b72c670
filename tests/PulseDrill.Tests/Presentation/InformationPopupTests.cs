using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.SceneContent;
using PulseDrill.Settings;
using PulseDrill.Tests.Settings;

namespace PulseDrill.Tests.Presentation;

public class InformationPopupTests
{
    private static (PopupFixture f, GameObject root) Popup(MemoryPreferenceStore? store = null, string language = "en")
    {
        var f = new PopupFixture(store, language);
        SceneBuilder.BuildInformationPopup(f.Ctx, f.Effects);
        var root = f.Gm.InformationPopupObject!;
        f.Open(root);
        f.Host.RunFor(0.35);
        return (f, root);
    }

    private static Button At(GameObject root, string path) => root.Find(path)!.GetComponent<Button>()!;

    [Fact]
    public void Each_link_button_opens_its_address()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(AppLinks.StorePageKey(4), "https://store.example.com/app-five");
        var (f, root) = Popup(store);
        At(root, InformationPopup.WebButtonPath).Click();
        At(root, InformationPopup.PrivacyButtonPath).Click();
        for (int i = 0; i < 6; i++) At(root, InformationPopup.GameButton(i)).Click();
        var expected = new List<string> { AppLinks.DefaultPublisherSite, AppLinks.DefaultPrivacyPolicy };
        expected.AddRange(AppLinks.DefaultStorePages);
        expected[2 + 4] = "https://store.example.com/app-five";
        Assert.Equal(expected, f.Urls.Opened);
        Assert.Equal("Image_base/Scroll View_select_base/Viewport/Content/Image_body/Scroll View/Viewport/Content/Image_games/Button_game (5)", InformationPopup.GameButton(5));
    }

    [Fact]
    public void The_close_button_turns_the_popup_away_in_four_tenths_of_a_second()
    {
        var (f, root) = Popup();
        At(root, InformationPopup.CloseButtonPath).Click();
        f.Host.RunFor(0.3);
        Assert.True(root.ActiveSelf);
        f.Host.RunFor(0.2);
        Assert.False(root.ActiveSelf);
        Assert.Equal(0f, root.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void Escape_closes_and_a_reopened_popup_takes_escape_again()
    {
        var (f, root) = Popup();
        f.Key(Key.Escape);
        f.Host.RunFor(0.5);
        Assert.False(root.ActiveSelf);
        f.Open(root);
        f.Host.RunFor(0.35);
        f.Key(Key.Escape);
        f.Host.RunFor(0.5);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void The_texts_follow_the_system_language()
    {
        var (_, root) = Popup(language: "ja");
        var body = root.Find("Image_base/Scroll View_select_base/Viewport/Content/Image_body/Text_body")!.GetComponent<Text>()!;
        Assert.Equal(LocalizedTexts.InformationBody.Jp, body.Value);
        Assert.Equal(LocalizedTexts.InformationTitle.Jp, root.Find("Image_base/Text_title")!.GetComponent<Text>()!.Value);
    }
}
