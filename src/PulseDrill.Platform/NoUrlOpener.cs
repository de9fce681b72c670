namespace PulseDrill.Platform;

/// <summary>
/// Opens nothing: for headless runs and runs on virtual time, where no browser should start. Says
/// on <c>log</c>, when given, what would have been opened.
/// </summary>
public sealed class NoUrlOpener(TextWriter? log = null) : IUrlOpener
{
    public void Open(string url) => log?.WriteLine($"not opened on a scripted run: {Quoted.Text(url)}");
}
