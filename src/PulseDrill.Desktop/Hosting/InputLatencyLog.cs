using System.Globalization;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// Records, for every key press and pointer press, when it happened and which fixed step handled it.
/// "poll_time_s" is the press's stamp on the host clock, "stamp_monotonic_s" the same moment on the
/// system's monotonic clock (the clock an outside script reads when it sends a press), so the two
/// can be compared. "steps_late" counts the steps between the first step at or after the stamp and
/// the step that saw the press (0: on time); "seen_after_poll_ms" is how long after its stamp the loop
/// handed the press over. "source" says where the hit came from (keyboard, pointer, mic, midi) and
/// "velocity" is a MIDI note's velocity (empty for the others).
/// </summary>
public sealed class InputLatencyLog : IDisposable
{
    public const string Header = "press,poll_time_s,first_step_after_poll,handled_by_step,steps_late,step_time_after_poll_ms,seen_after_poll_ms,stamp_monotonic_s,source,velocity";

    private readonly StreamWriter _w;
    private readonly FrameLoop _loop;
    private readonly Func<double> _clock;
    private readonly Func<double, double> _toSystem;

    private InputLatencyLog(StreamWriter w, FrameLoop loop, Func<double> clock, Func<double, double> toSystemSeconds)
    {
        _w = w;
        _loop = loop;
        _clock = clock;
        _toSystem = toSystemSeconds;
        _w.WriteLine(Header);
        var previous = loop.Delivering;
        loop.Delivering = e =>
        {
            previous?.Invoke(e);
            Observe(e);
        };
    }

    /// <param name="toSystemSeconds">Converts a host time to the system monotonic clock (seconds).</param>
    public static InputLatencyLog? Open(string path, FrameLoop loop, Func<double> clock, Func<double, double> toSystemSeconds, TextWriter err)
    {
        try
        {
            return new InputLatencyLog(new StreamWriter(path) { AutoFlush = false }, loop, clock, toSystemSeconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            err.WriteLine($"pulsedrill: --input-log: cannot write '{path}': {e.Message}");
            return null;
        }
    }

    private void Observe(in InputEvent e)
    {
        if (e.Kind != InputEventKind.PointerDown && !(e.Kind == InputEventKind.KeyDown && !e.Repeat)) return;
        bool pointer = e.Kind == InputEventKind.PointerDown;
        Observe(pointer ? "pointer" : e.Key.ToString(), e.Time, pointer ? "pointer" : "keyboard", -1);
    }

    /// <summary>A hit of the external source ("mic", "midi"), handled now as a press of <paramref name="time"/>; velocity −1 for none.</summary>
    public void Observe(string what, double time, int velocity) => Observe(what, time, what, velocity);

    private void Observe(string what, double time, string source, int velocity)
    {
        long step = _loop.StepsRun;
        long first = _loop.StepFor(time);
        double stepTime = _loop.StepTime(step);
        _w.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what},{time:0.000000},{first},{step},{step - first},{(stepTime - time) * 1000:0.000},{(_clock() - time) * 1000:0.000},{_toSystem(time):0.000000},{source},{(velocity >= 0 ? velocity.ToString(CultureInfo.InvariantCulture) : "")}"));
    }

    public void Flush() => _w.Flush();

    public void Dispose() => _w.Dispose();
}
