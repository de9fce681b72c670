/*
 * Gives the platform tests a headless scene, a host that steps it and a component to run tasks on.
 * The host is built on the scene, so stepping it advances what was created there, including the
 * Probe, which counts its own callbacks.
 */
using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

/// <summary>A bare scene on a headless host, with a component to run tasks on.</summary>
internal sealed class TestScene
{
    public TestScene(double frameRate = 60)
    {
        Scene = new Scene(PlatformServices.CreateHeadless());
        Host = new HeadlessHost(Scene, frameRate);
        Runner = Scene.Create("runner").AddComponent<Probe>();
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public Probe Runner { get; }
}

internal sealed class Probe : Component
{
    public readonly List<string> Log = new();
    public int Fixed;
    public int Updates;
    public int Starts;

    protected override void Start()
    {
        Starts++;
        // Records the frame and fixed-step counts at the moment Start runs, so a test can check
        // when it came as well as how often.
        Log.Add($"start f{Scene.FrameCount} s{Scene.FixedStepCount}");
    }

    protected override void Update() => Updates++;
    protected override void FixedUpdate() => Fixed++;
}
