using System.Runtime.ExceptionServices;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// Work started on a thread of its own and taken up later by the thread that needs it:
/// <see cref="Take"/> waits for the work to end and returns its result, or throws what it threw.
/// Whatever the work wrote is seen by the taker once <see cref="Take"/> returns.
/// </summary>
internal sealed class Ahead<T>
{
    private readonly Thread _thread;
    private T? _result;
    private ExceptionDispatchInfo? _error;

    private Ahead(string name, Func<T> work)
    {
        _thread = new Thread(() =>
        {
            try { _result = work(); }
            catch (Exception e) { _error = ExceptionDispatchInfo.Capture(e); }
        })
        { IsBackground = true, Name = name };
        _thread.Start();
    }

    public static Ahead<T> Start(string name, Func<T> work) => new(name, work);

    public T Take()
    {
        _thread.Join();
        _error?.Throw();
        return _result!;
    }
}
