/*
 * Steps the app through a set number of frames on virtual time, while the cost of each frame is
 * still measured on the real Stopwatch. Run opens the optional logs, then for each frame takes the
 * script actions that are due, schedules them on the host, runs the frame and presents it, saving
 * a screenshot on the last one if asked. Bench then continues with the same host, so its measured
 * frames start from the state the earlier ones reached.
 */
using System.Diagnostics;
using System.Globalization;
using PulseDrill.Desktop.Cli;
using PulseDrill.Platform;
using Raylib_cs;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// The app on virtual time: fixed 1/60 s frames with no waiting, the headless host's order (each step
/// at its own time between frames), scripted input; then the screenshot and the benchmark frames.
/// --input-log and --stats work here as in real time, on the virtual clock.
/// </summary>
internal sealed class VirtualLoop
{
    private readonly DesktopApp _app;

    public VirtualLoop(DesktopApp app) => _app = app;

    /// <summary>
    /// Returns 0 on success, UsageError when a log cannot be opened or a scripted click finds no
    /// visible object, and 1 when the screenshot or the stats cannot be written.
    /// </summary>
    public int Run()
    {
        var scene = _app.Scene;
        var err = _app.Err;
        var host = new HeadlessHost(scene, FramePacing.FrameRate);
        var renderer = _app.Renderer;
        host.Loop.Draw = s => renderer.Render(s);
        var script = new ScriptedInput(scene, _app.Options.Script);
        var due = new List<InputEvent>();
        int frames = _app.Options.FrameLimit ?? RunOptions.DefaultScreenshotFrames;

        InputLatencyLog? inputLog = null;
        if (_app.Options.InputLog != null)
        {
            // Virtual time has no system clock behind it: the stamp column is the virtual time itself.
            inputLog = InputLatencyLog.Open(_app.Options.InputLog, host.Loop, () => host.Now, t => t, err);
            if (inputLog == null) return CommandLineInterface.UsageError;
        }
        // Disposes the log on each later return; a null resource is skipped.
        using var _log = inputLog;
        StreamWriter? frameTimes = null;
        if (_app.Options.FrameTimesPath is { } timesPath)
        {
            try { frameTimes = new StreamWriter(timesPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                err.WriteLine($"pulsedrill: --frame-times: cannot write '{timesPath}': {e.Message}");
                return CommandLineInterface.UsageError;
            }
            frameTimes.WriteLine("frame,time_s,update_render_ms,present_ms");
        }
        using var _times = frameTimes;
        var stats = _app.OpenStats(host.Loop);
        if (stats != null) stats.InputStampSource = "script";

        double ms = 1000.0 / Stopwatch.Frequency;
        // Before a benchmark the frames nobody looks at run without drawing, so that the measured
        // frames can lie minutes into a run.
        bool drawLeadUp = _app.Options.BenchFrames == null || _app.Options.Screenshot != null;
        var draw = host.Loop.Draw;
        for (int f = 1; f <= frames; f++)
        {
            due.Clear();
            // The end of the coming frame: with no frames run yet this is 1/60 s, so an action at
            // 0.01 s is taken before the first frame.
            double frameTime = (host.Frames + 1) * host.FrameInterval;
            if (!script.TakeDue(frameTime, 0, due, out var error))
            {
                err.WriteLine($"pulsedrill: {error}");
                return CommandLineInterface.UsageError;
            }
            // A release lies 0.03 s after its press, about 1.8 frames on, yet is scheduled now
            // because TakeDue has already removed its action from the queue.
            foreach (var e in due) host.Schedule(e);
            if (!drawLeadUp && f < frames)
            {
                // The step still runs, only the drawing is left out. The last lead-up frame takes
                // the drawn path below.
                host.Loop.Draw = null;
                host.Frame();
                host.Loop.Draw = draw; // an undrawn frame is no sample of the frame figures
                continue;
            }
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            host.Frame();
            long t1 = Stopwatch.GetTimestamp();
            _app.Present();
            // Must come before EndDrawing, which swaps the buffers; the time spent saving
            // therefore counts in this frame's present figure.
            if (f == frames && _app.Options.Screenshot is { } shot && !_app.WriteScreenshot(shot))
            {
                Raylib.EndDrawing();
                return 1;
            }
            Raylib.EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            stats?.Frame((t1 - t0) * ms, (t2 - t1) * ms, presentedAt: t2 / (double)Stopwatch.Frequency);
            frameTimes?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f},{frameTime:0.000000},{(t1 - t0) * ms:0.000},{(t2 - t1) * ms:0.000}"));
        }
        // With 120 frames the script ends at 2 s, so a click at 2.5 s is still queued here;
        // benchmark frames do not play it either.
        if (!script.Done) err.WriteLine("pulsedrill: warning: some --click/--key times lie after the last frame and were not played.");
        if (_app.Options.Screenshot != null) _app.Out.WriteLine($"wrote {Path.GetFullPath(_app.Options.Screenshot)} after {frames} frames ({frames / 60.0:0.###} s)");

        if (_app.Options.BenchFrames is int bench) Bench(host, bench);
        inputLog?.Flush();
        return _app.WriteStats(stats) ? 0 : 1;
    }

    private void Bench(HeadlessHost host, int bench)
    {
        var renderer = _app.Renderer;
        var update = new double[bench];
        var render = new double[bench];
        var present = new double[bench];
        long renderTicks = 0;
        // Replaces the plain draw callback for good, timing the render inside the host's frame so
        // it can be separated from the update.
        host.Loop.Draw = s =>
        {
            long t0 = Stopwatch.GetTimestamp();
            renderer.Render(s);
            renderTicks += Stopwatch.GetTimestamp() - t0;
        };
        double ms = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < bench; i++)
        {
            renderTicks = 0;
            Raylib.BeginDrawing();
            long start = Stopwatch.GetTimestamp();
            host.Frame();
            long afterFrame = Stopwatch.GetTimestamp();
            _app.Present();
            Raylib.EndDrawing();
            long end = Stopwatch.GetTimestamp();
            // A 5 ms host frame with 3 ms of rendering gives 2 ms of update. BeginDrawing lies
            // outside this span, unlike in Run.
            update[i] = (afterFrame - start - renderTicks) * ms;
            render[i] = renderTicks * ms;
            present[i] = (end - afterFrame) * ms;
        }
        _app.Out.WriteLine(FrameReport.Bench(update, render, present, renderer));
    }
}
