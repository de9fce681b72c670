using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Bench;

/// <summary>
/// What the fixed steps see of a motion sensor when frames are long, in real time: a stand-in for
/// the controller thread writes a reading about every millisecond, stamped on the host clock as the
/// desktop's sensor thread stamps them, into a <see cref="RingAccelerometer"/>; the main thread draws
/// frames of a given length (slept) and then runs the steps that fell due, back to back, on the same
/// clock. For every step it notes the reading current at the step's own time (what the detector
/// reads) and the newest reading when the step runs (what a read of the device's current value gives),
/// and reports how many different readings the detector's five-step window sees each way, how far
/// their times lie from their step's time, and the bytes the lookups allocate.
///   usage: PulseDrill.Bench sensor-burst [SECONDS] [FRAME_MS]
/// </summary>
public static class SensorBurstProbe
{
    private sealed class Probe : Component
    {
        public RingAccelerometer Sensor = null!;
        public readonly List<(double Step, Vector3 Own, Vector3 Newest)> Seen = new(40_000);
        public long Bytes;

        protected override void FixedUpdate()
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            double t = Scene.AudioTime;
            Sensor.Sample(t);
            var own = Sensor.Acceleration;
            Sensor.Readings.TryGet(double.PositiveInfinity, out var newest);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            if (Seen.Count < Seen.Capacity) Seen.Add((t, own, newest));
        }
    }

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        double frameMs = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 25;

        var clock = new HostClock(48000);
        var sensor = new RingAccelerometer();
        var services = PlatformServices.CreateHeadless();
        services.Accelerometer = sensor;
        var scene = new Scene(services);
        var probe = scene.Create("probe").AddComponent<Probe>();
        probe.Sensor = sensor;
        var loop = new FrameLoop(scene);

        // A reading's x counts the readings, its y is its stamp (ms).
        bool stop = false;
        var writer = new Thread(() =>
        {
            float n = 0;
            while (!Volatile.Read(ref stop))
            {
                double now = clock.FromSystemTicks(Stopwatch.GetTimestamp());
                sensor.Readings.Push(now, new Vector3(n++, (float)(now * 1000), -1));
                Thread.Sleep(1);
            }
        })
        { IsBackground = true, Name = "simulated sensor", Priority = ThreadPriority.AboveNormal };
        writer.Start();
        Thread.Sleep(50);

        int frames = 0;
        double end = clock.Now + seconds;
        loop.Frame(clock.Now);
        while (clock.Now < end)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(frameMs)); // a long draw
            loop.Advance(clock.Now, Array.Empty<InputEvent>());
            loop.Frame(clock.Now);
            frames++;
        }
        Volatile.Write(ref stop, true);
        writer.Join();

        var seen = probe.Seen;
        int windows = seen.Count - 4;
        double ownDistinct = 0, newestDistinct = 0;
        var own = seen.Select(s => s.Own.X).ToArray();
        var newest = seen.Select(s => s.Newest.X).ToArray();
        for (int i = 0; i < windows; i++)
        {
            ownDistinct += Distinct(own, i);
            newestDistinct += Distinct(newest, i);
        }
        static double Lead(Vector3 r, double step) => r.Y - step * 1000;
        var ownLead = seen.Select(s => Lead(s.Own, s.Step)).Order().ToArray();
        var newestLead = seen.Select(s => Lead(s.Newest, s.Step)).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames of {frameMs} ms, {seen.Count} steps ({(double)seen.Count / frames:0.0} a frame), {sensor.Readings.Written} readings"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"reading at the step's own time: {ownDistinct / windows:0.00} different readings per 5-step window, reading's time minus the step's median {Median(ownLead):0.00} ms, from {ownLead[0]:0.00} to {ownLead[^1]:0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"newest reading when the step runs: {newestDistinct / windows:0.00} different readings per 5-step window, reading's time minus the step's median {Median(newestLead):0.00} ms, from {newestLead[0]:0.00} to {newestLead[^1]:0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lookups allocated {probe.Bytes} bytes in {seen.Count} steps"));
        return 0;
    }

    private static int Distinct(float[] readings, int from)
    {
        int n = 0;
        for (int i = from; i < from + 5; i++)
        {
            bool repeat = false;
            for (int j = from; j < i; j++) repeat |= readings[j] == readings[i];
            if (!repeat) n++;
        }
        return n;
    }

    private static double Median(double[] sorted) => sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
}
