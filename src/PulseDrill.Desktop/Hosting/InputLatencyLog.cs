using System.Globalization;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// Records, for every key press and pointer press of a frame, when it was polled and which fixed
/// step handled it. The loop delivers events between steps; right before each step this log looks
/// at the input state to see which presses have been delivered by then, so the step about to run
/// is the first one that can act on them. "steps_late" counts the steps between the first step
/// after the poll and that step (0: on time).
/// </summary>
public sealed class InputLatencyLog : IDisposable
{
    private readonly StreamWriter _w;
    private readonly Scene _scene;
    private readonly FrameLoop _loop;
    private readonly Func<double> _clock;
    private readonly List<InputEvent> _expected = new();

    private InputLatencyLog(StreamWriter w, Scene scene, FrameLoop loop, Func<double> clock)
    {
        _w = w;
        _scene = scene;
        _loop = loop;
        _clock = clock;
        _w.WriteLine("press,poll_time_s,first_step_after_poll,handled_by_step,steps_late,step_time_after_poll_ms,seen_after_poll_ms");
        var previous = loop.BeforeStep;
        loop.BeforeStep = step =>
        {
            previous?.Invoke(step);
            Observe(step);
        };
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

    /// <summary>The presses handed to the frame about to run.</summary>
    public void Expect(IEnumerable<InputEvent> frameEvents)
    {
        _expected.Clear();
        foreach (var e in frameEvents)
        {
            if (e.Kind == InputEventKind.PointerDown || (e.Kind == InputEventKind.KeyDown && !e.Repeat)) _expected.Add(e);
        }
        _expected.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>After the frame: presses delivered after its last step are handled by the next one.</summary>
    public void FrameDone() => Observe(_loop.StepsRun);

    private void Observe(long step)
    {
        while (_expected.Count > 0 && Delivered(_expected[0]))
        {
            var e = _expected[0];
            _expected.RemoveAt(0);
            long firstAfter = _loop.TargetStep(e.Time) + 1;
            double stepTime = _loop.StepTime(step);
            string what = e.Kind == InputEventKind.PointerDown ? "pointer" : e.Key.ToString();
            _w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{what},{e.Time:0.000000},{firstAfter},{step},{step - firstAfter},{(stepTime - e.Time) * 1000:0.000},{(_clock() - e.Time) * 1000:0.000}"));
        }
    }

    private bool Delivered(in InputEvent e) => e.Kind == InputEventKind.PointerDown
        ? _scene.Input.PointerDownThisFrame
        : _scene.Input.GetKeyDown(e.Key);

    public void Dispose() => _w.Dispose();
}
