using System.Runtime.CompilerServices;
using PulseDrill.Platform;

namespace PulseDrill.Settings;

/// <summary>
/// The addresses the app opens. The how-to (the user beat format, the keys, where files live) and the
/// privacy note are pages shipped with the app, opened from its own folder. The publisher's site and
/// the six store pages have no address of their own: a button for one of them is shown only when a
/// text stored under its "Link.*" key gives one. A stored text is used when it is an absolute https
/// address (anything else is ignored with a warning); stored how-to and privacy addresses replace the
/// shipped pages, and a configured site serves the how-to at <see cref="UserBeatHowToPath"/>.
/// </summary>
public sealed class AppLinks
{
    /// <summary>Folder of the shipped pages, beside the app's assemblies.</summary>
    public const string PagesFolder = "pages";
    public const string HowToPage = "how-to.html";
    public const string PrivacyPage = "privacy.html";
    /// <summary>Path of the how-to page on a configured publisher's site.</summary>
    public const string UserBeatHowToPath = "/pulsedrill/user_beat.html";

    public const string PublisherSiteKey = "Link.PublisherSite";
    public const string PrivacyPolicyKey = "Link.PrivacyPolicy";
    public const string UserBeatHowToKey = "Link.UserBeatHowTo";
    public const int StorePageCount = 6;

    public static string StorePageKey(int index) => "Link.StorePage" + (index + 1);

    private static readonly ConditionalWeakTable<IPreferenceStore, AppLinks> Cache = new();

    private AppLinks(string? site, string privacy, string howTo, string?[] stores)
    {
        PublisherSite = site;
        PrivacyPolicy = privacy;
        UserBeatHowTo = howTo;
        StorePages = stores;
    }

    /// <summary>The publisher's site; null when none is configured (its button is then hidden).</summary>
    public string? PublisherSite { get; }
    public string PrivacyPolicy { get; }
    public string UserBeatHowTo { get; }
    /// <summary>The store page of each of the six buttons; null for a button without one (hidden).</summary>
    public IReadOnlyList<string?> StorePages { get; }

    /// <summary>The file address of a page shipped with the app.</summary>
    public static string ShippedPage(string name) => new Uri(Path.Combine(AppContext.BaseDirectory, PagesFolder, name)).AbsoluteUri;

    /// <summary>The links of a store, read once per store (so a bad value is reported once).</summary>
    public static AppLinks For(IPreferenceStore store, TextWriter? log = null) =>
        Cache.GetValue(store, s => Read(s, log ?? TextWriter.Null));

    /// <summary>Reads the links from a store without caching.</summary>
    public static AppLinks Read(IPreferenceStore store, TextWriter log)
    {
        string? site = Resolve(store, log, PublisherSiteKey, null);
        string privacy = Resolve(store, log, PrivacyPolicyKey, ShippedPage(PrivacyPage))!;
        string howTo = Resolve(store, log, UserBeatHowToKey, site != null ? OnSite(site, UserBeatHowToPath) : ShippedPage(HowToPage))!;
        var stores = new string?[StorePageCount];
        for (int i = 0; i < StorePageCount; i++) stores[i] = Resolve(store, log, StorePageKey(i), null);
        return new AppLinks(site, privacy, howTo, stores);
    }

    /// <summary>Whether a text is an absolute https address with a host and no spaces or control characters.</summary>
    public static bool IsAcceptable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && uri.Scheme == Uri.UriSchemeHttps
            && !string.IsNullOrEmpty(uri.Host)
            && string.IsNullOrEmpty(uri.UserInfo);
    }

    /// <summary>An absolute path on the host of a site address.</summary>
    public static string OnSite(string site, string path)
    {
        var uri = new Uri(site, UriKind.Absolute);
        return new Uri(uri, path).AbsoluteUri;
    }

    private static string? Resolve(IPreferenceStore store, TextWriter log, string key, string? fallback)
    {
        if (!store.HasKey(key)) return fallback;
        string stored = store.GetString(key, "");
        if (IsAcceptable(stored)) return new Uri(stored, UriKind.Absolute).AbsoluteUri;
        string instead = fallback == null ? "its button stays hidden" : $"opening {fallback} instead";
        log.WriteLine($"pulsedrill: warning: ignoring {key} = {Quoted.Text(stored)}: only absolute https addresses are used; {instead}.");
        return fallback;
    }
}
