using BenchmarkDotNet.Attributes;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.SceneContent;

namespace PulseDrill.Bench;

/// <summary>
/// The rhythm engine on the whole app scene (headless): the challenge build, one ticker step of a
/// running challenge, the scene's build and start, and a complete 180 s challenge at tempo 240 (whose allocated
/// bytes divided by its 36,500 fixed steps give the allocation per step).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineBenchmarks
{
    /// <summary>Ticker steps per invocation of <see cref="ChallengeTickerStep"/>: one bar at tempo 240.</summary>
    private const int Batch = 200;

    private Scene _scene = null!;
    private HeadlessHost _host = null!;
    private GameManager _gm = null!;
    private (double Tick, int Score, int Metronome, double Elapsed, double Position) _saved;

    /// <summary>A started app scene with the given settings in a fresh memory store.</summary>
    private static (Scene, HeadlessHost, GameManager) App(params (string Key, int Value)[] settings)
    {
        var prefs = new MemoryPreferenceStore();
        foreach (var (k, v) in settings) prefs.SetInt(k, v);
        var services = PlatformServices.CreateHeadless(seed: 3, preferences: prefs);
        services.Log = TextWriter.Null;
        var scene = new Scene(services);
        var ctx = SceneBuilder.Build(scene);
        var host = new HeadlessHost(scene);
        host.Frame();
        return (scene, host, ctx.GameManager);
    }

    [GlobalSetup(Targets = new[] { nameof(SetScoreForChallenge) })]
    public void SetupBuild()
    {
        (_scene, _host, _gm) = App(("Beat", 6), ("Tempo", 240));
        // As on entering a challenge: the score plane is shown while it is built.
        _gm.ChallengePlaneObject!.SetActive(true);
    }

    /// <summary>The challenge build: every pooled object reset, 35,136 quanta laid out (target: median under 2 ms).</summary>
    [Benchmark]
    public void SetScoreForChallenge() => _gm.SetScoreForChallenge();

    [GlobalSetup(Targets = new[] { nameof(ChallengeTickerStep) })]
    public void SetupTicker()
    {
        (_scene, _host, _gm) = App(("Beat", 6), ("Tempo", 240), ("Duration", 180));
        _gm.ChallengeButton!.Click();
        _host.RunFor(3); // past the count-in: the score moves and the elapsed time counts
        _saved = (_gm.tickCounter, _gm.scoreCounter, _gm.metronomeCounter, _gm.elapsedTime, _gm.scorePosition);
    }

    /// <summary>
    /// One ticker step of a running challenge ("16 Beat" at tempo 240: a note every 12 quanta):
    /// scroll, elapsed time, and the sound tasks of the quanta and beats crossed. The batch is
    /// rewound afterwards (counters, pending sounds) so that every invocation replays the same bar.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void ChallengeTickerStep()
    {
        for (int i = 0; i < Batch; i++) _gm.ScoreTicker(false, true);
        (_gm.tickCounter, _gm.scoreCounter, _gm.metronomeCounter, _gm.elapsedTime, _gm.scorePosition) = _saved;
        _gm.StopAllTasks();
        foreach (var o in _scene.FindWithTag("audio")) _scene.Destroy(o);
    }

    /// <summary>
    /// One part of start-up, warm and in process: the whole scene built in code, the controller's
    /// start (catalogues, 36,100 pooled objects) and the first headless frame; no window, GL, font
    /// atlas, sound or history. Start-up as the user meets it, a cold process to its first presented
    /// frame beside a bare Raylib-cs window, is timed by tools/bench/startup.sh.
    /// </summary>
    [Benchmark]
    public GameManager SceneBuildAndStart() => App().Item3;

    /// <summary>
    /// A complete challenge of 180 s at tempo 240 with "16 Beat", from the press of the button to
    /// its end: 36,500 fixed steps and 11,000 frames of virtual time.
    /// </summary>
    [Benchmark]
    public long ChallengeRun180sAtTempo240() => RunChallenge();

    [GlobalSetup(Targets = new[] { nameof(ChallengeRun180sAtTempo240) })]
    public void SetupRun()
    {
        (_scene, _host, _gm) = App(("Beat", 6), ("Tempo", 240), ("Duration", 180));
        // One run measured with the thread's allocation counter, for the record.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long steps = RunChallenge();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// 180 s challenge at tempo 240: {bytes} bytes allocated over {steps} steps = {bytes / (double)steps:0.0} bytes per step");
    }

    private long RunChallenge()
    {
        long first = _scene.FixedStepCount;
        _gm.ChallengeButton!.Click();
        while (_gm.currentState is State.Idle or State.Challenge) _host.Frame();
        long steps = _scene.FixedStepCount - first;
        _gm.StopButtonPushed(false); // ChallengeEnd back to Idle for the next run
        _host.Frame();
        return steps;
    }
}
