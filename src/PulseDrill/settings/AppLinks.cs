using System.Runtime.CompilerServices;
using PulseDrill.Platform;

namespace PulseDrill.Settings;

/// <summary>
/// The web addresses the app opens: the publisher's site, its privacy policy, the user beat how-to
/// page and six store pages. Each has a default; a text stored under its "Link.*" key replaces the
/// default when it is an absolute https address (anything else is ignored with a warning).
/// </summary>
public sealed class AppLinks
{
    public const string DefaultPublisherSite = "https://pulsedrill.example.org/";
    public const string DefaultPrivacyPolicy = "https://pulsedrill.example.org/privacy.html";
    /// <summary>Path of the how-to page on the publisher's site.</summary>
    public const string UserBeatHowToPath = "/pulsedrill/user_beat.html";

    public const string PublisherSiteKey = "Link.PublisherSite";
    public const string PrivacyPolicyKey = "Link.PrivacyPolicy";
    public const string UserBeatHowToKey = "Link.UserBeatHowTo";
    public const int StorePageCount = 6;

    /// <summary>Store pages of the publisher's apps, one per button; the first is this app's own page.</summary>
    public static readonly IReadOnlyList<string> DefaultStorePages = new[]
    {
        "https://pulsedrill.example.org/apps/pulsedrill.html",
        "https://pulsedrill.example.org/apps/app-2.html",
        "https://pulsedrill.example.org/apps/app-3.html",
        "https://pulsedrill.example.org/apps/app-4.html",
        "https://pulsedrill.example.org/apps/app-5.html",
        "https://pulsedrill.example.org/apps/app-6.html",
    };

    public static string StorePageKey(int index) => "Link.StorePage" + (index + 1);

    private static readonly ConditionalWeakTable<IPreferenceStore, AppLinks> Cache = new();

    private AppLinks(string site, string privacy, string howTo, string[] stores)
    {
        PublisherSite = site;
        PrivacyPolicy = privacy;
        UserBeatHowTo = howTo;
        StorePages = stores;
    }

    public string PublisherSite { get; }
    public string PrivacyPolicy { get; }
    public string UserBeatHowTo { get; }
    public IReadOnlyList<string> StorePages { get; }

    /// <summary>The links of a store, read once per store (so a bad value is reported once).</summary>
    public static AppLinks For(IPreferenceStore store, TextWriter? log = null) =>
        Cache.GetValue(store, s => Read(s, log ?? TextWriter.Null));

    /// <summary>Reads the links from a store without caching.</summary>
    public static AppLinks Read(IPreferenceStore store, TextWriter log)
    {
        string site = Resolve(store, log, PublisherSiteKey, DefaultPublisherSite);
        string privacy = Resolve(store, log, PrivacyPolicyKey, DefaultPrivacyPolicy);
        string howTo = Resolve(store, log, UserBeatHowToKey, OnSite(site, UserBeatHowToPath));
        var stores = new string[StorePageCount];
        for (int i = 0; i < StorePageCount; i++) stores[i] = Resolve(store, log, StorePageKey(i), DefaultStorePages[i]);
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

    private static string Resolve(IPreferenceStore store, TextWriter log, string key, string fallback)
    {
        if (!store.HasKey(key)) return fallback;
        string stored = store.GetString(key, "");
        if (IsAcceptable(stored)) return new Uri(stored, UriKind.Absolute).AbsoluteUri;
        log.WriteLine($"pulsedrill: warning: ignoring {key} = '{stored}': only absolute https addresses are used; opening {fallback} instead.");
        return fallback;
    }
}
