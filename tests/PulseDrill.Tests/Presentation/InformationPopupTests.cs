/*
 * Checks what the information popup offers, how it closes and which language it uses. Popup builds
 * it on a PopupFixture, opens it and steps the host, after which the tests press buttons found by
 * path or send the Escape key. Opened addresses are collected in the fixture's Urls, where the
 * tests read them back. Publisher and store addresses come from the preference store, so they must
 * be written before the popup is built.
 */
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.SceneContent;
using PulseDrill.Settings;
using PulseDrill.Tests.Settings;

namespace PulseDrill.Tests.Presentation;

public class InformationPopupTests
{
    /// <summary>
    /// The builder puts the popup on the game manager, so it can be read only after the build. The
    /// 0.35 s run gives the opening time to play before a test acts on the popup.
    /// </summary>
    private static (PopupFixture f, GameObject root) Popup(MemoryPreferenceStore? store = null, string language = "en")
    {
        var f = new PopupFixture(store, language);
        SceneBuilder.BuildInformationPopup(f.Ctx, f.Effects);
        var root = f.Gm.InformationPopupObject!;
        f.Open(root);
        f.Host.RunFor(0.35);
        return (f, root);
    }

    /// <summary>
    /// The path must lead to an object with a Button; a wrong path ends in a null reference and
    /// fails the test.
    /// </summary>
    private static Button At(GameObject root, string path) => root.Find(path)!.GetComponent<Button>()!;

    [Fact]
    public void Without_configured_addresses_only_the_shipped_pages_are_offered()
    {
        var (f, root) = Popup();
        At(root, InformationPopup.HowToButtonPath).Click();
        At(root, InformationPopup.PrivacyButtonPath).Click();
        Assert.Equal(new[] { AppLinks.ShippedPage(AppLinks.HowToPage), AppLinks.ShippedPage(AppLinks.PrivacyPage) }, f.Urls.Opened);
        // The shipped pages are opened as file addresses, so each can be turned back into a path
        // and looked up on disk.
        Assert.All(f.Urls.Opened, u => Assert.True(File.Exists(new Uri(u).LocalPath), u));
        // No placeholder tiles and no link to a site that does not exist.
        Assert.False(root.Find(InformationPopup.WebButtonPath)!.ActiveInHierarchy);
        Assert.False(root.Find(InformationPopup.GamesStripPath)!.ActiveInHierarchy);
        Assert.False(root.Find(InformationPopup.GamesCaptionPath)!.ActiveInHierarchy);
        // An object without a Text yields null, which the comparison with true counts as no match.
        Assert.DoesNotContain(root.DescendantsAndSelf(), o => o.ActiveInHierarchy && o.GetComponent<Text>()?.Value.StartsWith("APP ", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void A_configured_site_and_store_page_get_their_buttons_and_the_others_stay_hidden()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(AppLinks.PublisherSiteKey, "https://beats.example.com/");
        store.SetString(AppLinks.StorePageKey(4), "https://store.example.com/app-five");
        var (f, root) = Popup(store);
        At(root, InformationPopup.WebButtonPath).Click();
        At(root, InformationPopup.GameButton(4)).Click();
        Assert.Equal(new[] { "https://beats.example.com/", "https://store.example.com/app-five" }, f.Urls.Opened);
        // Store pages are numbered from 0, and a button shows only if its own key is set, so index
        // 4 alone is active.
        for (int i = 0; i < 6; i++) Assert.Equal(i == 4, root.Find(InformationPopup.GameButton(i))!.ActiveInHierarchy);
        // The caption is just the host name of the configured address, without scheme or path.
        Assert.Equal("store.example.com", root.Find(InformationPopup.GameButton(4) + "/Text")!.GetComponent<Text>()!.Value);
        Assert.Equal("Image_base/Scroll View_select_base/Viewport/Content/Image_body/Scroll View/Viewport/Content/Image_games/Button_game (5)", InformationPopup.GameButton(5));
    }

    [Fact]
    public void The_shipped_pages_hold_the_user_beat_format_the_keys_and_where_files_live_and_collect_nothing()
    {
        // Reads the real page from disk, so rewording these passages in the page breaks the test.
        string howTo = File.ReadAllText(new Uri(AppLinks.ShippedPage(AppLinks.HowToPage)).LocalPath);
        Assert.Contains("48,48,48,48", howTo);
        Assert.Contains("0,24,48,48,48,24", howTo);
        Assert.Contains("preferences.json", howTo);
        Assert.Contains("pulsedrill/sounds/", howTo);
        Assert.Contains("id=\"keys\"", howTo);
        string privacy = File.ReadAllText(new Uri(AppLinks.ShippedPage(AppLinks.PrivacyPage)).LocalPath);
        Assert.Contains("collects nothing and sends nothing", privacy);
    }

    [Fact]
    public void The_close_button_turns_the_popup_away_in_four_tenths_of_a_second()
    {
        var (f, root) = Popup();
        At(root, InformationPopup.CloseButtonPath).Click();
        // 0.3 s is still inside the closing, and 0.5 s in total is past it.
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
        // Closing must not use up the Escape handling for good: the second opening has to accept
        // the key again.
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
