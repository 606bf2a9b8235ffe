using System.Numerics;
using Voidwing.Platform.Maths;

namespace Voidwing.Platform.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// computed from the chain of parents and cached until something in the chain moves.
/// </summary>
/// <remarks>
/// A change stamps the transform with the runtime's next pose tick, and its root with the same tick as
/// the latest change anywhere below it: moving a ship does not walk its children. A cache is current
/// while no transform up its chain carries a later stamp than the one it was computed at. A read first
/// asks the root whether anything in the hierarchy changed since the cache was last confirmed (one
/// hop, to an object most passes touch anyway) and walks up the chain only when something did.
/// </remarks>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // Held here, not in a list beside the transform: most transforms have no children, and every walk
    // down a tree (switching an object on or off, a search) would otherwise read the list's object first.
    private Transform[] _children = [];
    private int _childCount;

    // The world pose as position, rotation and per-axis scale: the world matrix is scale, then rotation,
    // then translation of these, unless a parent's scale is uneven (skewed: then the matrix is worked
    // out from the parents' on request). Shorter than a matrix, and cheaper to chain. Unused on a root,
    // whose world pose is its local one: its children read that, so a ship's object keeps no second copy
    // (and its lines are not written again) for each child looked at.
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private bool _skewed;
    private readonly PoseClock _clock;
    private Transform _root;
    // The tick of this transform's last own change (placement or parent), and the chain's latest tick
    // when the world values above were computed (-1: never).
    private long _stamp;
    private long _worldStamp = -1;
    // On a root: the latest tick anywhere in its hierarchy. On every transform: the root's value of it
    // when the world values were last confirmed current (-1: never).
    private long _treeStamp;
    private long _confirmedAt = -1;
    // One more than the slot of the runtime's MotionWatch this transform raises when placed; 0: none.
    internal int WatchSlot;
    // Whether a physics collider has been on this transform or under it (never cleared; set on every parent
    // above as well). Its placements then move the clock's collider tick, so the physics world can tell that
    // no collider moved without looking at each, while a ship's guns turn every frame.
    internal bool CarriesColliders;

    /// <summary>Changes whenever this transform's world pose may have changed, so caches of it (the physics grid) can tell.</summary>
    internal int PoseVersion
    {
        get
        {
            // A root's own stamp is its chain's: no need to work out a matrix nobody asked for.
            if (_parent == null) return (int)_stamp;
            Refresh();
            return (int)_worldStamp;
        }
    }

    internal Transform(SceneObject owner, PoseClock clock)
    {
        SceneObject = owner;
        _clock = clock;
        _root = this;
    }

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;

    /// <summary>
    /// Changes whenever any object of this runtime is put under another parent or gains a component, so a
    /// component found up or down the tree can be kept while this stays the same (and the one found lives).
    /// </summary>
    public long HierarchyVersion => _clock.Hierarchy;
    public ChildList Children => new(this);
    public int ChildCount => _childCount;
    public Transform GetChild(int index) =>
        (uint)index < (uint)_childCount ? _children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The top of this object's hierarchy.</summary>
    public Transform Root => _root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            // A root's world pose is its local one: no matrix needed (ships and shots are roots).
            if (_parent == null) return _localPosition;
            Refresh();
            return _worldPosition;
        }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            Refresh();
            return _worldRotation;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Scale in world space, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(MathX.Forward, Rotation);
        set => Rotation = MathX.LookRotation(value, Up);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_parent == null) return Compose(_localScale, _localRotation, _localPosition);
            Refresh();
            return _skewed ? LocalMatrix() * _parent!.LocalToWorld : Compose(_worldScale, _worldRotation, _worldPosition);
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
            MarkDirty();
            return;
        }
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        if (_parent == null) return _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        Refresh();
        return _skewed ? Vector3.Transform(local, LocalToWorld) : _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 local)
    {
        if (_parent == null) return Vector3.Transform(local * _localScale, _localRotation);
        Refresh();
        return _skewed ? Vector3.TransformNormal(local, LocalToWorld) : Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes (or world axes when <paramref name="worldSpace"/>).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");

        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 scale = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        _clock.Hierarchy++;
        if (WatchSlot != 0) _clock.Watch!.Restructured();
        var old = _parent;
        old?.RemoveChild(this);
        _parent = parent;
        parent?.InsertChild(parent._childCount, this);
        SetRoot(parent?._root ?? this);
        // The colliders below come along: the new parents carry them from now on.
        if (CarriesColliders) parent?.MarkCarriesColliders();
        // A scene lists its roots alone; an object joins the scene of the parent it is put under.
        var owner = SceneObject;
        if (old == null) owner.Scene.RemoveRoot(owner);
        if (parent != null)
        {
            if (parent.SceneObject.Scene != owner.Scene) owner.MoveToScene(parent.SceneObject.Scene);
        }
        else if (!owner.IsDestroyed) owner.Scene.Roots.Add(owner);

        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                ps.X != 0 ? scale.X / ps.X : scale.X,
                ps.Y != 0 ? scale.Y / ps.Y : scale.Y,
                ps.Z != 0 ? scale.Z / ps.Z : scale.Z);
        }
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>The first child with this name, searching depth first; a path "a/b" descends by name.</summary>
    public Transform? Find(string name)
    {
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            var first = FindDirect(name[..slash]);
            return first?.Find(name[(slash + 1)..]);
        }
        var direct = FindDirect(name);
        if (direct != null) return direct;
        for (int i = 0; i < _childCount; i++)
        {
            var f = _children[i].Find(name);
            if (f != null) return f;
        }
        return null;
    }

    private Transform? FindDirect(string name)
    {
        for (int i = 0; i < _childCount; i++)
            if (_children[i].SceneObject.Name == name) return _children[i];
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    public int SiblingIndex => _parent == null ? 0 : Array.IndexOf(_parent._children, this, 0, _parent._childCount);

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent.RemoveChild(this);
        _parent.InsertChild(_parent._childCount, this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent.RemoveChild(this);
        _parent.InsertChild(0, this);
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent == null) return;
        _clock.Hierarchy++;
        _parent.RemoveChild(this);
        _parent = null;
        SetRoot(this);
        MarkDirty();
    }

    internal void ComponentsChanged() => _clock.Hierarchy++;

    /// <summary>Marks this transform and all above it as carrying a collider; those above a marked one are marked already.</summary>
    internal void MarkCarriesColliders()
    {
        for (var t = this; t != null && !t.CarriesColliders; t = t._parent) t.CarriesColliders = true;
    }

    private void SetRoot(Transform root)
    {
        _root = root;
        for (int i = 0; i < _childCount; i++) _children[i].SetRoot(root);
    }

    private void InsertChild(int at, Transform child)
    {
        if (_childCount == _children.Length) Array.Resize(ref _children, Math.Max(4, _childCount * 2));
        Array.Copy(_children, at, _children, at + 1, _childCount - at);
        _children[at] = child;
        _childCount++;
    }

    private void RemoveChild(Transform child)
    {
        int i = Array.IndexOf(_children, child, 0, _childCount);
        if (i < 0) return;
        _childCount--;
        Array.Copy(_children, i + 1, _children, i, _childCount - i);
        _children[_childCount] = null!;
    }

    private void MarkDirty()
    {
        _stamp = ++_clock.Ticks;
        _root._treeStamp = _stamp;
        if (CarriesColliders) _clock.Colliders = _stamp;
        if (WatchSlot != 0) _clock.Watch!.Raise(WatchSlot);
    }

    private void Refresh()
    {
        long tree = _root._treeStamp;
        if (tree == _confirmedAt) return;
        RefreshChain(tree);
    }

    // Brings this transform and every parent below the root up to date in one walk up, each level taking
    // the latest stamp of the chain above it from its parent's (now current) world stamp. The root is
    // only read: its own stamp is its chain's, its local pose its world one.
    private void RefreshChain(long tree)
    {
        _confirmedAt = tree;
        var parent = _parent;
        if (parent == null)
        {
            _worldStamp = _stamp;
            return;
        }
        bool underRoot = parent._parent == null;
        if (!underRoot && parent._confirmedAt != tree) parent.RefreshChain(tree);
        long stamp = _stamp;
        long above = underRoot ? parent._stamp : parent._worldStamp;
        if (above > stamp) stamp = above;
        if (stamp == _worldStamp) return;
        _worldStamp = stamp;
        Vector3 pp, ps;
        Quaternion pr;
        if (underRoot)
        {
            pp = parent._localPosition;
            pr = parent._localRotation;
            ps = parent._localScale;
        }
        else
        {
            pp = parent._worldPosition;
            pr = parent._worldRotation;
            ps = parent._worldScale;
        }
        _worldRotation = Quaternion.Normalize(pr * _localRotation);
        if (!underRoot && parent._skewed)
        {
            _worldPosition = Vector3.Transform(_localPosition, parent.LocalToWorld);
            _skewed = true;
            return;
        }
        _worldPosition = pp + Vector3.Transform(_localPosition * ps, pr);
        // An even scale turns with the rotation; an uneven one leaves a turned child's axes skewed.
        _skewed = ps.X != ps.Y || ps.Y != ps.Z;
        _worldScale = _localScale * ps.X;
    }

    private Matrix4x4 LocalMatrix() => Compose(_localScale, _localRotation, _localPosition);

    // Scale, then rotation, then translation, written out: the same figures as multiplying the three matrices.
    private static Matrix4x4 Compose(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        if (scale != Vector3.One)
        {
            m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
            m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
            m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        }
        m.Translation = position;
        return m;
    }
}

/// <summary>
/// A transform's children in sibling order, read live: a child added or removed while a walk is under way
/// shows at once, as in a list.
/// </summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly Transform _owner;

    internal ChildList(Transform owner) => _owner = owner;

    public int Count => _owner.ChildCount;
    public Transform this[int index] => _owner.GetChild(index);

    public Enumerator GetEnumerator() => new(_owner);
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Transform>
    {
        private readonly Transform _owner;
        private int _index;

        internal Enumerator(Transform owner)
        {
            _owner = owner;
            _index = -1;
        }

        public readonly Transform Current => _owner.GetChild(_index);
        readonly object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _owner.ChildCount;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}

/// <summary>The runtime's count of transform changes: each change takes the next tick, so later means larger.</summary>
internal sealed class PoseClock
{
    public long Ticks;
    // The tick of the last placement under a root that carries colliders (see Transform.CarriesColliders).
    public long Colliders;
    // Bumped by every reparenting and every component added, anywhere in the runtime.
    public long Hierarchy;
    public MotionWatch? Watch;
}
