using System.Reflection;
using System.Runtime.CompilerServices;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// The renderer's per-frame methods are compiled fully optimised (they carry
/// <see cref="MethodImplOptions.AggressiveOptimization"/>, so no frame runs them as first-tier
/// code); this compiles them on a background thread at start-up, so that the first frame that
/// draws something new (a result opening after minutes of frames that did not show it) does not
/// wait for the compiler either.
/// </summary>
public static class RendererWarmUp
{
    /// <summary>The types whose methods are compiled ahead.</summary>
    public static readonly Type[] Types =
    {
        typeof(SceneRenderer), typeof(WorldRenderer), typeof(CanvasRenderer), typeof(TextRenderer),
        typeof(Shapes), typeof(DrawQueue), typeof(DrawOrder), typeof(ActiveChildIndex),
    };

    /// <summary>Every method of <see cref="Types"/>, ready to compile.</summary>
    public static MethodWarmUp Methods()
    {
        var warmUp = new MethodWarmUp();
        foreach (var type in Types) warmUp.AddType(type);
        // What the active-child index calls outside its own type when it first catches up with a
        // parent's changes (about a millisecond of compiling otherwise, in the frame a result opens).
        warmUp.AddMethods(typeof(GameObject), "get_" + nameof(GameObject.SiblingIndex), nameof(GameObject.ChangedChild), nameof(GameObject.KeepChildChangeLog));
        warmUp.AddMethods(typeof(List<ActiveChildIndex.Run>), "Insert", "RemoveAt", "set_Item");
        return warmUp;
    }

    /// <summary>Starts compiling on a background thread of low priority.</summary>
    public static void Start() => Methods().StartInBackground("renderer warm-up");

    /// <summary>The methods of the rendering code that are compiled fully optimised.</summary>
    public static IEnumerable<MethodInfo> OptimisedMethods() =>
        typeof(RendererWarmUp).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(RendererWarmUp).Namespace)
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0);
}
