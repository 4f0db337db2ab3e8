using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Pointer hits. A still pointer over a UI that did not change gets the hits it got before: each screen or camera
/// canvas keeps its last hits per pointer and walks its tree again only when the pointer moved, its button changed,
/// or something below the root canvas changed (flagged on the transforms, see <see cref="Transform.MarkHitStale"/>),
/// or an object was made, destroyed, moved to another parent or switched on or off. Canvases in the world also keep
/// them while they and the camera stand still, and are not walked where the pointer's line passes by all they show.
/// </summary>
public sealed partial class UISystem
{
    /// <summary>Canvas trees walked for pointer hits since the world began (what the kept hits save).</summary>
    internal long HitWalks { get; private set; }

    readonly List<Canvas> _hitOrder = new();
    readonly List<RaycastResult> _hitScratch = new();
    bool _raycasting;
    bool _walkUncacheable;

    /// <summary>Every graphic under a screen point that takes pointers, front to back.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results) => Raycast(screenPoint, results, -1, false);

    /// <summary><see cref="Raycast(Vector2, List{RaycastResult})"/> for one pointer of the event system, whose
    /// hits are kept while its position and button stay and the UI does not change.</summary>
    internal void Raycast(Vector2 screenPoint, List<RaycastResult> results, int pointer, bool pressed)
    {
        RefreshOncePerFrame();
        results.Clear();
        // A graphic's own hit test may ask again: the inner call works on its own lists.
        bool nested = _raycasting;
        _raycasting = true;
        try
        {
            var order = nested ? new List<Canvas>() : _hitOrder;
            var hits = nested ? new List<RaycastResult>() : _hitScratch;
            order.Clear();
            order.AddRange(SortedCanvases());
            long hierarchy = _world.HierarchyVersion;
            Ray ray = default;
            Camera? rayCamera = null;
            bool rayKnown = false;
            for (int ci = order.Count - 1; ci >= 0; ci--)
            {
                var canvas = order[ci];
                var root = canvas.RootCanvas;
                var rootGo = root.GameObject;
                if (rootGo.GetComponent<GraphicRaycaster>() is { } gr && !gr.IsActiveAndEnabled) continue;
                var cam = canvas.EventCamera;
                if (root.RenderMode == RenderMode.WorldSpace && cam == null) continue;
                var (_, blocks, clip) = Inherited(canvas.Transform, cam);
                if (!blocks) continue;

                // A canvas in the world is met where it stands now and seen from where the camera is now: both
                // poses are part of what its kept hits were found for.
                bool inWorld = root.RenderMode == RenderMode.WorldSpace;
                var memo = inWorld || root.Hits.AlignedAsDriven(root) ? canvas.Hits.Memo(pointer) : null;
                bool camAlive = cam != null && cam.IsAlive;
                long generation = memo != null ? root.Hits.Generation(root, hierarchy) : 0;
                if (memo != null)
                {
                    var key = new HitKey(screenPoint, pressed, root, generation, cam, camAlive ? cam!.ProjectionMatrix : default,
                        camAlive ? cam!.PixelRect : default, clip,
                        inWorld ? canvas.Transform.LocalToWorldMatrix : default, inWorld && camAlive ? cam!.Transform.LocalToWorldMatrix : default);
                    if (memo.Valid && memo.Key == key)
                    {
                        foreach (var r in memo.Hits) results.Add(Result(r.GameObject, r.Graphic, canvas, screenPoint, cam, r.Depth));
                        continue;
                    }
                    memo.Key = key;
                    memo.Valid = false;
                }

                hits.Clear();
                int depth = 0;
                // Canvases seen by one camera share its ray (the world's canvases all use the main camera).
                if (!rayKnown || !ReferenceEquals(cam, rayCamera))
                {
                    ray = RectTransformUtility.ScreenPointToRay(cam, screenPoint);
                    rayCamera = cam;
                    rayKnown = true;
                }
                // The camera moves every frame while driving: a world canvas the pointer's line passes by has no hits.
                if (inWorld && memo != null && canvas.Hits.LineMisses(canvas, root.Hits.ContentGeneration, ray))
                {
                    memo.Hits.Clear();
                    memo.Valid = true;
                    continue;
                }
                _walkUncacheable = false;
                HitWalks++;
                HitTree(canvas.Transform, canvas.Transform, screenPoint, cam, ray, clip, canvas, hits, ref depth);
                int first = results.Count;
                for (int i = hits.Count - 1; i >= 0; i--) results.Add(hits[i]);
                if (memo != null && !_walkUncacheable)
                {
                    memo.Hits.Clear();
                    for (int i = first; i < results.Count; i++) memo.Hits.Add(results[i]);
                    memo.Valid = true;
                }
            }
        }
        finally { _raycasting = nested; }
    }

