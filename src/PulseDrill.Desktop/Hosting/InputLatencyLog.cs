using System.Globalization;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// Records, for every key press that reaches the app's key handlers, when it was polled and which
/// fixed step handled it: the press is handled before the step about to run when it is delivered.
/// "steps_late" counts the steps between the first step after the poll and that step (0 on time).
/// </summary>
public sealed class InputLatencyLog : IDisposable
{
    private readonly StreamWriter _w;
    private readonly Scene _scene;
    private readonly FrameLoop _loop;
    private readonly Func<double> _clock;
    private readonly KeyHandler _handler;
    private readonly List<double> _pending = new();

    private InputLatencyLog(StreamWriter w, Scene scene, FrameLoop loop, Func<double> clock)
    {
        _w = w;
        _scene = scene;
        _loop = loop;
        _clock = clock;
        _handler = OnKey;
        _w.WriteLine("key,poll_time_s,first_step_after_poll,handled_before_step,steps_late,step_time_after_poll_ms,delivered_after_poll_ms");
        // Added last, so it sees each key first; it never takes the key.
        scene.Ui.AddKeyHandler(_handler);
    }

    public static InputLatencyLog? Open(string path, Scene scene, FrameLoop loop, Func<double> clock, TextWriter err)
    {
        try
        {
            return new InputLatencyLog(new StreamWriter(path) { AutoFlush = true }, scene, loop, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            err.WriteLine($"pulsedrill: --input-log: cannot write '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>Key-down times of the frame being delivered, in order (the UI does not hand handlers the event's time).</summary>
    public void Expect(IEnumerable<InputEvent> frameEvents)
    {
        _pending.Clear();
        foreach (var e in frameEvents)
            if (e.Kind == InputEventKind.KeyDown && !e.Repeat) _pending.Add(e.Time);
        _pending.Sort();
    }

    private bool OnKey(Key key, bool repeat)
    {
        if (repeat || _pending.Count == 0) return false;
        double polled = _pending[0];
        _pending.RemoveAt(0);
        long handledBy = _loop.StepsRun;
        long firstAfter = _loop.TargetStep(polled) + 1;
        double stepTime = _loop.StepTime(handledBy);
        double now = _clock();
        _w.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{key},{polled:0.000000},{firstAfter},{handledBy},{handledBy - firstAfter},{(stepTime - polled) * 1000:0.000},{(now - polled) * 1000:0.000}"));
        return false;
    }

    public void Dispose()
    {
        _scene.Ui.RemoveKeyHandler(_handler);
        _w.Dispose();
    }
}
