using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed in its parent's rectangle by anchors (shares of the parent's
/// size, 0..1 from the bottom-left), an anchored position of its pivot from the anchor point, and a size delta added
/// to the anchored span. The element's position follows its parent's rectangle when that changes size. Writing the
/// plain local position directly is understood as moving the anchored position.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100f, 100f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _appliedLocal;
    bool _applied;
    Vector2 _lastSize = new(float.NaN, float.NaN);
    // Placing again is due: a local position written from outside, a new parent transform, never placed yet.
    // Changes of this rectangle's own values and of its parent's size place it at once instead.
    bool _needsSync = true;
    bool _placing;

    public RectTransform? ParentRect => Parent as RectTransform;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { Sync(); _anchorMin = value; Changed(sizeMayChange: true); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { Sync(); _anchorMax = value; Changed(sizeMayChange: true); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { Sync(); _pivot = value; Changed(sizeMayChange: true); }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { Sync(); _sizeDelta = value; Changed(sizeMayChange: true); }
    }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Changed(sizeMayChange: false); }
    }

    public Vector3 AnchoredPosition3D
    {
        get { Sync(); return new Vector3(_anchoredPosition, LocalPosition.Z); }
        set
        {
            Sync();
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            Place(new Vector3(lp.X, lp.Y, value.Z));
            _appliedLocal = new Vector2(lp.X, lp.Y);
            Changed(sizeMayChange: false);
        }
    }

    /// <summary>Lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var change = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
            Changed(sizeMayChange: true);
        }
    }

    /// <summary>Upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var change = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
            Changed(sizeMayChange: true);
        }
    }

    /// <summary>The rectangle in this element's own space: its pivot is at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot * size, size);
        }
    }

    Vector2 Size
    {
        get
        {
            var p = ParentRect;
            var parentSize = p?.Size ?? Vector2.Zero;
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        var pr = p.Rect;
        return pr.position + pr.size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var sd = SizeDelta;
        int i = (int)axis;
        float span = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Anchors the element to one edge of its parent, <paramref name="inset"/> away from it, <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Sync();
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        if (axis == 0) { _anchorMin.X = anchor; _anchorMax.X = anchor; _sizeDelta.X = size; }
        else { _anchorMin.Y = anchor; _anchorMax.Y = anchor; _sizeDelta.Y = size; }
        float piv = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = end ? -inset - size * (1f - piv) : inset + size * piv;
        if (axis == 0) _anchoredPosition.X = pos; else _anchoredPosition.Y = pos;
        Changed(sizeMayChange: true);
    }

    /// <summary>Corners in this element's space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space (for overlay canvases: screen pixels), in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Sync();
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Brings this element's position in line with its anchors and parent, and tells it about size changes.</summary>
    public void ForceUpdateRectTransforms() => SyncTree(this);

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        SyncTree(this);
    }

    /// <summary>
    /// Places the element from its anchored position. A local position written by someone else since the last
    /// placement is taken over as the new anchored position.
    /// </summary>
    internal void Sync()
    {
        var lp = LocalPosition;
        var reference = AnchorReference();
        if (_applied && (lp.X != _appliedLocal.X || lp.Y != _appliedLocal.Y))
            _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
        var want = reference + _anchoredPosition;
        if (!_applied || want.X != lp.X || want.Y != lp.Y) Place(new Vector3(want, lp.Z));
        _appliedLocal = want;
        _applied = true;
        _needsSync = false;
        CheckSize();
    }

    /// <summary>Writes the local position this rectangle computed itself: no placing is due for it.</summary>
    void Place(Vector3 localPosition)
    {
        _placing = true;
        try { LocalPosition = localPosition; }
        finally { _placing = false; }
    }

    internal override void OnLocalPoseChanged()
    {
        if (!_placing) SyncDue();
    }

    internal override void OnParentReplaced() => SyncDue();

    void SyncDue()
    {
        _needsSync = true;
        MarkUiStale();
    }

    void Changed(bool sizeMayChange)
    {
        MarkHitStale();
        var lp = LocalPosition;
        var want = AnchorReference() + _anchoredPosition;
        if (want.X != lp.X || want.Y != lp.Y) Place(new Vector3(want, lp.Z));
        _appliedLocal = want;
        _applied = true;
        if (sizeMayChange)
        {
            CheckSize();
            // Children hang from this rectangle (its size and pivot): keep them placed.
            foreach (var c in Children) if (c is RectTransform rc) SyncTree(rc);
        }
    }

    bool CheckSize()
    {
        var size = Size;
        if (size == _lastSize) return false;
        bool first = float.IsNaN(_lastSize.X);
        _lastSize = size;
        MarkHitStale();
        if (!Inert)
        {
            if (first) UISystem.MarkLayoutDirty(World);
            else
            {
                NotifyResized();
                // A size nobody lays out from (a slider's fill, a bar) costs no layout pass.
                if (LayoutRebuilder.SizeIsRead(this)) UISystem.MarkLayoutDirty(this);
            }
        }
        return true;
    }

    bool Inert => !IsAlive || GameObject.IsAsset;

    void NotifyResized()
    {
        if (!GameObject.ActiveInHierarchy) return;
        foreach (var c in GameObject.Components)
            if (c is Behaviour b && b.IsAlive && b.Enabled)
                World.Guard(b.OnRectTransformDimensionsChange);
    }

    internal static void SyncTree(RectTransform root)
    {
        root.Sync();
        foreach (var c in root.Children)
            if (c is RectTransform rc) SyncTree(rc);
            else SyncBelow(c);
    }

    static void SyncBelow(Transform t)
    {
        foreach (var c in t.Children)
            if (c is RectTransform rc) SyncTree(rc);
            else SyncBelow(c);
    }

    /// <summary>Places a root canvas (its driven values are taken over each time) and what is due below it.</summary>
    internal static void SyncRoot(RectTransform root)
    {
        root.Sync();
        if (!root._uiStale) return;
        root._uiStale = false;
        foreach (var c in root.Children) SyncStale(c);
    }

    /// <summary>Places what is due below <paramref name="t"/>: only the flagged branches are walked.</summary>
    static void SyncStale(Transform t)
    {
        if (!t._uiStale) return;
        t._uiStale = false;
        if (t is RectTransform { _needsSync: true } rt) rt.Sync();
        foreach (var c in t.Children) SyncStale(c);
    }

    /// <summary>
    /// Sets the driven values of a root canvas in one go: its size and its pose in the world (screen pixels for an
    /// overlay). A root canvas may hang under a moving object (a car's HUD): the pose is made relative to that parent,
    /// so the parent's position, turn and scale never reach the screen.
    /// </summary>
    internal void Drive(Vector2 size, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var localPosition = position;
        if (Parent is { } parent)
        {
            localPosition = Vector3.Transform(position, parent.WorldToLocalMatrix);
            rotation = Quaternion.Inverse(parent.Rotation) * rotation;
            var ps = parent.LossyScale;
            if (ps.X != 0f && ps.Y != 0f && ps.Z != 0f) scale /= ps;
        }
        // The pose follows the screen or the camera: hits, read against those, change only with the shape.
        bool hitStale = _hitStale;
        bool reshaped = _anchorMin != Vector2.Zero || _anchorMax != Vector2.Zero || _sizeDelta != size || LocalScale != scale;
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        var pivot = new Vector2(0.5f, 0.5f);
        reshaped |= _pivot != pivot;
        // The children hang from the pivot too: a moved pivot places them again even if the size stays.
        if (_pivot != pivot)
            foreach (var c in Children) if (c is RectTransform rc) rc.SyncDue();
        _pivot = pivot;
        _sizeDelta = size;
        _anchoredPosition = new Vector2(localPosition.X, localPosition.Y);
        _placing = true;
        try
        {
            if (LocalPosition != localPosition || LocalRotation != rotation)
                SetLocalPositionAndRotation(localPosition, rotation);
            if (LocalScale != scale) LocalScale = scale;
        }
        finally { _placing = false; }
        _appliedLocal = new Vector2(localPosition.X, localPosition.Y);
        _applied = true;
        if (!reshaped) _hitStale = hitStale;
        if (CheckSize()) foreach (var c in Children) if (c is RectTransform rc) SyncTree(rc);
    }
}
