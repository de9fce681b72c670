using System.Diagnostics;
using System.Globalization;

namespace PulseDrill.Desktop.Audio;

/// <summary>
/// A record of the device's buffers (wall time, first frame, frames, frames skipped, the server's latency where it says) for studying how a
/// sound server calls back: set PULSEDRILL_AUDIO_TRACE to a CSV path. Preallocated; written at exit.
/// </summary>
internal sealed class AudioTrace
{
    private const int Capacity = 200_000;
    private readonly long[] _ticks = new long[Capacity];
    private readonly long[] _first = new long[Capacity];
    private readonly int[] _frames = new int[Capacity];
    private readonly long[] _skip = new long[Capacity];
    private readonly double[] _latencyUs = new double[Capacity];
    private readonly string _path;
    private readonly TextWriter _log;
    private int _count;

    private AudioTrace(string path, TextWriter log)
    {
        _path = path;
        _log = log;
    }

    public static AudioTrace? FromEnvironment(TextWriter log)
    {
        var path = Environment.GetEnvironmentVariable("PULSEDRILL_AUDIO_TRACE");
        return string.IsNullOrEmpty(path) ? null : new AudioTrace(path, log);
    }

    public void Add(long first, int frames, long skip, double latencyUs = double.NaN)
    {
        int i = _count;
        if (i >= Capacity) return;
        _ticks[i] = Stopwatch.GetTimestamp();
        _first[i] = first;
        _frames[i] = frames;
        _skip[i] = skip;
        _latencyUs[i] = latencyUs;
        _count = i + 1;
    }

    public void Write()
    {
        try
        {
            using var w = new StreamWriter(_path);
            w.WriteLine("wall_s,first_frame,frames,skipped,latency_us");
            for (int i = 0; i < _count; i++)
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_ticks[i] / (double)Stopwatch.Frequency:0.000000},{_first[i]},{_frames[i]},{_skip[i]},{_latencyUs[i]:0.0}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.WriteLine($"audio: could not write the trace '{_path}': {e.Message}");
        }
    }
}
