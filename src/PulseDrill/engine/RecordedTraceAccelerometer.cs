using System.Globalization;
using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Engine;

/// <summary>A malformed accelerometer trace, with the line that could not be read.</summary>
public sealed class TraceFormatException : FormatException
{
    public TraceFormatException(string source, int line, string message)
        : base($"{source}:{line}: {message}")
    {
        TraceName = source;
        Line = line;
    }

    /// <summary>Name of the trace (its file name).</summary>
    public string TraceName { get; }
    public int Line { get; }
}

/// <summary>
/// Plays back a recorded accelerometer trace: a CSV of <c>time,x,y,z</c> (seconds from the start
/// of the recording, acceleration in units of standard gravity), with an optional header line and
/// <c>#</c> comments. Each <see cref="Sample"/> picks the latest reading at or before the given time,
/// counted from the playback's start time (by default the time of the first sample); before the
/// first reading the device reads as lying still.
/// </summary>
public sealed class RecordedTraceAccelerometer : IAccelerometer
{
    public static readonly Vector3 AtRest = IAccelerometer.AtRest;

    private readonly double[] _times;
    private readonly Vector3[] _values;
    private double? _start;

    public RecordedTraceAccelerometer(IReadOnlyList<(double Time, Vector3 Value)> readings, double? startTime = null, string description = "recorded trace")
    {
        _times = new double[readings.Count];
        _values = new Vector3[readings.Count];
        for (int i = 0; i < readings.Count; i++)
        {
            if (i > 0 && readings[i].Time < readings[i - 1].Time)
                throw new ArgumentException($"reading {i} goes back in time ({readings[i].Time} after {readings[i - 1].Time}).", nameof(readings));
            _times[i] = readings[i].Time;
            _values[i] = readings[i].Value;
        }
        _start = startTime;
        Description = description;
    }

    public int Count => _times.Length;
    public Vector3 Acceleration { get; private set; } = AtRest;
    public bool IsAvailable => true;
    public string Description { get; }
    /// <summary>Host time that trace time 0 is played at (set by the first sample unless given).</summary>
    public double? StartTime => _start;

    public void Sample(double time)
    {
        _start ??= time;
        int i = SampleTimes.LastAtOrBefore(_times, time - _start.Value);
        Acceleration = i >= 0 ? _values[i] : AtRest;
    }

    /// <summary>Reads a trace file; a malformed file raises <see cref="TraceFormatException"/> naming the line.</summary>
    public static RecordedTraceAccelerometer Load(string path, double? startTime = null)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read the accelerometer trace '{path}': {ex.Message}", ex);
        }
        return Parse(text, Path.GetFileName(path), startTime);
    }

    public static RecordedTraceAccelerometer Parse(string text, string source = "trace", double? startTime = null)
    {
        var readings = new List<(double, Vector3)>();
        using var reader = new StringReader(text);
        int lineNumber = 0;
        bool firstLine = true;
        double last = double.NegativeInfinity;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            lineNumber++;
            int hash = line.IndexOf('#');
            string content = (hash >= 0 ? line[..hash] : line).Trim();
            if (content.Length == 0) continue;
            var fields = content.Split(',');
            bool header = firstLine && IsHeader(fields);
            firstLine = false;
            if (header) continue;
            if (fields.Length != 4)
                throw new TraceFormatException(source, lineNumber, $"expected 4 values (time,x,y,z), found {fields.Length}.");
            var v = new double[4];
            for (int i = 0; i < 4; i++)
            {
                if (!double.TryParse(fields[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !double.IsFinite(v[i]))
                    throw new TraceFormatException(source, lineNumber, $"{Quoted.Text(fields[i].Trim())} is not a number.");
            }
            if (v[0] < last)
                throw new TraceFormatException(source, lineNumber, $"time {v[0].ToString(CultureInfo.InvariantCulture)} is earlier than the line before.");
            last = v[0];
            readings.Add((v[0], new Vector3((float)v[1], (float)v[2], (float)v[3])));
        }
        if (readings.Count == 0)
            throw new TraceFormatException(source, Math.Max(1, lineNumber), "the trace holds no readings.");
        return new RecordedTraceAccelerometer(readings, startTime, source);
    }

    private static bool IsHeader(string[] fields) =>
        fields.Length == 4
        && fields[0].Trim().Equals("time", StringComparison.OrdinalIgnoreCase)
        && fields[1].Trim().Equals("x", StringComparison.OrdinalIgnoreCase)
        && fields[2].Trim().Equals("y", StringComparison.OrdinalIgnoreCase)
        && fields[3].Trim().Equals("z", StringComparison.OrdinalIgnoreCase);
}
