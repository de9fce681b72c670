using System.Reflection;
using System.Runtime.CompilerServices;

namespace PulseDrill.Platform;

/// <summary>
/// Compiles methods before their first call, a few at a time. Code that runs for the first time
/// in a frame that has to be quick (the opening of a result runs about a hundred methods nothing
/// has called before) otherwise waits there for the just-in-time compiler, about a tenth of a
/// millisecond a method.
/// </summary>
public sealed class MethodWarmUp
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly Queue<MethodBase> _pending = new();

    public bool Done => _pending.Count == 0;

    /// <summary>Every method and constructor of a type and of the types nested in it (iterators, closures).</summary>
    public MethodWarmUp AddType(Type type)
    {
        if (type.ContainsGenericParameters) return this;
        foreach (var m in type.GetMethods(Declared)) Enqueue(m);
        foreach (var c in type.GetConstructors(Declared)) Enqueue(c);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) AddType(nested);
        return this;
    }

    /// <summary>The methods of a type with these names, with the types the compiler made for their bodies (an iterator's state machine).</summary>
    public MethodWarmUp AddMethods(Type type, params string[] names)
    {
        foreach (var m in type.GetMethods(Declared))
            if (Array.IndexOf(names, m.Name) >= 0) Enqueue(m);
        foreach (var nested in type.GetNestedTypes(BindingFlags.NonPublic))
            foreach (var name in names)
                if (nested.Name.StartsWith("<" + name + ">", StringComparison.Ordinal)) AddType(nested);
        return this;
    }

    private void Enqueue(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return;
        var impl = m.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        _pending.Enqueue(m);
    }

    /// <summary>Compiles up to <paramref name="budget"/> more of the methods.</summary>
    public void Run(int budget)
    {
        for (int i = 0; i < budget && _pending.Count > 0; i++)
        {
            var m = _pending.Dequeue();
            try
            {
                // A call into a native library gets its marshalling stub made (and the library
                // bound) on its first call otherwise: a few milliseconds on a thread reading input.
                if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0)
                {
                    if (m is MethodInfo native) System.Runtime.InteropServices.Marshal.Prelink(native);
                }
                else RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException
                or DllNotFoundException or EntryPointNotFoundException or TypeLoadException)
            {
                // A method the runtime will not compile ahead (nothing is lost: it compiles on its first call).
            }
        }
    }

    /// <summary>Compiles every method on a background thread of low priority, named <paramref name="name"/>.</summary>
    public void StartInBackground(string name)
    {
        var thread = new Thread(() => Run(int.MaxValue))
        {
            IsBackground = true,
            Name = name,
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
    }
}
