namespace PulseDrill.Platform;

/// <summary>
/// Yield this to resume in the first frame whose time has reached now + seconds. The time is read
/// when it is yielded, so a routine may keep one and yield it again with new seconds.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(double seconds) => Seconds = seconds;
    public double Seconds { get; set; }
}
