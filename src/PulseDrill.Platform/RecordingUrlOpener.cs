/*
 * Keeps requested URLs in call order, duplicates included, and launches nothing.
 */
namespace PulseDrill.Platform;

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}
