using PulseDrill.Desktop.Midi;

namespace PulseDrill.Tests.Desktop;

/// <summary>
/// The ALSA sequencer's event records, decoded from recorded bytes (these machines have no
/// sequencer to open): note-ons with the kernel's real-time stamp, note-offs sent as note-ons of
/// velocity 0, ports coming and going, and the queue's time moved onto the monotonic clock.
/// </summary>
public class AlsaSeqEventTests
{
    /// <summary>A record as the kernel hands it over: type, flags, tag, queue, stamp, source, dest, data.</summary>
    private static byte[] Record(byte type, byte flags, uint sec, uint nsec, byte client, byte port, byte d1, byte d2, byte d3)
    {
        var r = new byte[AlsaSeqEvent.Size];
        r[0] = type; r[1] = flags; r[2] = 0; r[3] = 1;
        BitConverter.GetBytes(sec).CopyTo(r, 4);
        BitConverter.GetBytes(nsec).CopyTo(r, 8);
        r[12] = client; r[13] = port; r[14] = 128; r[15] = 0;
        r[16] = d1; r[17] = d2; r[18] = d3;
        BitConverter.GetBytes(0u).CopyTo(r, 20);
        return r;
    }

    [Theory]
    [InlineData(6, 9, 38, 100, true)]      // note-on, channel 10
    [InlineData(6, 9, 38, 0, false)]       // note-on of velocity 0: a note-off
    [InlineData(7, 9, 38, 64, false)]      // note-off
    [InlineData(10, 9, 7, 100, false)]     // control change
    public void Only_note_ons_with_a_velocity_are_hits(byte type, byte channel, byte note, byte velocity, bool hit)
    {
        Assert.True(AlsaSeqEvent.TryRead(Record(type, 1, 12, 500_000_000, 20, 0, channel, note, velocity), out var e));
        Assert.Equal(hit, e.IsNoteOn(out byte n, out byte v));
        if (hit)
        {
            Assert.Equal(note, n);
            Assert.Equal(velocity, v);
        }
        Assert.True(e.HasRealTime);
        Assert.Equal(12.5, e.QueueSeconds, 9);
        Assert.Equal((byte)20, e.SourceClient);
    }

    [Fact]
    public void A_short_record_or_one_without_a_real_time_stamp_says_so()
    {
        Assert.False(AlsaSeqEvent.TryRead(new byte[20], out _));
        Assert.True(AlsaSeqEvent.TryRead(Record(6, 0, 0, 0, 20, 0, 9, 38, 100), out var tick));
        Assert.False(tick.HasRealTime);
        Assert.True(AlsaSeqEvent.TryRead(Record(6, 1, 1, 2_000_000_000, 20, 0, 9, 38, 100), out var bad));
        Assert.False(bad.HasRealTime);
    }

    [Fact]
    public void Port_announcements_name_the_port()
    {
        Assert.True(AlsaSeqEvent.TryRead(Record(AlsaSeqEvent.PortStart, 0, 0, 0, 0, 1, 24, 0, 0), out var e));
        Assert.Equal(AlsaSeqEvent.PortStart, e.Type);
        Assert.Equal(((byte)24, (byte)0), e.Address);
    }

    [Fact]
    public void The_queue_time_goes_onto_the_monotonic_clock_from_the_narrowest_reading()
    {
        var q = new QueueClock();
        Assert.True(double.IsNaN(q.Start));
        // The queue started at monotonic 1000.25; readings bracketed by 40 µs, then an interrupted one of 3 ms.
        q.Observe(1000.25 + 2.0 - 20e-6, 2.0, 1000.25 + 2.0 + 20e-6);
        q.Observe(1000.25 + 3.0 - 0.001, 3.0, 1000.25 + 3.0 + 0.002);
        Assert.Equal(1000.25, q.Start, 9);
        Assert.Equal(1000.25 + 12.5, q.SystemSeconds(12.5), 9);
        q.Observe(5, 1, 4); // a bracket that goes backwards is no reading
        Assert.Equal(1000.25, q.Start, 9);
    }
}
