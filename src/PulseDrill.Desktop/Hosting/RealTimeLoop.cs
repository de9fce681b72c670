using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PulseDrill.Desktop.Audio;
using PulseDrill.Desktop.Cli;
using PulseDrill.Desktop.Input;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;
using Raylib_cs;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// The app in real time: one host clock (the audio clock once the device plays), frames at 60 a
/// second paced in code, and between them a wake about every millisecond that reads input and runs
/// each fixed step as it falls due. A press is thus handled, and its sound started, within a step of
/// the moment it happened, however long a frame takes to draw. A frame whose picture would not
/// change (<see cref="RedrawGate"/>) is neither drawn nor presented; until the next frame the loop
/// then sleeps, waking for each fixed step when it falls due and at once when the raw input thread
/// sees a press (<see cref="StillWait"/>).
/// </summary>
internal sealed class RealTimeLoop
{
    /// <summary>After a press wakes a still loop, it reads input every millisecond for this long, as while drawing.</summary>
    public const double InputBurstSeconds = 0.02;

    private readonly DesktopApp _app;
    private readonly WakeSignal _wake = WakeSignal.Create();

    public RealTimeLoop(DesktopApp app) => _app = app;

    public int Run()
    {
        var scene = _app.Scene;
        var err = _app.Err;
        var clock = new HostClock(_app.Services.Audio.SampleRate);
        var audio = DesktopAudioDevice.Start(_app.Services.Audio, clock, err, _app.Options.Output);
        _app.SetAudio(audio);
        _app.StartSensor(clock);

        using var _wakeSignal = _wake;
        var raw = XRawInput.TryStart(out var rawReason, _wake);
        using var poller = new InputPoller(clock, raw, err);
        err.WriteLine(raw != null
            ? "input: presses are stamped with the X server's times (XInput2 raw events)."
            : $"input: presses are stamped when the window's events are read ({rawReason}).");
        var script = new ScriptedInput(scene, _app.Options.Script);
        var host = new DesktopHost(scene, clock);
        host.Sources.Add(poller);
        host.Sources.Add(script);
        var gate = new RedrawGate();
        host.Loop.Redraw = gate;
        host.Loop.Draw = s =>
        {
            Raylib.BeginDrawing();
            _app.Renderer.Render(s);
        };

        InputLatencyLog? inputLog = null;
        if (_app.Options.InputLog != null)
        {
            inputLog = InputLatencyLog.Open(_app.Options.InputLog, host.Loop, () => clock.Now, poller.SystemSecondsOf, err);
            if (inputLog == null) return CommandLineInterface.UsageError;
            var gm = _app.GameManager;
            if (gm != null) gm.ExternalHitHandled = (kind, time, velocity) => inputLog.Observe(kind, time, velocity);
        }
        using var _log = inputLog;
        var stats = _app.OpenStats(host.Loop);
        if (stats != null)
        {
            stats.InputStampSource = poller.StampSource;
            stats.PressesStamped = () => poller.PressesStamped;
            stats.AudioUnderruns = () => DesktopAudioDevice.Underruns;
        }

        double interval = FramePacing.IntervalFor(DesktopApp.MonitorHz());
        double ms = 1000.0 / Stopwatch.Frequency;
        double nextFrame = clock.Wall;
        int frames = 0, loopFrames = 0;
        bool focused = Raylib.IsWindowFocused();
        double lastPressWake = double.NegativeInfinity;
        var swap = FrameSwap.Create(clock, err);
        Action wake = () =>
        {
            poller.PollAndRead();
            host.Pump();
        };
        // Ctrl+C and a polite kill close the window like its close button.
        // A still loop sleeping between steps wakes at once.
        using var signals = QuitSignals.Listen(_wake.Set);
        while (!Raylib.WindowShouldClose() && !signals.Requested)
        {
            // A new size, or the window coming back to the front, is drawn whatever the scene holds.
            if (_app.CheckResize() || Raylib.IsWindowFocused() != focused) gate.Invalidate();
            focused = Raylib.IsWindowFocused();
            poller.PollAndRead();
            host.Pump();
            if (script.Error != null)
            {
                err.WriteLine($"pulsedrill: {script.Error}");
                return CommandLineInterface.UsageError;
            }

            long t0 = Stopwatch.GetTimestamp();
            host.Frame(); // begins drawing only when the gate lets the frame be drawn
            bool drawn = host.Loop.LastFrameDrawn;
            if (drawn)
            {
                long t1 = Stopwatch.GetTimestamp();
                _app.Present();
                swap.End(wake);
                if (frames == 0) _app.FirstFramePresented();
                long t2 = Stopwatch.GetTimestamp();
                // The swap polled the window: read it now, and run what fell due while drawing.
                poller.Read();
                host.Pump();
                stats?.Frame((t1 - t0) * ms, (t2 - t1) * ms, swap.LastBlockedMs, t2 / (double)Stopwatch.Frequency);
                frames++;
            }
            else
            {
                stats?.PresentingPaused();
            }
            loopFrames++;
            if (_app.Options.FrameLimit is int limit && loopFrames >= limit) break;

            // Wait for the next frame, waking about every millisecond to read input and run due steps.
            nextFrame += interval;
            double wall = clock.Wall;
            if (nextFrame < wall - interval) nextFrame = wall;
            if (!drawn)
            {
                StillWait(nextFrame, clock, host, poller, signals, ref lastPressWake);
                continue;
            }
            while ((wall = clock.Wall) < nextFrame)
            {
                double left = nextFrame - wall;
                if (left > 0.0011) Thread.Sleep(1);
                else if (left > 0.0002) Thread.Sleep(0);
                else Thread.SpinWait(50);
                poller.PollAndRead();
                host.Pump();
            }
        }
        inputLog?.Flush();
        if (inputLog != null)
        {
            double elapsed = clock.Wall;
            err.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pulsedrill: {frames} frames in {elapsed:0.0} s ({frames / elapsed:0.0} fps), {gate.Skipped} unchanged frames not drawn, {poller.Reads / elapsed:0} input reads per second, {(clock.OnAudioClock ? "audio" : "wall")} clock, {poller.PressesStamped} presses stamped by the X server, {poller.PressesAtRead} at the read, {DesktopAudioDevice.Underruns} audio underruns"));
        }
        return signals.ExitCode(_app.WriteStats(stats) ? 0 : 1);
    }

    /// <summary>
    /// The wait after a frame that was not drawn: asleep until the next frame's time, waking for each
    /// fixed step as it falls due (a step may change the picture, which the next frame then draws)
    /// and at once for a press the raw input thread has seen, after which input is read every
    /// millisecond for a moment, so the window's own report of the press is read as soon as it comes.
    /// </summary>
    private void StillWait(double nextFrame, HostClock clock, DesktopHost host, InputPoller poller, QuitSignals signals, ref double lastPressWake)
    {
        double wall;
        while ((wall = clock.Wall) < nextFrame && !signals.Requested)
        {
            double untilStep = host.Loop.StepTime(host.Loop.StepsRun) - clock.Now;
            double left = Math.Min(nextFrame - wall, untilStep);
            if (wall - lastPressWake < InputBurstSeconds) left = Math.Min(left, 0.001);
            if (left > 0 && _wake.Wait(left)) lastPressWake = clock.Wall;
            poller.PollAndRead();
            host.Pump();
        }
    }
}
