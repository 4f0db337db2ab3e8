using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Pointer hits. A still pointer over a UI that did not change gets the hits it got before: each screen or camera
/// canvas keeps its last hits per pointer and walks its tree again only when the pointer moved, its button changed,
/// or something below the root canvas changed (flagged on the transforms, see <see cref="Transform.MarkHitStale"/>),
/// or an object was made, destroyed, moved to another parent or switched on or off. Canvases in the world move with
/// their objects and are walked every time.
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

                var memo = root.RenderMode != RenderMode.WorldSpace && root.Hits.AlignedAsDriven(root) ? canvas.Hits.Memo(pointer) : null;
                if (memo != null)
                {
                    var key = new HitKey(screenPoint, pressed, root, root.Hits.Generation(root, hierarchy), cam, cam != null && cam.IsAlive ? cam.ProjectionMatrix : default,
                        cam != null && cam.IsAlive ? cam.PixelRect : default, clip);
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
        Matrix4x4 Projection, Rect PixelRect, Rect? Clip);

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
            Clear(root.Transform, all: true);
        }
        else if (root.Transform._hitStale)
        {
            _generation++;
            Clear(root.Transform, all: false);
        }
        return _generation;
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
