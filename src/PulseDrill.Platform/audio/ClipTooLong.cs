namespace PulseDrill.Platform.Audio;

/// <summary>
/// The one way a sound is refused for its length: an <see cref="InvalidDataException"/> that says so
/// and carries the limit it passed, so that a caller can tell which of its limits refused it.
/// </summary>
public static class ClipTooLong
{
    private const string LimitKey = "PulseDrill.Audio.MaxSeconds";

    public static InvalidDataException Error(double maxSeconds)
    {
        var e = new InvalidDataException(double.IsFinite(maxSeconds)
            ? $"the sound is longer than {maxSeconds:0.###} seconds"
            : "the sound is too long to hold in memory");
        e.Data[LimitKey] = maxSeconds;
        return e;
    }

    /// <summary>True when <paramref name="e"/> refused a sound for its length, with the limit it passed.</summary>
    public static bool Is(Exception e, out double maxSeconds)
    {
        maxSeconds = e.Data[LimitKey] is double d ? d : double.NaN;
        return !double.IsNaN(maxSeconds);
    }
}
