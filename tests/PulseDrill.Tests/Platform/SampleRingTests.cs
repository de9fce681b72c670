/*
 * Tests SampleRing, a fixed-size buffer of time-stamped vectors, and RingAccelerometer, which
 * answers Sample from such a ring. A lookup gives the latest reading not newer than the time asked
 * for, or the oldest one held when that reading has been overwritten. Most tests put a reading's
 * number or time into its x, so a wrong slot shows up as a wrong number.
 */
using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

public class SampleRingTests
{
    private static Vector3 R(float x) => new(x, 0, -1);

    /// <summary>A reading every millisecond: its x is its time in milliseconds.</summary>
    private static void PushMilliseconds(SampleRing ring, int from, int to)
    {
        for (int ms = from; ms <= to; ms++) ring.Push(ms / 1000.0, R(ms));
    }

    private sealed class StepProbe : Component
    {
        public readonly List<float> Seen = new();
        protected override void FixedUpdate()
        {
            // Sample has to come first: it picks the reading for the step's time, and Acceleration
            // returns what was picked.
            var sensor = Scene.Services.Accelerometer;
            sensor.Sample(Scene.AudioTime);
            Seen.Add(sensor.Acceleration.X);
        }
    }

    [Fact]
    public void Steps_run_back_to_back_after_a_long_frame_each_read_the_reading_of_their_own_time()
    {
        var sensor = new RingAccelerometer();
        var services = PlatformServices.CreateHeadless();
        services.Accelerometer = sensor;
        var scene = new Scene(services);
        var probe = scene.Create("p").AddComponent<StepProbe>();
        var loop = new FrameLoop(scene);
        loop.StartAt(0);
        PushMilliseconds(sensor.Readings, 0, 2);
        loop.Advance(0.002, Array.Empty<InputEvent>()); // step 0 on time
        // A 48 ms frame: the readings kept coming; steps 1 to 10 then run in one burst at 50 ms.
        PushMilliseconds(sensor.Readings, 3, 50);
        // 0.050 / 0.005 = 10, so steps 1 to 10 run inside this call. The ring already holds
        // readings up to 50 ms; a step that took the newest one would see 50 each time.
        loop.Advance(0.050, Array.Empty<InputEvent>());
        Assert.Equal(new float[] { 0, 5, 10, 15, 20, 25, 30, 35, 40, 45, 50 }, probe.Seen);
    }

    [Fact]
    public void The_ring_wraps_and_a_time_older_than_it_holds_reads_the_oldest_held()
    {
        var ring = new SampleRing(8);
        Assert.Equal(8, ring.Capacity);
        // 20 readings in 8 slots leave 12 to 19.
        for (int i = 0; i < 20; i++) ring.Push(i, R(i));
        Assert.Equal(20, ring.Written);
        var seen = new List<float>();
        // 19.7 lies past the newest reading and gives 19, while 18.999 falls just short of it and
        // gives 18.
        foreach (double t in new[] { 19.7, 19, 18.999, 15.5, 12, 12.5 })
        {
            Assert.True(ring.TryGet(t, out var v));
            seen.Add(v.X);
        }
        Assert.Equal(new float[] { 19, 19, 18, 15, 12, 12 }, seen);
        // 0 to 11 were overwritten: the nearest still held is 12.
        Assert.True(ring.TryGet(3, out var old));
        Assert.Equal(12, old.X);
    }

    [Fact]
    public void Before_any_reading_or_before_the_first_one_the_device_reads_as_lying_still()
    {
        var sensor = new RingAccelerometer(16);
        sensor.Sample(1.0);
        Assert.Equal(IAccelerometer.AtRest, sensor.Acceleration);
        Assert.False(sensor.Readings.TryGet(1.0, out _));
        sensor.Readings.Push(2.0, R(7));
        // Nothing has been overwritten here, so a time before the first reading gives the resting
        // value, not the 7. At exactly 2.0 the reading counts.
        sensor.Sample(1.999);
        Assert.Equal(IAccelerometer.AtRest, sensor.Acceleration);
        sensor.Sample(2.0);
        Assert.Equal(R(7), sensor.Acceleration);
    }

    [Fact]
    public void A_stamp_that_goes_back_is_held_at_the_last_so_the_lookup_stays_in_order()
    {
        var ring = new SampleRing(8);
        ring.Push(1.0, R(1));
        ring.Push(0.5, R(2)); // a clock steered back a little
        ring.Push(double.NaN, R(3));
        ring.Push(1.2, R(4));
        // The stamps 0.5 and NaN are both held at 1.0, so three readings share that time and the
        // last one pushed, x = 3, is found.
        Assert.True(ring.TryGet(1.1, out var v));
        Assert.Equal(3, v.X);
        Assert.True(ring.TryGet(1.2, out v));
        Assert.Equal(4, v.X);
    }

    [Fact]
    public void A_reader_never_sees_a_half_written_reading_while_the_writer_laps_the_ring()
    {
        var ring = new SampleRing(4);
        const int total = 300_000;
        var writer = new Thread(() =>
        {
            // Y and Z follow from X, so a vector mixed from two writes gives itself away. Floats
            // hold whole numbers of this size exactly.
            for (int i = 0; i < total; i++) ring.Push(i, new Vector3(i, -i, i));
        });
        writer.Start();
        int bad = 0;
        long lookups = 0;
        // The second condition ensures one lookup even if the writer finishes first.
        while (writer.IsAlive || lookups == 0)
        {
            long written = ring.Written;
            double t = Math.Max(0, written - ring.Capacity); // the oldest slot, the next to be overwritten
            // A lookup may fail while the slot is being overwritten; only a mixed vector that is
            // returned counts as bad.
            if (ring.TryGet(t, out var v) && (v.Y != -v.X || v.Z != v.X)) bad++;
            lookups++;
        }
        writer.Join();
        Assert.Equal(0, bad);
        Assert.True(ring.TryGet(total, out var last));
        Assert.Equal(total - 1, last.X);
    }
}
