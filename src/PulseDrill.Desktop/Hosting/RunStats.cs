using System.Diagnostics;
using System.Text.Json;
using PulseDrill.Engine;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// What --stats writes when the app exits: frame times (update + render, present, and the gap from one
/// presented frame to the next), the whole process's CPU time over the run in cores, the managed heap
/// at exit, and for the challenges of the run, from the start of the count-in to the end of the run,
/// the memory collections of each generation, the bytes the main thread allocated and the fixed steps
/// run; the device's underruns and how presses were stamped. Sample arrays are made once, up front.
/// </summary>
public sealed class RunStats
{
    private const int MaxSamples = 1 << 17;
    private readonly double[] _updateRender = new double[MaxSamples];
    private readonly double[] _present = new double[MaxSamples];
    private readonly double[] _presentBlocked = new double[MaxSamples];
    private readonly double[] _gaps = new double[MaxSamples];
    private readonly Func<double> _wallSeconds;
    private readonly Func<double> _cpuSeconds;
    private readonly double _wallAtStart, _cpuAtStart;
    private double _lastPresentedAt = double.NaN;
    private int _gapSamples;
    private readonly Func<bool> _inChallengeNow;
    private int _samples;
    private bool _inChallenge;
    private readonly int[] _gcAtStart = new int[3];
    private readonly long[] _gc = new long[3];
    private long _allocAtStart;

    /// <summary>
    /// Whether a challenge is running as the figures count it: from the first step after the one that
    /// enters it (which builds the score, fills the pools and then switches memory collection off)
    /// until it leaves the state. A host that reads the state between its frames and one that reads it
    /// only after steps then count the same steps and the same allocation.
    /// </summary>
    public static Func<bool> ChallengeRunning(Func<GameManager?> game) =>
        () => game() is { currentState: State.Challenge, stateCount: > 0 };

    /// <param name="inChallenge">Whether a challenge runs (from the start of its count-in to the end of its run).</param>
    /// <param name="wallSeconds">The monotonic clock the run's length is taken on (the system's by default).</param>
    /// <param name="cpuSeconds">CPU time the whole process has used, all threads (this process's by default).</param>
    public RunStats(FrameLoop loop, Func<bool> inChallenge, Func<double>? wallSeconds = null, Func<double>? cpuSeconds = null)
    {
        _inChallengeNow = inChallenge;
        _wallSeconds = wallSeconds ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        _cpuSeconds = cpuSeconds ?? (() => Environment.CpuUsage.TotalTime.TotalSeconds);
        _wallAtStart = _wallSeconds();
        _cpuAtStart = _cpuSeconds();
        var previous = loop.AfterStep;
        loop.AfterStep = step =>
        {
            previous?.Invoke(step);
            AfterStep();
        };
    }

    public long Frames { get; private set; }
    public long ChallengeSteps { get; private set; }
    public long AllocatedBytesDuringChallenge { get; private set; }
    public long Gen0 => _gc[0];
    public long Gen1 => _gc[1];
    public long Gen2 => _gc[2];
    public string InputStampSource { get; set; } = "poll";
    public Func<long> PressesStamped { get; set; } = () => 0;
    public Func<long> AudioUnderruns { get; set; } = () => 0;

    /// <summary>
    /// One drawn frame: update + render (steps of the frame, callbacks, tasks, tweens, drawing the
    /// scene) and present (from the end of that until the picture is swapped to the window, the wait
    /// for the GL to finish included); <paramref name="presentBlockedMs"/> is the part of present in
    /// which input could not be read (all of it when the frame ends without a wait).
    /// <paramref name="presentedAt"/> is when the picture reached the window, in seconds of any
    /// monotonic clock; the gap from the previous presented frame is a sample unless
    /// <see cref="PresentingPaused"/> came between them.
    /// </summary>
    public void Frame(double updateRenderMs, double presentMs, double presentBlockedMs = double.NaN, double presentedAt = double.NaN)
    {
        Frames++;
        if (!double.IsNaN(presentedAt))
        {
            if (!double.IsNaN(_lastPresentedAt) && _gapSamples < MaxSamples) _gaps[_gapSamples++] = (presentedAt - _lastPresentedAt) * 1000;
            _lastPresentedAt = presentedAt;
        }
        if (_samples < MaxSamples)
        {
            _updateRender[_samples] = updateRenderMs;
            _present[_samples] = presentMs;
            _presentBlocked[_samples] = double.IsNaN(presentBlockedMs) ? presentMs : presentBlockedMs;
            _samples++;
        }
        Check();
    }

