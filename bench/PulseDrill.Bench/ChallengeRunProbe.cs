/*
 * Plays a single challenge from button click to result screen and prints its costs. Run builds the
 * scene, hangs a hook on the loop's BeforeStep, clicks the button and pumps frames until the state
 * is ChallengeScore. The hook works through locals it shares with Run: it opens the measured span,
 * closes it once the state has left Challenge, and presses the pad as notes arrive. It must be in
 * place before the click, or the first steps would go unseen.
 */
using System.Diagnostics;
using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.SceneContent;

namespace PulseDrill.Bench;

/// <summary>
/// One whole challenge on the headless host, measured as a user's run would be: the right pad is
/// pressed (a key press delivered through the scene's input) in the first fixed step at which each
/// note stands at or past the hit circle, and the run reports what the collector saw between the
/// count-in and the result: bytes allocated (this thread and the process), collections of each
/// generation and fixed steps.
///   usage: PulseDrill.Bench run [BEAT] [TEMPO] [SECONDS] [hits|nohits] [missfirsthalf]
/// </summary>
public static class ChallengeRunProbe
{
    /// <summary>How the run keeps the collector out (the region flag is read where the library has one).</summary>
    private static string CollectorMode(RuntimeMemoryCollection memory)
    {
        var region = typeof(RuntimeMemoryCollection).GetProperty("InRegion")?.GetValue(memory);
        // A missing property gives null, which fails the test just as false does, so both fall
        // back to the runtime's current latency mode.
        return region is true ? "no-collection region" : System.Runtime.GCSettings.LatencyMode.ToString();
    }

    public static int Run(string[] args)
    {
        int beat = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 13;
        int tempo = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 240;
        int seconds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 180;
        // Only the exact word "nohits" turns presses off; the fifth argument counts only when a
        // fourth stands before it.
        bool hits = args.Length <= 3 || args[3] != "nohits";
        bool missFirstHalf = args.Length > 4 && args[4] == "missfirsthalf";

        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Beat", beat);
        prefs.SetInt("Tempo", tempo);
        prefs.SetInt("Duration", seconds);
        var services = PlatformServices.CreateHeadless(seed: 3, preferences: prefs);
        services.Log = TextWriter.Null;
        var memory = new RuntimeMemoryCollection();
        services.MemoryCollection = memory;
        string collector = "?";
        var scene = new Scene(services);
        var gm = SceneBuilder.Build(scene).GameManager;
        var host = new HeadlessHost(scene);
        host.Frame();

        using var sampler = Environment.GetEnvironmentVariable("PROBE_SAMPLES") == "1" ? new AllocationSampler() : null;
        int next = 0, pressed = 0, placed = -1; long pressBytes = 0;
        bool counting = false;
        // The -1 marks a span not yet closed, so the closing figures are taken once.
        long threadBytes0 = 0, totalBytes0 = 0, runThreadBytes = -1, runTotalBytes = -1, steps0 = 0, runSteps = 0;
        int[] gc0 = new int[3], runGc = new int[3];
        var circle = gm.CenterCircleObject!;
        host.Loop.BeforeStep = _ =>
        {
            // With 50 steps per beat the span opens at stateCount 100; the test against 1 matters
            // only while StepsPerBeat is 0.
            if (gm.currentState == State.Challenge && !counting && gm.stateCount >= 1 && gm.stateCount >= 2 * gm.StepsPerBeat)
            {
                counting = true;
                for (int g = 0; g < 3; g++) gc0[g] = GC.CollectionCount(g);
                threadBytes0 = GC.GetAllocatedBytesForCurrentThread();
                totalBytes0 = GC.GetTotalAllocatedBytes(true);
                steps0 = scene.FixedStepCount;
                collector = CollectorMode(memory);
                if (sampler != null) sampler.From = DateTime.UtcNow;
            }
            if (counting && runThreadBytes < 0 && gm.currentState != State.Challenge)
            {
                runThreadBytes = GC.GetAllocatedBytesForCurrentThread() - threadBytes0;
                runTotalBytes = GC.GetTotalAllocatedBytes(true) - totalBytes0;
                runSteps = scene.FixedStepCount - steps0;
                if (sampler != null) sampler.To = DateTime.UtcNow;
            }
            if (!hits || gm.currentState != State.Challenge) return;
            var notes = gm.notes;
            float cx = circle.Position.X;
            // Walks the notes in list order and never goes back, so each is handled once; it loops
            // because one step may carry several notes past the circle, and an inactive note ends
            // the walk.
            while (next < notes.Count && notes[next].ActiveSelf && notes[next].Position.X <= cx)
            {
                if (placed < 0) placed = notes.Count(n => n.ActiveSelf);
                // With 101 active notes at the first arrival, integer division gives 50: indices 0
                // to 49 are passed without a press and 50 is the first one hit.
                bool miss = missFirstHalf && next < placed / 2;
                next++;
                if (miss) continue;
                // Presses follow the Challenge state, not the span, so any made before counting
                // began are in pressBytes but not in the run's bytes.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                scene.Ui.Deliver(InputEvent.KeyDown(scene.Time, Key.J));
                scene.Ui.Deliver(InputEvent.KeyUp(scene.Time, Key.J));
                pressBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                pressed++;
            }
        };

        var wall = Stopwatch.StartNew();
        gm.ChallengeButton!.Click();
        double openMs = 0;
        while (gm.currentState != State.ChallengeScore)
        {
            long f0 = Stopwatch.GetTimestamp();
            host.Frame();
            // Overwritten every frame, so what remains is the frame that reached ChallengeScore.
            openMs = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
        }
        // Read after the loop, so collections cover a longer stretch than the bytes, which stop
        // when Challenge ends. A gen 2 collection also raises the gen 0 and gen 1 counts.
        for (int g = 0; g < 3; g++) runGc[g] = GC.CollectionCount(g) - gc0[g];
        wall.Stop();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"run: beat {beat} tempo {tempo} {seconds} s, {pressed} presses, {gm.userHitNotes.Count} hit marks; count-in to end of run: {runSteps} steps, " +
            $"{runThreadBytes} B on the main thread ({runThreadBytes / (double)runSteps:0.0} B/step), {runTotalBytes} B in the process ({runTotalBytes / (double)runSteps:0.0} B/step); " +
            $"collector during the run: {collector}; count-in to result: collections gen0 {runGc[0]} gen1 {runGc[1]} gen2 {runGc[2]}; wall {wall.Elapsed.TotalSeconds:0.00} s; the frame that opened the result (update only) {openMs:0.0} ms"));
        if (sampler != null) Console.WriteLine($"presses allocated {pressBytes} B");
        if (sampler != null) Thread.Sleep(3000); // the runtime's events arrive late
        if (sampler != null)
            lock (sampler.ByType)
                foreach (var (type, n) in sampler.ByType.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {n,5} samples  {type}");
        return 0;
    }
}
