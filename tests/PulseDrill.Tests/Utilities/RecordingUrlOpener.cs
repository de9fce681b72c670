using PulseDrill.Platform;

namespace PulseDrill.Tests;

/// <summary>A URL opener that keeps the addresses it was asked to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}
