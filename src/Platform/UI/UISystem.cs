using System.Numerics;
using Platform.Input;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// The UI of one world: its canvases in drawing order, its event systems, the once-per-frame refresh (canvas
/// sizes, rectangles, layouts), the draw list the desktop paints and the pointer hits the event system uses.
/// </summary>
public sealed partial class UISystem
{
    static readonly PerWorld<UISystem?> Slot = new();

    readonly World _world;
    readonly List<Canvas> _canvases = new();
    readonly List<WorldText> _worldTexts = new();
    internal readonly List<EventSystem> EventSystems = new();
    readonly List<Canvas> _sorted = new();
    bool _sortedDirty = true;
    bool _layoutDirty = true;
    bool _refreshing;
    int _refreshedFrame = -1;
    bool _fontChecked;

    UISystem(World world) => _world = world;

    public static UISystem Of(World world)
    {
        var s = Slot.Get(world);
        if (s == null)
        {
            s = new UISystem(world);
            Slot.Set(world, s);
        }
        return s;
    }

    internal static void MarkLayoutDirty(World? world)
    {
        if (world != null) Of(world)._layoutDirty = true;
    }

    // Root canvases whose own elements asked for a layout pass; the others keep theirs.
    readonly HashSet<Canvas> _dirtyRoots = new();

