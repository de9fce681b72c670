namespace PulseDrill.Platform.Audio;

/// <summary>
/// When what the mixer plays is heard, as the sound device says, for the main thread: how long after
/// its place on the audio clock a frame is heard, and the fixed delay from a press to its sound.
/// The device's thread writes, any thread reads; a host without a device leaves both at 0 (a frame
/// is heard at its time, a press sounds with the next frame).
/// </summary>
public sealed class OutputTiming
{
    private long _heardLagBits, _pressDelayBits;

    /// <summary>
    /// Seconds from a frame's time on the audio clock to when it is heard: near 0 where the device
    /// keeps the clock on what is heard, the device's buffer where it cannot say.
    /// </summary>
    public double HeardLag
    {
        get => BitConverter.Int64BitsToDouble(Volatile.Read(ref _heardLagBits));
        set => Volatile.Write(ref _heardLagBits, BitConverter.DoubleToInt64Bits(double.IsFinite(value) ? value : 0));
    }

    /// <summary>
    /// Seconds after a press (on the audio clock) at which its sound is placed: long enough that a
    /// sound placed then has not been mixed yet, so every press sounds the same time after it. 0 plays
    /// a press's sound with the next frame mixed.
    /// </summary>
    public double PressDelay
    {
        get => BitConverter.Int64BitsToDouble(Volatile.Read(ref _pressDelayBits));
        set => Volatile.Write(ref _pressDelayBits, BitConverter.DoubleToInt64Bits(double.IsFinite(value) && value > 0 ? value : 0));
    }

    /// <summary>When each recent block of the mix was handed to the device (where the device says so).</summary>
    public WriteLog Writes { get; } = new();

    private long _reportedLatencyBits = BitConverter.DoubleToInt64Bits(double.NaN);

    /// <summary>Seconds the device says a frame written now takes to be heard (NaN where it cannot say).</summary>
    public double ReportedLatency
    {
        get => BitConverter.Int64BitsToDouble(Volatile.Read(ref _reportedLatencyBits));
        set => Volatile.Write(ref _reportedLatencyBits, BitConverter.DoubleToInt64Bits(value));
    }

    /// <summary>Which output device plays, in words ("" where there is none): what a measured latency is stored for.</summary>
    public string DeviceName { get; set; } = "";
}
