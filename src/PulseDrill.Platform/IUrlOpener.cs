namespace PulseDrill.Platform;

/// <summary>Opens a web address in the desktop's browser (the address as one argument, no shell).</summary>
public interface IUrlOpener
{
    void Open(string url);
}
