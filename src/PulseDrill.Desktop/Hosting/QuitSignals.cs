using System.Runtime.InteropServices;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// Ctrl+C (SIGINT) and a polite kill (SIGTERM) while the window is open: the signal is held off and
/// the loop asked to end, so the app closes as from its close button (settings and runs saved); the
/// exit code is then the shell's for that signal, 128 + its number (130, 143), so a caller can tell
/// an interrupted run from one that ended by itself.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _signal;
    private Action? _then;

    /// <summary>Listens for the two signals until disposed; <paramref name="then"/> runs (on the signal's thread) after each.</summary>
    public static QuitSignals Listen(Action? then = null)
    {
        var s = new QuitSignals { _then = then };
        s._registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, s.Handle));
        s._registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, s.Handle));
        return s;
    }

    /// <summary>Whether a signal asked the app to end.</summary>
    public bool Requested => _signal != 0;

    /// <summary>The exit code of a run that ended normally with <paramref name="code"/>: 128 + the signal's number once one came.</summary>
    public int ExitCode(int code) => _signal == 0 || code != 0 ? code : 128 + _signal;

    internal void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        int number = context.Signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            _ => 0,
        };
        if (number != 0 && _signal == 0) _signal = number;
        _then?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