    /// <summary>What kept hits were found for; any difference means walking the canvas again.</summary>
    internal readonly record struct HitKey(Vector2 Point, bool Pressed, Canvas Root, long Generation, Camera? Camera,
        Matrix4x4 Projection, Rect PixelRect, Rect? Clip, Matrix4x4 CanvasPose, Matrix4x4 CameraPose);

    internal sealed class HitMemo
    {
        public int Pointer;
        public bool Valid;
        public HitKey Key;
        public readonly List<RaycastResult> Hits = new();
    }

    static RaycastResult Result(GameObject go, Graphic g, Canvas canvas, Vector2 p, Camera? cam, int depth)
    {
        RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, p, cam, out var world);
        float distance = cam != null ? Vector3.Distance(cam.Transform.Position, world) : 0f;
        return new RaycastResult(go, g, canvas, p, world, distance, canvas.SortingOrder, depth);
    }

    void HitTree(Transform t, Transform root, Vector2 p, Camera? cam, in Ray ray, Rect? clip, Canvas canvas, List<RaycastResult> hits, ref int depth)
    {
        var go = t.GameObject;
        // Below the root the parent was active, so the object's own flag decides.
        if (t == root ? !go.ActiveInHierarchy : go._destroyed || !go._activeSelf) return;
        // One look at the components answers the nested canvas, the groups, the masks and whether any graphic is here.
        Canvas? nested = null;
        bool blocks = true, clips = false, graphics = false;
        foreach (var comp in go.Components)
        {
            switch (comp)
            {
                case Canvas cv when nested == null && !cv._destroyed: nested = cv; break;
                case CanvasGroup g when g.IsActiveAndEnabled: blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts; break;
                case RectMask2D or Mask when ((Behaviour)comp).IsActiveAndEnabled: clips = true; break;
                case Graphic: graphics = true; break;
            }
        }
        if (t != root && nested != null && (!nested.Enabled || nested.OverrideSorting)) return;
        if (!blocks) return;
        // Outside the clip nothing here or below can be hit: the children's clips lie inside this one.
        if (clip is { } c && !(p.X >= c.xMin && p.X <= c.xMax && p.Y >= c.yMin && p.Y <= c.yMax)) return;
        if (graphics)
        {
            foreach (var comp in go.Components)
            {
                if (comp is not Graphic g || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
                depth++;
                // A graphic with a hit test of its own may answer from state nobody flags: its canvas keeps no hits.
                if (g.OwnsRaycast) _walkUncacheable = true;
                if (!g.Hit(p, cam, ray)) continue;
                hits.Add(Result(go, g, canvas, p, cam, depth));
            }
        }
        if (t.ChildCount == 0) return;
        var childClip = clips ? ClipOf(go, t, clip, cam) : clip;
        foreach (var child in t.Children) HitTree(child, root, p, cam, ray, childClip, canvas, hits, ref depth);
    }
}

/// <summary>A canvas's side of the kept hits: where the last refresh placed it (root canvases), how far its tree
/// has changed, and the hits kept per pointer. A copied canvas starts without any.</summary>
internal sealed class CanvasHits : IEngineCloneable
{
    bool _placed;
    Vector3 _position, _cameraPosition;
    Quaternion _rotation, _cameraRotation;
    Camera? _camera;
    long _generation, _hierarchy = -1;
    List<UISystem.HitMemo>? _memos;

    public object CloneFor(Func<EngineObject?, EngineObject?> map) => new CanvasHits();

    /// <summary>Notes where a refresh has just placed a root canvas and the camera it follows.</summary>
    public void Record(RectTransform rt, Camera? cam)
    {
        _placed = true;
        _position = rt.Position;
        _rotation = rt.Rotation;
        _camera = cam;
        _cameraPosition = cam != null ? cam.Transform.Position : default;
        _cameraRotation = cam != null ? cam.Transform.Rotation : default;
    }

    /// <summary>Nothing moved the root canvas or its camera since it was placed: the two stand as they did then,
    /// so a screen point meets the canvas where it did.</summary>
    public bool AlignedAsDriven(Canvas root)
    {
        var cam = root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is { } wc && wc.IsAlive ? wc : null;
        var rt = root.RectTransform;
        if (!_placed || !ReferenceEquals(cam, _camera) || rt.Position != _position || rt.Rotation != _rotation) return false;
        return cam == null || (cam.Transform.Position == _cameraPosition && cam.Transform.Rotation == _cameraRotation);
    }

