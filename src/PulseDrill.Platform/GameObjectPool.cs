namespace PulseDrill.Platform;

/// <summary>
/// Copies of one template, handed out and taken back instead of made and destroyed, so that a
/// steady stream of short-lived objects costs no memory after the pool has grown to its working
/// size. A copy handed out stands where a fresh copy of the template would (world placement,
/// activation, component state the reset restores); a copy taken back waits, inactive, under a
/// hidden holder, so that lookups by tag and by parent no longer see it. A copy destroyed while
/// handed out (Stop destroys every sound copy) simply leaves the pool.
/// </summary>
public sealed class GameObjectPool
{
    private readonly Scene _scene;
    private readonly GameObject _template;
    private readonly GameObject _holder;
    private readonly Action<GameObject, GameObject>? _reset;
    private readonly Stack<GameObject> _free = new();

    /// <param name="reset">Restores a returned copy's component state from the template (copy, template).</param>
    public GameObjectPool(Scene scene, GameObject template, Action<GameObject, GameObject>? reset = null)
    {
        _scene = scene;
        _template = template;
        _reset = reset;
        _holder = scene.Create("Pool:" + template.Name);
        _holder.SetActive(false);
    }

    public GameObject Template => _template;

    /// <summary>Copies waiting to be handed out.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Makes copies until at least <paramref name="count"/> wait in the pool.</summary>
    public void Reserve(int count)
    {
        while (_free.Count < count) _free.Push(Make());
    }

    /// <summary>A copy at the template's world placement, under <paramref name="parent"/> when given (keeping that placement).</summary>
    public GameObject Rent(GameObject? parent = null)
    {
        GameObject? o = null;
        while (_free.Count > 0)
        {
            var candidate = _free.Pop();
            if (!candidate.IsDestroyed) { o = candidate; break; }
        }
        if (o == null) o = Make();
        else
        {
            _reset?.Invoke(o, _template);
            // Under the holder (a root at the origin) local placement is world placement.
            o.LocalPosition = _template.Position;
            o.LocalEulerAngles = _template.EulerAngles;
            o.LocalScale = _template.LossyScale;
            o.SetActive(_template.ActiveSelf);
        }
        o.SetParent(parent, true);
        return o;
    }

    /// <summary>Takes a copy back: its sounds stop, its tweens end and it leaves its parent. A destroyed copy is ignored.</summary>
    public void Return(GameObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is AudioSource source) source.Stop();
        _scene.Tweens.Stop(o);
        o.SetParent(_holder, false);
        _free.Push(o);
    }

    private GameObject Make()
    {
        var o = _scene.Instantiate(_template);
        o.SetParent(_holder, true);
        return o;
    }
}
