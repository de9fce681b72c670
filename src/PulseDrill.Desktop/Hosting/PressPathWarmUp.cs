using PulseDrill.Desktop.Input;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;
using PulseDrill.Presentation;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// Compiles, on a background thread at start-up, what the first press of a run goes through: the
/// input read, its delivery, the pad's hit (sound, mark, pulse, meter) and the mixer's start of a
/// sound. Without it the first press of every run waited 10 to 30 ms for the compiler before it was
/// even seen, and its sound came that much late.
/// </summary>
public static class PressPathWarmUp
{
    /// <summary>The types whose methods are compiled ahead (with the types nested in them: iterators, closures).</summary>
    public static readonly Type[] Types =
    {
        typeof(InputPoller), typeof(XRawInput), typeof(KeyMap), typeof(RealTimeLoop), typeof(WakeSignal), typeof(InputLatencyLog),
        typeof(FrameLoop), typeof(UiSystem), typeof(InputState), typeof(Selectable), typeof(Button), typeof(PointerEvents),
        typeof(PulseDrill.Platform.TaskScheduler), typeof(TaskHandle), typeof(TweenManager), typeof(Tween), typeof(Easing),
        typeof(AudioSource), typeof(AudioMixer), typeof(OutputTiming), typeof(GameObjectPool),
        typeof(GameManager), typeof(PressTiming), typeof(GlobalVariables), typeof(RunRecord), typeof(TimingMeter),
    };

    /// <summary>Every method of <see cref="Types"/>, and the collections' methods a press uses, ready to compile.</summary>
    public static MethodWarmUp Methods()
    {
        var warmUp = new MethodWarmUp();
        foreach (var type in Types) warmUp.AddType(type);
        warmUp.AddMethods(typeof(List<InputEvent>), "Add", "Clear", "Sort", "get_Item", "get_Count");
        warmUp.AddMethods(typeof(List<RunHit>), "Add", "get_Count");
        warmUp.AddMethods(typeof(List<GameObject>), "Add", "Remove", "get_Item", "get_Count");
        return warmUp;
    }

    /// <summary>Starts compiling on a background thread of low priority.</summary>
    public static void Start() => Methods().StartInBackground("press warm-up");
}
