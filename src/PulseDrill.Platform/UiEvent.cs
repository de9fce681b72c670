namespace PulseDrill.Platform;

/// <summary>A list of handlers raised in order; a copy of a widget starts with an empty list.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();
    public void Add(Action a) => _handlers.Add(a);
    public void RemoveAll() => _handlers.Clear();
    public int Count => _handlers.Count;
    /// <summary>Raises the handlers present when it starts (a handler may add or remove some).</summary>
    public void Invoke()
    {
        var snapshot = Snapshot.Take(_handlers, out int n);
        try { for (int i = 0; i < n; i++) snapshot[i](); }
        finally { Snapshot.Give(snapshot, n); }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    public void Add(Action<T> a) => _handlers.Add(a);
    public void RemoveAll() => _handlers.Clear();
    public int Count => _handlers.Count;
    public void Invoke(T v)
    {
        var snapshot = Snapshot.Take(_handlers, out int n);
        try { for (int i = 0; i < n; i++) snapshot[i](v); }
        finally { Snapshot.Give(snapshot, n); }
    }
}

/// <summary>Copies of handler lists to raise them from, taken from a shared pool instead of made anew each time.</summary>
internal static class Snapshot
{
    public static T[] Take<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    public static void Give<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }
}