    /// <summary>The loop stopped presenting on purpose (nothing on screen changes): the wait until the next picture is no frame gap.</summary>
    public void PresentingPaused() => _lastPresentedAt = double.NaN;

    /// <summary>Whole-process CPU time since the stats began over the wall time since then: the cores the app kept busy on average.</summary>
    public double ProcessCpuCores
    {
        get
        {
            double wall = _wallSeconds() - _wallAtStart;
            return wall > 0 ? (_cpuSeconds() - _cpuAtStart) / wall : double.NaN;
        }
    }

    private void AfterStep()
    {
        if (_inChallenge) ChallengeSteps++;
        Check();
    }

    private void Check()
    {
        bool now = _inChallengeNow();
        if (now == _inChallenge) return;
        _inChallenge = now;
        if (now)
        {
            for (int g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
            _allocAtStart = GC.GetAllocatedBytesForCurrentThread();
        }
        else
        {
            for (int g = 0; g < 3; g++) _gc[g] += GC.CollectionCount(g) - _gcAtStart[g];
            AllocatedBytesDuringChallenge += GC.GetAllocatedBytesForCurrentThread() - _allocAtStart;
        }
    }

    /// <summary>Closes a challenge still running when the app exits.</summary>
    public void Finish()
    {
        if (!_inChallenge) return;
        for (int g = 0; g < 3; g++) _gc[g] += GC.CollectionCount(g) - _gcAtStart[g];
        AllocatedBytesDuringChallenge += GC.GetAllocatedBytesForCurrentThread() - _allocAtStart;
        _inChallenge = false;
    }

    public void WriteJson(Utf8JsonWriter w)
    {
        var ur = _updateRender.AsSpan(0, _samples);
        var pr = _present.AsSpan(0, _samples);
        var pb = _presentBlocked.AsSpan(0, _samples);
        w.WriteStartObject();
        w.WriteNumber("frames", Frames);
        WriteMs(w, "updateRenderMsMedian", FrameReport.Median(ur));
        WriteMs(w, "updateRenderMsP99", FrameReport.Percentile(ur, 99));
        WriteMs(w, "presentMsMedian", FrameReport.Median(pr));
        WriteMs(w, "presentBlockedMsMedian", FrameReport.Median(pb));
        WriteMs(w, "frameGapMsP99", FrameReport.Percentile(_gaps.AsSpan(0, _gapSamples), 99));
        WriteMs(w, "processCpuCores", ProcessCpuCores);
        w.WriteNumber("managedHeapBytes", GC.GetTotalMemory(forceFullCollection: false));
        w.WriteStartObject("gcCollections");
        w.WriteNumber("gen0", Gen0);
        w.WriteNumber("gen1", Gen1);
        w.WriteNumber("gen2", Gen2);
        w.WriteEndObject();
        w.WriteNumber("allocatedBytesDuringChallenge", AllocatedBytesDuringChallenge);
        w.WriteNumber("challengeSteps", ChallengeSteps);
        WriteMs(w, "gcPauseMs", GC.GetTotalPauseDuration().TotalMilliseconds);
        w.WriteNumber("audioUnderruns", AudioUnderruns());
        w.WriteString("inputStampSource", InputStampSource);
        w.WriteNumber("pressesStamped", PressesStamped());
        w.WriteEndObject();
    }

    private static void WriteMs(Utf8JsonWriter w, string name, double v)
    {
        if (double.IsNaN(v)) w.WriteNull(name);
        else w.WriteNumber(name, Math.Round(v, 4));
    }

    /// <summary>Writes the file whole or not at all (through a temporary file beside it); false with a one-line reason.</summary>
    public bool Write(string path, out string error)
    {
        error = "";
        Finish();
        string full = Path.GetFullPath(path);
        string tmp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var s = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            using (var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true }))
                WriteJson(w);
            File.Move(tmp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { }
            error = $"--stats: cannot write '{full}': {e.Message}";
            return false;
        }
    }
}
