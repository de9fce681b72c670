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
/// the moment it happened, however long a frame takes to draw.
/// </summary>
internal sealed class RealTimeLoop
{
    private readonly DesktopApp _app;

    public RealTimeLoop(DesktopApp app) => _app = app;

    public int Run()
    {
        var scene = _app.Scene;
        var err = _app.Err;
        var clock = new HostClock(_app.Services.Audio.SampleRate);
        var audio = DesktopAudioDevice.Start(_app.Services.Audio, clock, err);
        _app.SetAudio(audio);
        _app.StartSensor(clock);

        var raw = XRawInput.TryStart(out var rawReason);
        using var poller = new InputPoller(clock, raw, err);
        err.WriteLine(raw != null
            ? "input: presses are stamped with the X server's times (XInput2 raw events)."
            : $"input: presses are stamped when the window's events are read ({rawReason}).");
        var script = new ScriptedInput(scene, _app.Options.Script);
        var host = new DesktopHost(scene, clock);
        host.Sources.Add(poller);
        host.Sources.Add(script);
        host.Loop.Draw = s => _app.Renderer.Render(s);

        InputLatencyLog? inputLog = null;
        if (_app.Options.InputLog != null)
        {
            inputLog = InputLatencyLog.Open(_app.Options.InputLog, host.Loop, () => clock.Now, poller.SystemSecondsOf, err);
            if (inputLog == null) return CommandLineInterface.UsageError;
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
        int frames = 0;
        var swap = FrameSwap.Create(clock, err);
        Action wake = () =>
        {
            poller.PollAndRead();
            host.Pump();
        };
        // Ctrl+C and a polite kill close the window like its close button.
        using var signals = QuitSignals.Listen();
        while (!Raylib.WindowShouldClose() && !signals.Requested)
        {
            _app.CheckResize();
            poller.PollAndRead();
            host.Pump();
            if (script.Error != null)
            {
                err.WriteLine($"pulsedrill: {script.Error}");
                return CommandLineInterface.UsageError;
            }

            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            host.Frame();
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
            if (_app.Options.FrameLimit is int limit && frames >= limit) break;

            // Wait for the next frame, waking about every millisecond to read input and run due steps.
            nextFrame += interval;
            double wall = clock.Wall;
            if (nextFrame < wall - interval) nextFrame = wall;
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
                $"pulsedrill: {frames} frames in {elapsed:0.0} s ({frames / elapsed:0.0} fps), {poller.Reads / elapsed:0} input reads per second, {(clock.OnAudioClock ? "audio" : "wall")} clock, {poller.PressesStamped} presses stamped by the X server, {poller.PressesAtRead} at the read, {DesktopAudioDevice.Underruns} audio underruns"));
        }
        return signals.ExitCode(_app.WriteStats(stats) ? 0 : 1);
    }
}
