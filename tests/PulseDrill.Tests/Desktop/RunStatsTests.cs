using System.Text.Json;
using PulseDrill.Desktop.Cli;
using PulseDrill.Desktop.Hosting;
using PulseDrill.Engine;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.Desktop;

public class RunStatsTests
{
    [Fact]
    public void A_virtual_challenge_is_counted_from_its_count_in_to_the_end_of_its_run()
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 120), ("Duration", 10)));
        var stats = new RunStats(rig.Host.Loop, RunStats.ChallengeRunning(() => rig.Gm));
        long challengeSteps = 0;
        var previous = rig.Host.Loop.AfterStep;
        rig.Host.Loop.AfterStep = s => { previous?.Invoke(s); if (rig.Gm.currentState == State.Challenge) challengeSteps++; };
        rig.StartChallenge();
        rig.RunUntilState(State.ChallengeEnd, 30);
        rig.Host.RunFor(1);
        stats.Frame(1.5, 0.5, 0.1);  // 0.4 ms of the present spent reading input while the GL drew
        stats.Frame(2.5, 0.7, 0.3);

        // Lead-in and count-in (10 beats of 0.5 s) and the 10 s run with its 5 quanta: about 3000 steps.
        Assert.Equal(challengeSteps, stats.ChallengeSteps);
        Assert.InRange(stats.ChallengeSteps, 2990, 3015);
        Assert.True(stats.AllocatedBytesDuringChallenge > 0);

        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) stats.WriteJson(w);
        var doc = JsonDocument.Parse(buffer.ToArray()).RootElement;
        Assert.Equal(2, doc.GetProperty("frames").GetInt64());
        Assert.Equal(2.0, doc.GetProperty("updateRenderMsMedian").GetDouble());
        Assert.Equal(0.6, doc.GetProperty("presentMsMedian").GetDouble(), 9);
        Assert.Equal(0.2, doc.GetProperty("presentBlockedMsMedian").GetDouble(), 9);
        Assert.Equal(stats.ChallengeSteps, doc.GetProperty("challengeSteps").GetInt64());
        foreach (var g in new[] { "gen0", "gen1", "gen2" }) Assert.True(doc.GetProperty("gcCollections").GetProperty(g).GetInt64() >= 0);
        foreach (var name in new[] { "updateRenderMsP99", "frameGapMsP99", "processCpuCores", "managedHeapBytes", "allocatedBytesDuringChallenge", "gcPauseMs", "audioUnderruns", "inputStampSource", "pressesStamped" })
            Assert.True(doc.TryGetProperty(name, out _), name);
    }

    [Fact]
    public void Frame_gaps_leave_out_a_pause_in_presenting_and_the_cpu_figure_is_process_time_over_run_time()
    {
        double wall = 100, cpu = 5;
        var rig = new EngineRig();
        var stats = new RunStats(rig.Host.Loop, () => false, () => wall, () => cpu);
        foreach (double at in new[] { 100.000, 100.016, 100.033 }) stats.Frame(1, 1, 1, at);
        // Nothing on screen changed for a while: the 0.9 s without a picture is no gap.
        stats.PresentingPaused();
        stats.Frame(1, 1, 1, 100.950);
        stats.Frame(1, 1, 1, 101.000);
        wall = 110;
        cpu = 7.5;

        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) stats.WriteJson(w);
        var doc = JsonDocument.Parse(buffer.ToArray()).RootElement;
        Assert.Equal(50.0, doc.GetProperty("frameGapMsP99").GetDouble(), 6);
        Assert.Equal(0.25, doc.GetProperty("processCpuCores").GetDouble(), 9);
        Assert.True(doc.GetProperty("managedHeapBytes").GetInt64() > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_challenge_is_counted_from_after_its_entry_step_whether_or_not_a_frame_ends_before_that_step(bool frameEndsFirst)
    {
        // The virtual loop ends a frame (and reads the state) between the press that starts a
        // challenge and the step that enters it; the real-time loop runs that step first. Either way
        // the step that builds the score, and what it allocates, lies outside the counted run.
        // A challenge run first in a rig of its own keeps what the process does only once (compiling,
        // first uses of types) out of the figures.
        var warmUp = new EngineRig(EngineRig.With(("Tempo", 120), ("Duration", 10)));
        warmUp.StartChallenge();
        warmUp.RunUntilState(State.ChallengeEnd, 30);
        var rig = new EngineRig(EngineRig.With(("Tempo", 120), ("Duration", 10)));
        var stats = new RunStats(rig.Host.Loop, RunStats.ChallengeRunning(() => rig.Gm));
        // The steps that start in the challenge with memory collection already off.
        long stepsWithCollectionOff = 0;
        bool running = false;
        var previous = rig.Host.Loop.AfterStep;
        rig.Host.Loop.AfterStep = s =>
        {
            previous?.Invoke(s);
            if (running) stepsWithCollectionOff++;
            running = rig.Gm.currentState == State.Challenge && !rig.Memory.IsOn;
        };
        rig.Gm.ChallengeButton!.Click();
        Assert.Equal(State.Challenge, rig.Gm.currentState);
        if (frameEndsFirst) stats.Frame(1, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Frame(); // the entry step and the first steps of the lead-in
        long firstFrame = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(rig.Memory.IsOn);
        rig.RunUntilState(State.ChallengeEnd, 30);

        Assert.Equal(stepsWithCollectionOff, stats.ChallengeSteps);
        Assert.True(stats.AllocatedBytesDuringChallenge < firstFrame / 4,
            $"{stats.AllocatedBytesDuringChallenge} B counted; the frame with the entry step alone allocates {firstFrame} B");
    }

    [Fact]
    public void Stats_that_cannot_be_written_are_refused_before_anything_runs()
    {
        string dir = Directory.CreateTempSubdirectory("pd-stats").FullName;
        try
        {
            // A plain open of a FIFO for writing waits for a reader, and there is none here, so
            // such an attempt would hang the test.
            string fifo = Path.Combine(dir, "fifo");
            using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo))
            {
                mk.WaitForExit();
                Assert.Equal(0, mk.ExitCode);
            }
            foreach (var path in new[] { Path.Combine(dir, "no", "such", "s.json"), dir, fifo })
            {
                var o = new StringWriter();
                var e = new StringWriter();
                // Each path must end in exit code 2 and a single error line that names the option.
                int code = CommandLineInterface.Run(new[] { "--stats", path }, o, e);
                Assert.Equal(2, code);
                var lines = e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.Single(lines);
                Assert.Contains("--stats", lines[0]);
            }
            Assert.True(File.Exists(fifo)); // the FIFO is left where it was
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