    /// <summary>Asks for a layout pass of the root canvas above <paramref name="element"/> only (all of them when
    /// it hangs under none).</summary>
    internal static void MarkLayoutDirty(Component element)
    {
        var world = element.World;
        if (world == null) return;
        Canvas? root = null;
        for (var t = element.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
        var ui = Of(world);
        if (root == null) ui._layoutDirty = true;
        else ui._dirtyRoots.Add(root);
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _sortedDirty = _layoutDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _sortedDirty = true;
    }

    internal void Register(WorldText t) { if (!_worldTexts.Contains(t)) _worldTexts.Add(t); }
    internal void Unregister(WorldText t) => _worldTexts.Remove(t);

    /// <summary>The first active event system; it alone serves the pointers.</summary>
    public EventSystem? CurrentEventSystem
    {
        get
        {
            foreach (var e in EventSystems) if (e.IsActiveAndEnabled) return e;
            return null;
        }
    }

    (int w, int h) ScreenSize()
    {
        var input = _world.GetSystem<InputSystem>();
        return input != null ? (input.ScreenWidth, input.ScreenHeight) : (1280, 720);
    }

    internal void RefreshOncePerFrame()
    {
        if (_refreshedFrame != _world.Time.FrameCount || _layoutDirty || _dirtyRoots.Count > 0) Refresh();
    }

    /// <summary>Sizes the root canvases, places every rectangle and runs the layouts that are due.</summary>
    public void Refresh()
    {
        if (_refreshing) return;
        _refreshing = true;
        try
        {
            CheckFont();
            var (w, h) = ScreenSize();
            // Callbacks of the passes may add or remove canvases: walk a copy (Refresh does not nest).
            _refreshList.Clear();
            _refreshList.AddRange(_canvases);
            foreach (var c in _refreshList)
            {
                if (!c.IsAlive || !c.IsRootCanvas) continue;
                if (c.GetComponent<CanvasScaler>() is { } scaler && scaler.IsActiveAndEnabled) c.ScaleFactor = scaler.Compute(w, h);
                c.UpdateRoot(w, h);
                RectTransform.SyncRoot(c.RectTransform);
            }
            if (_layoutDirty || _dirtyRoots.Count > 0)
            {
                // A canvas marked and since put under another one leaves its root unknown: lay out them all.
                bool all = _layoutDirty;
                foreach (var c in _dirtyRoots) all |= !c.IsAlive || !c.IsRootCanvas;
                _layoutDirty = false;
                _refreshList.Clear();
                _refreshList.AddRange(_canvases);
                foreach (var c in _refreshList)
                    if (c.IsAlive && c.IsRootCanvas && (all || _dirtyRoots.Contains(c))) LayoutRebuilder.Rebuild(c.RectTransform);
                // What the passes themselves asked for is done by them.
                _layoutDirty = false;
                _dirtyRoots.Clear();
            }
            _refreshedFrame = _world.Time.FrameCount;
        }
        finally
        {
            _refreshing = false;
            _refreshList.Clear();
        }
    }

    readonly List<Canvas> _refreshList = new();

    void CheckFont()
    {
        if (_fontChecked) return;
        _fontChecked = true;
        if (Font.Default.LoadError is { } err) _world.Log.Add(LogLevel.Error, "[UI] " + err);
    }

    // ---- order --------------------------------------------------------------------------------------

    /// <summary>Canvases that decide their own drawing order (roots and nested ones with their own sorting), back to front.</summary>
    internal IReadOnlyList<Canvas> SortedCanvases()
    {
        // The keys are read once per canvas, not once per comparison: the rank climbs the hierarchy.
        _sortKeys.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsAlive && c.IsActiveAndEnabled && (c.IsRootCanvas || c.OverrideSorting))
                _sortKeys.Add(new SortKey(c, Rank(c), c.SortingOrder, c.PlaneDistance, i));
        }
        _sortKeys.Sort(CompareKeys);
        _sorted.Clear();
        foreach (var k in _sortKeys) _sorted.Add(k.Canvas);
        _sortedDirty = false;
        return _sorted;
    }

    readonly record struct SortKey(Canvas Canvas, int Rank, int SortingOrder, float PlaneDistance, int Index);

    readonly List<SortKey> _sortKeys = new();

    static readonly Comparison<SortKey> CompareKeys = static (a, b) =>
    {
        if (a.Rank != b.Rank) return a.Rank.CompareTo(b.Rank);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        if (a.Rank == 1 && a.PlaneDistance != b.PlaneDistance) return b.PlaneDistance.CompareTo(a.PlaneDistance);
        return a.Index.CompareTo(b.Index);
    };

    static int Rank(Canvas c) => c.RootCanvas.RenderMode switch
    {
        RenderMode.WorldSpace => 0,
        RenderMode.ScreenSpaceCamera => c.RootCanvas.WorldCamera != null ? 1 : 2,
        _ => 2,
    };

    internal int RenderOrderOf(Canvas c)
    {
        var list = SortedCanvases();
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }

    // ---- drawing ------------------------------------------------------------------------------------

    /// <summary>Fills <paramref name="list"/> with this frame's UI, back to front: texts in the world, then canvases.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        RefreshOncePerFrame();
        list.Clear();
        var mesher = new UiMesher { List = list };
        var main = Camera.Main;
        if (main != null)
        {
            var texts = _worldTexts.Where(t => t.IsActiveAndEnabled).OrderByDescending(t => Vector3.DistanceSquared(t.Transform.Position, main.Transform.Position));
            foreach (var t in texts) _world.Guard(() => t.Populate(mesher, main));
        }
        foreach (var canvas in SortedCanvases().ToArray())
        {
            var cam = canvas.EventCamera;
            if (canvas.RootCanvas.RenderMode == RenderMode.WorldSpace && cam == null) continue;
            var (alpha, _, clip) = Inherited(canvas.Transform, cam);
            mesher.Project = cam == null ? null : w => cam.WorldToScreenPoint(w);
            DrawTree(canvas.Transform, canvas.Transform, mesher, alpha, clip, cam);
        }
    }

    void DrawTree(Transform t, Transform root, UiMesher m, float alpha, Rect? clip, Camera? cam)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (t != root && go.GetComponent<Canvas>() is { } nested && (!nested.Enabled || nested.OverrideSorting)) return;
        alpha = GroupAlpha(go, alpha);
        if (alpha <= 0f) return;

        var mask = go.GetComponent<Mask>();
        bool masking = mask != null && mask.IsActiveAndEnabled;
        foreach (var comp in go.Components)
        {
            if (comp is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (masking && !mask!.ShowMaskGraphic) continue;
            m.LocalToWorld = t.LocalToWorldMatrix;
            m.Clip = clip;
            m.Alpha = alpha;
            m.PixelsPerUnit = PixelsPerUnit(t, cam);
            _world.Guard(() => g.Populate(m));
        }
        var childClip = ClipOf(go, t, clip, cam);
        foreach (var child in t.Children) DrawTree(child, root, m, alpha, childClip, cam);
    }

    static float GroupAlpha(GameObject go, float alpha)
    {
        foreach (var comp in go.Components)
            if (comp is CanvasGroup g && g.IsActiveAndEnabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        return alpha;
    }

    static Rect? ClipOf(GameObject go, Transform t, Rect? clip, Camera? cam)
    {
        bool clips = false;
        foreach (var comp in go.Components)
            if (comp is RectMask2D or Mask && ((Behaviour)comp).IsActiveAndEnabled) clips = true;
        if (!clips || t is not RectTransform rt) return clip;
        return Label.Intersect(clip, RectTransformUtility.ScreenRect(rt, cam));
    }

    /// <summary>Alpha, hit blocking and clip that an element gets from its ancestors.</summary>
    static (float alpha, bool blocks, Rect? clip) Inherited(Transform t, Camera? cam)
    {
        (float alpha, bool blocks, Rect? clip) state = (1f, true, null);
        if (t.Parent != null) Accumulate(t.Parent, cam, ref state);
        return state;
    }

    /// <summary>Folds the ancestors in from the root down to <paramref name="t"/>.</summary>
    static void Accumulate(Transform t, Camera? cam, ref (float alpha, bool blocks, Rect? clip) state)
    {
        if (t.Parent != null) Accumulate(t.Parent, cam, ref state);
        var go = t.GameObject;
        state.alpha = GroupAlpha(go, state.alpha);
        state.blocks = GroupBlocks(go, state.blocks);
        state.clip = ClipOf(go, t, state.clip, cam);
    }

    static bool GroupBlocks(GameObject go, bool blocks)
    {
        foreach (var comp in go.Components)
            if (comp is CanvasGroup g && g.IsActiveAndEnabled) blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        return blocks;
    }

    /// <summary>Screen pixels per unit of an element's own space.</summary>
    static float PixelsPerUnit(Transform t, Camera? cam)
    {
        var m = t.LocalToWorldMatrix;
        if (cam == null) return MathF.Max(1e-4f, new Vector2(m.M21, m.M22).Length());
        var a = cam.WorldToScreenPoint(m.Translation);
        var b = cam.WorldToScreenPoint(Vector3.Transform(Vector3.UnitY, m));
        float d = new Vector2(b.X - a.X, b.Y - a.Y).Length();
        return float.IsFinite(d) ? Math.Clamp(d, 1e-3f, 64f) : 1f;
    }
}

/// <summary>A graphic under a pointer: the object hit, where on the screen and in the world.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition,
    Vector3 WorldPosition, float Distance, int SortingOrder, int Depth)
{
    public bool IsValid => GameObject != null;
}
