using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

public class AppLinksTests
{
    [Fact]
    public void Defaults_are_https_addresses_on_the_publisher_site()
    {
        var links = AppLinks.Read(new MemoryPreferenceStore(), TextWriter.Null);
        Assert.Equal("https://pulsedrill.example.org/pulsedrill/user_beat.html", links.UserBeatHowTo);
        Assert.Equal(6, links.StorePages.Count);
        Assert.All(links.StorePages.Append(links.PublisherSite).Append(links.PrivacyPolicy), u => Assert.True(AppLinks.IsAcceptable(u), u));
    }

    [Theory]
    [InlineData("https://example.net/apps", true)]
    [InlineData("https://example.net:8443/a?b=c", true)]
    [InlineData("http://example.net/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/relative/page.html", false)]
    [InlineData("https://example.net/a b", false)]
    [InlineData("https://user:pw@example.net/", false)]
    [InlineData("", false)]
    public void Only_absolute_https_addresses_replace_a_default(string stored, bool used)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(AppLinks.StorePageKey(2), stored);
        var log = new StringWriter();
        var links = AppLinks.Read(store, log);
        Assert.Equal(used, links.StorePages[2] != AppLinks.DefaultStorePages[2]);
        Assert.Equal(!used, log.ToString().Contains("Link.StorePage3"));
    }

    [Fact]
    public void The_how_to_page_follows_a_replaced_publisher_site_unless_set_itself()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(AppLinks.PublisherSiteKey, "https://beats.example.com/en/");
        Assert.Equal("https://beats.example.com/pulsedrill/user_beat.html", AppLinks.Read(store, TextWriter.Null).UserBeatHowTo);
        store.SetString(AppLinks.UserBeatHowToKey, "https://docs.example.com/user-beat");
        Assert.Equal("https://docs.example.com/user-beat", AppLinks.Read(store, TextWriter.Null).UserBeatHowTo);
    }
}
