using PulseDrill.Platform;

namespace PulseDrill.Presentation;

/// <summary>Fills the text label on its object with its English or Japanese text by the system language.</summary>
public sealed class LocalizeUITextArea : Component
{
    public string strEn = "";
    public string strJp = "";

    public void Set(LocalizedText text)
    {
        strEn = text.En;
        strJp = text.Jp;
    }

    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    /// <summary>Sets the label's text: the entry of the system language, English when it has none.</summary>
    public void Apply()
    {
        var label = GameObject.GetComponent<Text>();
        if (label == null) return;
        label.Value = Choose(Scene.Services.SystemLanguage);
    }

    public string Choose(string? systemLanguage)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["en"] = strEn,
            ["ja"] = strJp,
        };
        return table.TryGetValue(LanguageCode(systemLanguage), out var text) ? text : strEn;
    }

    private static readonly System.Buffers.SearchValues<char> TagSeparators = System.Buffers.SearchValues.Create("-_.@");

    /// <summary>The bare language of a tag such as "ja", "ja-JP" or "ja_JP.UTF-8".</summary>
    public static string LanguageCode(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return "";
        int cut = tag.AsSpan().IndexOfAny(TagSeparators);
        return (cut < 0 ? tag : tag.Substring(0, cut)).ToLowerInvariant();
    }
}