    /// <summary>Moves on whenever anything below the root canvas changed that a hit may read.</summary>
    public long Generation(Canvas root, long hierarchyVersion)
    {
        if (_hierarchy != hierarchyVersion)
        {
            // Objects may have been hung in without flags on their way up: clear the whole tree.
            _hierarchy = hierarchyVersion;
            _generation++;
            ContentGeneration++;
            Clear(root.Transform, all: true);
        }
        else if (root.Transform._hitStale)
        {
            _generation++;
            // A billboard turns its root every frame: that alone leaves the tree as it stands on the root.
            if (!OnlyRootMoved(root.Transform)) ContentGeneration++;
            Clear(root.Transform, all: false);
        }
        return _generation;
    }

    /// <summary>Moves on with <see cref="Generation"/> except when only the root's own pose changed.</summary>
    public long ContentGeneration { get; private set; }

    static bool OnlyRootMoved(Transform root)
    {
        foreach (var c in root._children) if (c._hitStale) return false;
        foreach (var comp in root.GameObject.Components) if (comp is Graphic or Mask or RectMask2D or CanvasGroup) return false;
        return true;
    }

    // What a world canvas's graphics cover, in the canvas's own space, for the content they were measured at.
    long _boundsGeneration = -1;
    bool _bounded;
    Vector3 _min, _max;

    /// <summary>Whether the pointer's line, taken both ways, passes by every graphic of this world canvas (nothing
    /// below it can then be hit). A tree with a graphic that tests hits its own way has no bounds.</summary>
    public bool LineMisses(Canvas canvas, long contentGeneration, in Ray ray)
    {
        if (_boundsGeneration != contentGeneration)
        {
            _boundsGeneration = contentGeneration;
            Measure(canvas);
        }
        if (!_bounded) return false;
        if (!Matrix4x4.Invert(canvas.Transform.LocalToWorldMatrix, out var toLocal)) return false;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = _min[axis], hi = _max[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return true;
                continue;
            }
            float t0 = (lo - oa) / da, t1 = (hi - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return true;
        }
        return false;
    }

    void Measure(Canvas canvas)
    {
        _bounded = Matrix4x4.Invert(canvas.Transform.LocalToWorldMatrix, out var toCanvas);
        _min = new Vector3(float.PositiveInfinity);
        _max = new Vector3(float.NegativeInfinity);
        if (_bounded) Measure(canvas.Transform, toCanvas);
        if (!_bounded || _min.X > _max.X) return;
        // A margin for the rounding between the poses measured here and those a later walk meets.
        var pad = (_max - _min) * 1e-3f + new Vector3(1e-3f);
        _min -= pad;
        _max += pad;
    }

    // Every graphic counts, shown or not, targets or not: their switches are not part of the content's stamp.
    void Measure(Transform t, in Matrix4x4 toCanvas)
    {
        foreach (var comp in t.GameObject.Components)
        {
            if (comp is not Graphic g) continue;
            if (g.OwnsRaycast) { _bounded = false; return; }
            if (t is not RectTransform rt) continue;
            var r = rt.Rect;
            var p = g.RaycastPadding;
            float x0 = r.xMin + MathF.Min(p.X, 0f), x1 = r.xMax - MathF.Min(p.Z, 0f);
            float y0 = r.yMin + MathF.Min(p.Y, 0f), y1 = r.yMax - MathF.Min(p.W, 0f);
            var m = rt.LocalToWorldMatrix * toCanvas;
            Include(Vector3.Transform(new Vector3(x0, y0, 0), m));
            Include(Vector3.Transform(new Vector3(x1, y0, 0), m));
            Include(Vector3.Transform(new Vector3(x0, y1, 0), m));
            Include(Vector3.Transform(new Vector3(x1, y1, 0), m));
        }
        foreach (var c in t._children)
        {
            Measure(c, toCanvas);
            if (!_bounded) return;
        }
    }

    void Include(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) { _bounded = false; return; }
        _min = Vector3.Min(_min, v);
        _max = Vector3.Max(_max, v);
    }

    static void Clear(Transform t, bool all)
    {
        if (!t._hitStale && !all) return;
        t._hitStale = false;
        foreach (var c in t._children) Clear(c, all);
    }

    /// <summary>The kept hits of one pointer on this canvas (a few pointers at most are kept).</summary>
    public UISystem.HitMemo Memo(int pointer)
    {
        _memos ??= new List<UISystem.HitMemo>();
        foreach (var m in _memos) if (m.Pointer == pointer) return m;
        if (_memos.Count >= 8) _memos.RemoveAt(0);
        var memo = new UISystem.HitMemo { Pointer = pointer };
        _memos.Add(memo);
        return memo;
    }
}
