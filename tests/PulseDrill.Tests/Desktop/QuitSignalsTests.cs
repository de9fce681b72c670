using System.Runtime.InteropServices;
using PulseDrill.Desktop.Hosting;

namespace PulseDrill.Tests.Desktop;

public class QuitSignalsTests
{
    [Theory]
    [InlineData(PosixSignal.SIGTERM, 143)]
    [InlineData(PosixSignal.SIGINT, 130)]
    public void A_signal_is_held_off_and_ends_the_run_with_the_shells_code_for_it(PosixSignal signal, int code)
    {
        var signals = new QuitSignals();
        Assert.False(signals.Requested);
        Assert.Equal(0, signals.ExitCode(0));
        var context = new PosixSignalContext(signal);
        signals.Handle(context);
        Assert.True(context.Cancel); // the app closes itself, saving what it holds
        Assert.True(signals.Requested);
        Assert.Equal(code, signals.ExitCode(0));
        // A second signal, or an end that failed on its own, keeps what came first.
        signals.Handle(new PosixSignalContext(signal == PosixSignal.SIGINT ? PosixSignal.SIGTERM : PosixSignal.SIGINT));
        Assert.Equal(code, signals.ExitCode(0));
        Assert.Equal(1, signals.ExitCode(1));
    }
}
