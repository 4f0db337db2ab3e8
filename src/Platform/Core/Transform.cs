using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Position, rotation and scale of an object and its place in the hierarchy.</summary>
public class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // A dirty transform's descendants are all dirty too, so marking stops where it meets one.
    bool _dirty = true;
    Matrix4x4 _world = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;

    // Change stamps instead of a flag on every descendant: a pose change is stamped where it was made, and a
    // transform has changed when it or an ancestor was stamped after the reader last cleared it.
    long _changedAt = 1, _clearedAt;

    long NextStamp() => ++World.TransformStamps;

    // Set on a UI rectangle that must be placed again and on every transform above it, so that the per-frame
    // placement visits only the branches where something changed.
    internal bool _uiStale = true;

    /// <summary>Flags this transform and its ancestors up to the first one already flagged.</summary>
    internal void MarkUiStale()
    {
        for (var t = this; t != null && !(t._uiStale && t != this); t = t._parent) t._uiStale = true;
    }

    // Set where anything a UI pointer hit reads has changed (a pose, a rectangle, an enabled flag, a sibling order)
    // and on every transform above it, so that a canvas knows from its root alone whether its last hits still hold.
    internal bool _hitStale = true;

    /// <summary>Flags this transform and its ancestors up to the first one already flagged.</summary>
    internal void MarkHitStale()
    {
        for (var t = this; t != null && !(t._hitStale && t != this); t = t._parent) t._hitStale = true;
    }

    /// <summary>After a transform is hung somewhere new: its flag must be seen from its new ancestors.</summary>
    void CarryUiStale()
    {
        if (_uiStale) _parent?.MarkUiStale();
    }

    /// <summary>Set whenever the pose changes; readers clear it themselves.</summary>
    public bool HasChanged
    {
        get
        {
            for (var t = this; t != null; t = t._parent)
                if (t._changedAt > _clearedAt) return true;
            return false;
        }
        set
        {
            if (value) _changedAt = NextStamp();
            else _clearedAt = NextStamp();
        }
    }

    internal void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _parent = other._parent;
        if (_parent != null)
        {
            int i = _parent._children.IndexOf(other);
            if (i >= 0) _parent._children[i] = this;
        }
        foreach (var c in other._children) { c._parent = this; _children.Add(c); c.OnParentReplaced(); }
        other._children.Clear();
        World.Registry.Touch();
        MarkDirty();
        CarryUiStale();
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public ListView<Transform> Children => new(_children);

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
        get => Platform.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Platform.Rotation.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _world; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.Invert(_world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Platform.Rotation.ToEuler(Rotation);
        set => Rotation = Platform.Rotation.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Platform.Rotation.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Platform.Rotation.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Platform.Rotation.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, Space space = Space.Self)
        => Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Platform.Rotation.Euler(eulers);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = Platform.Rotation.AngleAxis(angle, axis);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Platform.Rotation.AngleAxis(angle, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Platform.Rotation.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void SetParent(Transform? parent) => SetParent(parent, true);

    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        if (parent != null && (parent == this || parent.IsChildOf(this)))
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant.");
        if (parent != null && parent.World != World)
            throw new InvalidOperationException("Cannot parent across worlds.");

        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        World.Registry.Touch();
        CarryUiStale();

        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : Vector3.Transform(pos, parent.WorldToLocalMatrix);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();

        if (parent != null && parent.GameObject._scene != GameObject._scene && !GameObject.IsAsset)
            foreach (var go in Hierarchy.DepthFirst(GameObject, true)) go._scene = parent.GameObject._scene;

        bool nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) World.Lifecycle.HierarchyActiveChanged(GameObject, nowActive);
        OnParentChanged();
        if (!GameObject.IsAsset) NotifyParentChanged();
    }

    /// <summary>Tells the moved object's components and those below it, whose parents changed with it.</summary>
    void NotifyParentChanged()
    {
        foreach (var go in Hierarchy.DepthFirst(GameObject, true).ToArray())
            foreach (var c in go.Components.ToArray())
                if (c is ITransformParentChangedHandler h && c.IsAlive) World.Guard(h.OnTransformParentChanged);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Called after the parent changes; UI transforms recompute their layout.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called when the parent's transform component was replaced by another (same object, same place).</summary>
    internal virtual void OnParentReplaced() { }

    /// <summary>Called when this transform's own local pose was written.</summary>
    internal virtual void OnLocalPoseChanged() { }

    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == parent) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? World.Registry.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        MarkHitStale();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names separated by '/'; inactive children included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (!c._destroyed && c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var go in Hierarchy.DepthFirst(GameObject, true))
            if (go != GameObject && go.Name == name) return go.Transform;
        return null;
    }

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    internal void MarkDirty()
    {
        _changedAt = NextStamp();
        _dirty = true;
        MarkHitStale();
        MarkChildrenDirty();
        OnLocalPoseChanged();
    }

    void MarkChildrenDirty()
    {
        // Nothing here changes the list: a span skips the enumerator's checks on a walk that runs for every moved car.
        foreach (var c in CollectionsMarshal.AsSpan(_children))
        {
            if (c._dirty) continue;
            c._dirty = true;
            c.MarkChildrenDirty();
        }
    }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _world = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }
}

public enum Space { World, Self }

/// <summary>A component that hears when its object, or an object above it, is put under another parent.</summary>
public interface ITransformParentChangedHandler
{
    void OnTransformParentChanged();
}
