using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>
/// A named node of the scene: parent, ordered children, activation, a transform
/// (local position, Euler rotation in degrees, scale) and components.
/// World placement is computed lazily from the parent chain and cached.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new(2);
    private GameObject? _parent;
    private bool _activeSelf = true;

    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Quaternion _localRotation = Quaternion.Identity;

    // Version counters for the lazy world cache.
    private int _localVersion = 1;
    private int _worldVersion;
    private int _cachedLocalVersion;
    private int _cachedParentVersion;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldHasRotationOrScale;

    /// <summary>
    /// Changes whenever a child is added or removed or a child's own activation changes, so that a
    /// walker can keep the list of active children of a large parent and rebuild it only then (or
    /// catch up through the change log, see <see cref="ChildChangeCount"/>).
    /// </summary>
    public int ChildrenVersion { get; private set; }

    /// <summary>
    /// Changes whenever a child moves along x, turns, grows, gains a child or a component, or changes
    /// what it draws in a way that could reach further (see <see cref="NoteChildLayoutChange"/>), so
    /// that a walker may keep its children ordered by x and skip those far from the view.
    /// </summary>
    public int ChildrenLayoutVersion { get; private set; }

    /// <summary>Tells the parent that this object's extent or place along x may have changed.</summary>
    internal void NoteChildLayoutChange()
    {
        if (_parent == null) return;
        _parent.ChildrenLayoutVersion++;
        _parent.LogChildChange(this);
    }

    /// <summary>How many of the latest child changes the change log holds.</summary>
    public const int ChildChangeLogLength = ChildChangeLog.Length;

    // Kept once a consumer asks for it, so that objects nobody watches carry no ring.
    private ChildChangeLog? _changeLog;

    /// <summary>
    /// Entries written to the change log since it was started with <see cref="KeepChildChangeLog"/>
    /// (0 before). Each change that bumps <see cref="ChildrenVersion"/> or
    /// <see cref="ChildrenLayoutVersion"/> writes one entry: naming the child for its activation, its
    /// layout or its arrival at the end of the list; naming none when a child leaves the list (those
    /// after it move forward). A consumer that keeps something per child can catch up by looking at
    /// only the children named since it last looked, as long as no more than
    /// <see cref="ChildChangeLogLength"/> entries were written and each names a child.
    /// </summary>
    public long ChildChangeCount => _changeLog?.Count ?? 0;

    /// <summary>Starts the change log of this object's children (a no-op when it runs already).</summary>
    public void KeepChildChangeLog() => _changeLog ??= new ChildChangeLog();

    /// <summary>
    /// The child named by entry <paramref name="entry"/> of the change log (counted from 0); null when
    /// the entry names none (a child left the list then) or was overwritten since.
    /// </summary>
    public GameObject? ChangedChild(long entry) => _changeLog?.Read(entry);

    private void LogChildChange(GameObject? child) => _changeLog?.Write(child);

    private void AppendChild(GameObject child)
    {
        child._siblingHint = _children.Count;
        _children.Add(child);
        ChildrenVersion++;
        LogChildChange(child);
        // What this object draws may now reach further.
        NoteChildLayoutChange();
    }

    private void RemoveChild(GameObject child)
    {
        RemoveFromEnd(_children, child);
        ChildrenVersion++;
        LogChildChange(null);
    }

    // Where this object stood in its parent's list when it arrived; stale once an earlier sibling left.
    private int _siblingHint;

    /// <summary>This object's place in its parent's list of children, or -1 for a root.</summary>
    public int SiblingIndex
    {
        get
        {
            if (_parent == null) return -1;
            var list = _parent._children;
            int h = _siblingHint;
            if ((uint)h < (uint)list.Count && ReferenceEquals(list[h], this)) return h;
            // Children only move forward (when an earlier one leaves), so look back from the hint first.
            for (int i = Math.Min(h, list.Count) - 1; i >= 0; i--)
                if (ReferenceEquals(list[i], this)) return _siblingHint = i;
            for (int i = list.Count - 1; i > h; i--)
                if (ReferenceEquals(list[i], this)) return _siblingHint = i;
            return -1;
        }
    }

    public GameObject(Scene scene, string name = "GameObject")
    {
        Scene = scene;
        Name = name;
        scene.AddRoot(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }

    private string _tag = "";
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            Scene.RetagObject(this, _tag, value);
            _tag = value;
        }
    }

    public bool IsDestroyed { get; internal set; }
    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    internal List<GameObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;
    public GameObject GetChild(int i) => _children[i];

    // ---------------------------------------------------------------- activation

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        if (_parent != null)
        {
            _parent.ChildrenVersion++;
            _parent.LogChildChange(this);
        }
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) NotifyActivation(isActive);
    }

    private void NotifyActivation(bool active)
    {
        if (!Scene.HasActivationListeners) return;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Enabled || !c.WantsActivation) continue;
            if (active) c.InvokeEnable(); else c.InvokeDisable();
        }
        for (int i = 0; i < _children.Count; i++)
            if (_children[i]._activeSelf) _children[i].NotifyActivation(active);
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Re-parents the object; with <paramref name="worldPositionStays"/> its world placement is kept.</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = Position;
            wr = WorldRotation;
            ws = LossyScale;
        }

        bool wasActive = ActiveInHierarchy;
        if (_parent != null) _parent.RemoveChild(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent.AppendChild(this);
        else Scene.AddRoot(this);
        _cachedParentVersion = -1;

        if (worldPositionStays)
        {
            SetWorldRotation(wr);
            Position = wp;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, parentScale.X), Div(ws.Y, parentScale.Y), Div(ws.Z, parentScale.Z));
        }
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) NotifyActivation(isActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Direct child by name, or null.</summary>
    public GameObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>Descendant by a relative path such as "Image_base/Button_X".</summary>
    public GameObject? Find(string path)
    {
        GameObject? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            cur = cur.FindChild(part);
            if (cur == null) return null;
        }
        return cur;
    }

    /// <summary>Full path from the root, such as "/Canvas/Image_back".</summary>
    public string Path => _parent == null ? "/" + Name : _parent.Path + "/" + Name;

    public IEnumerable<GameObject> DescendantsAndSelf()
    {
        yield return this;
        for (int i = 0; i < _children.Count; i++)
            foreach (var d in _children[i].DescendantsAndSelf())
                yield return d;
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.GameObject = this;
        _components.Add(c);
        Scene.RegisterComponent(c);
        NoteChildLayoutChange(); // it may draw, and further than before
        c.InvokeAwake();
        if (c.WantsActivation && c.Enabled && ActiveInHierarchy) c.InvokeEnable();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) yield break;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) yield return t;
        for (int i = 0; i < _children.Count; i++)
            foreach (var t in _children[i].GetComponentsInChildren<T>(includeInactive))
                yield return t;
    }

    internal void RemoveComponentsOnDestroy()
    {
        foreach (var c in _components.ToArray())
        {
            c.InvokeDestroy();
            Scene.UnregisterComponent(c);
        }
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value.X != _localPosition.X) NoteChildLayoutChange();
            _localPosition = value;
            _localVersion++;
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = value;
            _localRotation = EulerToQuaternion(value);
            _localVersion++;
            NoteChildLayoutChange();
        }
    }

    public Quaternion LocalRotation => _localRotation;

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            // Shrinking keeps every earlier extent an upper bound; only growth is news.
            if (MathF.Abs(value.X) > MathF.Abs(_localScale.X) || MathF.Abs(value.Y) > MathF.Abs(_localScale.Y)) NoteChildLayoutChange();
            _localScale = value;
            _localVersion++;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _world.Translation;
        }
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
                return;
            }
            _parent.EnsureWorld();
            if (!_parent._worldHasRotationOrScale)
            {
                LocalPosition = value - _parent._world.Translation;
                return;
            }
            Matrix4x4.Invert(_parent._world, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get
        {
            if (_parent == null) return _localEuler;
            _parent.EnsureWorld();
            if (!_parent._worldHasRotationOrScale) return _localEuler;
            return QuaternionToEuler(WorldRotation);
        }
        set
        {
            if (_parent == null) { LocalEulerAngles = value; return; }
            _parent.EnsureWorld();
            if (_parent._worldRotation == Quaternion.Identity) { LocalEulerAngles = value; return; }
            SetWorldRotation(EulerToQuaternion(value));
        }
    }

    public Quaternion WorldRotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
    }

    private void SetWorldRotation(Quaternion world)
    {
        var parentRot = _parent?.WorldRotation ?? Quaternion.Identity;
        var local = Quaternion.Normalize(Quaternion.Inverse(parentRot) * world);
        if (parentRot == Quaternion.Identity && world == _localRotation) return;
        _localRotation = local;
        _localEuler = QuaternionToEuler(local);
        _localVersion++;
        NoteChildLayoutChange();
    }

    /// <summary>Approximate world scale (product of the local scales up the chain).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return _world;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    internal int WorldVersion
    {
        get
        {
            EnsureWorld();
            return _worldVersion;
        }
    }

    private void EnsureWorld()
    {
        int parentVersion = _parent?.WorldVersion ?? 0;
        if (_cachedLocalVersion == _localVersion && _cachedParentVersion == parentVersion && _worldVersion != 0) return;

        bool hasRs = _localRotation != Quaternion.Identity || _localScale != Vector3.One;
        Matrix4x4 local = hasRs
            ? Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition)
            : Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _worldHasRotationOrScale = hasRs;
        }
        else if (!_parent._worldHasRotationOrScale)
        {
            _world = local;
            _world.Translation = _localPosition + _parent._world.Translation;
            _worldRotation = _localRotation;
            _worldHasRotationOrScale = hasRs;
        }
        else
        {
            _world = local * _parent._world;
            _worldRotation = _parent._worldRotation * _localRotation;
            _worldHasRotationOrScale = true;
        }
        _cachedLocalVersion = _localVersion;
        _cachedParentVersion = parentVersion;
        _worldVersion++;
    }

    /// <summary>Euler angles in degrees (applied z, then x, then y) to a rotation.</summary>
    public static Quaternion EulerToQuaternion(Vector3 e)
    {
        const float d = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(e.Y * d, e.X * d, e.Z * d);
    }

    /// <summary>A rotation to Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        const float r = 180f / MathF.PI;
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * r), Wrap(y * r), Wrap(z * r));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9995f || MathF.Abs(deg) < 0.0005f) deg = 0;
        return MathF.Round(deg, 4);
    }

    internal void CopyTransformFrom(GameObject src)
    {
        _localPosition = src._localPosition;
        _localEuler = src._localEuler;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        _localVersion++;
    }

    internal void AddChildRaw(GameObject child)
    {
        child._parent = this;
        child._cachedParentVersion = -1;
        AppendChild(child);
    }

    internal static void RemoveFromEnd(List<GameObject> list, GameObject o)
    {
        int i = list.LastIndexOf(o);
        if (i >= 0) list.RemoveAt(i);
    }

    internal void DetachForDestroy()
    {
        if (_parent != null) _parent.RemoveChild(this);
        else Scene.RemoveRoot(this);
        _parent = null;
    }

    internal void SetActiveSelfRaw(bool v) => _activeSelf = v;

    public override string ToString() => Path;
}
