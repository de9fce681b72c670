/*
 * Checks how AppLinks.Read turns stored preferences into the app's links: shipped pages or null by
 * default, and a stored address only if it passes the checks. Rejected addresses are reported to
 * the writer passed in, which the tests read back or discard with TextWriter.Null.
 * SystemUrlOpener.IsShippedPage is tested beside it, as it decides which file addresses count as
 * the app's own pages.
 */
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

public class AppLinksTests
{
    [Fact]
    public void By_default_the_how_to_and_privacy_are_shipped_pages_and_nothing_else_has_an_address()
    {
        var links = AppLinks.Read(new MemoryPreferenceStore(), TextWriter.Null);
        Assert.Equal(AppLinks.ShippedPage(AppLinks.HowToPage), links.UserBeatHowTo);
        Assert.Equal(AppLinks.ShippedPage(AppLinks.PrivacyPage), links.PrivacyPolicy);
        Assert.True(SystemUrlOpener.IsShippedPage(new Uri(links.UserBeatHowTo)));
        Assert.Null(links.PublisherSite);
        Assert.Equal(6, links.StorePages.Count);
        Assert.All(links.StorePages, Assert.Null);
    }

    /// <summary>
    /// Uri resolves the dot segments, so the second address also ends up as /etc/passwd.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("file:///tmp/../etc/passwd", false)]
    public void Only_the_shipped_pages_are_opened_from_files(string url, bool opened)
        => Assert.Equal(opened, SystemUrlOpener.IsShippedPage(new Uri(url)));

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
        // Keys are made from a zero-based index but named from one: index 2 is the key logged as
        // Link.StorePage3.
        store.SetString(AppLinks.StorePageKey(2), stored);
        var log = new StringWriter();
        var links = AppLinks.Read(store, log);
        // A refused address leaves the slot at null, and the log must name its key. An accepted
        // one must not be logged.
        Assert.Equal(used, links.StorePages[2] != null);
        Assert.Equal(!used, log.ToString().Contains("Link.StorePage3"));
    }

    [Fact]
    public void The_how_to_page_follows_a_replaced_publisher_site_unless_set_itself()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(AppLinks.PublisherSiteKey, "https://beats.example.com/en/");
        // Only the host part of the publisher site is carried over: the /en/ path is replaced by
        // /pulsedrill/user_beat.html.
        Assert.Equal("https://beats.example.com/pulsedrill/user_beat.html", AppLinks.Read(store, TextWriter.Null).UserBeatHowTo);
        store.SetString(AppLinks.UserBeatHowToKey, "https://docs.example.com/user-beat");
        Assert.Equal("https://docs.example.com/user-beat", AppLinks.Read(store, TextWriter.Null).UserBeatHowTo);
    }
}
