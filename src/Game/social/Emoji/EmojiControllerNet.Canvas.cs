/*
 * Keeps the world canvas that holds the emojis in a place where it can be drawn, and reports a
 * faulty set-up. MakeCanvasParentSafe runs in Awake and again before a play while
 * autoDetachFromLocalUI is on, moving the canvas to HeadAnchor if ParentChainIsSafe refuses its
 * ancestors. MakeCanvasActive follows it in StartPlayLocal, so render mode and active state are
 * put right on the canvas's final parent. ValidateSetup runs from Start and, apart from the render
 * mode, only logs.
 */
using System.Globalization;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

namespace Game.Social.Emoji;

public sealed partial class EmojiControllerNet
{
    /// <summary>Moves the canvas under the head anchor when an ancestor would hide it on other phones.</summary>
    void MakeCanvasParentSafe()
    {
        if (worldEmojiCanvas == null || ParentChainIsSafe(worldEmojiCanvas.Transform, logOnly: false)) return;
        var anchor = HeadAnchor();
        worldEmojiCanvas.Transform.SetParent(anchor, true);
        worldEmojiCanvas.GameObject.SetActive(true);
        Log(LogLevel.Normal, "[EmojiDiag] -> World canvas güvenli ankora taşındı: " + PathOf(anchor));
    }

    /// <summary>Whether no ancestor of <paramref name="canvas"/> is a screen-space canvas, owner-only UI or inactive.</summary>
    bool ParentChainIsSafe(Transform canvas, bool logOnly)
    {
        // Starts at the parent, so the canvas's own render mode and active flag are not judged
        // here; MakeCanvasActive handles those. A canvas without a parent passes.
        for (var a = canvas.Parent; a != null; a = a.Parent)
        {
            // One ancestor yields one message, the first case that matches, and the walk ends at
            // the nearest dangerous ancestor; others higher up stay unreported.
            string? danger = null;
            if (a.GameObject.GetComponent<Canvas>() is { } c && c.RenderMode != RenderMode.WorldSpace)
                danger = "[EmojiDiag] Tehlike: World canvas, SCREEN-SPACE Canvas altında! Parent=" + PathOf(a);
            else if (a.GameObject.Components.FirstOrDefault(IsOwnerOnlyUi) is { } ui)
                danger = "[EmojiDiag] Tehlike: OwnerOnly/LocalUI komponenti bulundu: " + ui.GetType().Name + " @ " + PathOf(a);
            else if (!a.GameObject.ActiveSelf)
                danger = "[EmojiDiag] Tehlike: Parent pasif: " + PathOf(a);
            if (danger == null) continue;
            Log(LogLevel.ErrorsOnly, danger);
            // logOnly silences just this announcement. The result is the same either way, and
            // moving the canvas is left to the caller.
            if (!logOnly) Log(LogLevel.Normal, "[EmojiDiag] -> Otomatik ayrılacak (autoDetachFromLocalUI=ON).");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Compared as substrings of a lower-cased name, so an entry containing a capital would never
    /// match.
    /// </summary>
    static readonly string[] HeadNames = ["head", "neck", "mixamorig:head", "bip001 head"];

    /// <summary>The hint, else the first object named like a head or neck, else a new anchor at a head's height.</summary>
    public Transform HeadAnchor()
    {
        if (emojiAnchorHint != null) return emojiAnchorHint;
        // Own object first, then depth-first with parents before children: where a neck bone is
        // the parent of the head bone, the neck is returned.
        foreach (var t in Below(Transform).Prepend(Transform))
        {
            string n = t.Name.ToLowerInvariant();
            if (HeadNames.Any(n.Contains)) return t;
        }
        // A floor that the measurements below can only raise: a 2.2 high capsule gives 1.98, and a
        // 2.5 high skin then lifts it to 2.0.
        float h = 1.8f;
        if (GameObject.GetComponentInChildren<CapsuleCollider>(true) is { } capsule) h = MathF.Max(h, 0.9f * capsule.Height);
        if (GameObject.GetComponentInChildren<CharacterController>(true) is { } cc) h = MathF.Max(h, 0.9f * cc.Height);
        if (GameObject.GetComponentInChildren<SkinnedMeshRenderer>(true) is { } skin) h = MathF.Max(h, 0.8f * skin.Bounds.size.Y);
        var go = new GameObject("EmojiAnchor") { Layer = GameObject.Layer };
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = new System.Numerics.Vector3(fallbackAnchorOffset.X, h + fallbackAnchorOffset.Y, fallbackAnchorOffset.Z);
        return go.Transform;
    }

    void MakeCanvasActive()
    {
        if (worldEmojiCanvas == null) { Log(LogLevel.ErrorsOnly, "[Emoji] worldEmojiCanvas atanmadı!"); return; }
        if (worldEmojiCanvas.RenderMode != RenderMode.WorldSpace)
        {
            Log(LogLevel.ErrorsOnly, $"[EmojiDiag] Canvas render mode={worldEmojiCanvas.RenderMode} (world space olmalı).");
            worldEmojiCanvas.RenderMode = RenderMode.WorldSpace;
        }
        if (worldEmojiCanvas.GameObject.ActiveInHierarchy) return;
        Log(LogLevel.ErrorsOnly, "[EmojiDiag] Canvas veya parent zinciri INACTIVE! (Emoji görünmez)");
        Log(LogLevel.ErrorsOnly, "[EmojiDiag] Pasif Parent(lar): " + InactiveChain(worldEmojiCanvas.Transform));
        // Sets the canvas's own flag only; an inactive ancestor is what MakeCanvasParentSafe moves
        // it away from.
        worldEmojiCanvas.GameObject.SetActive(true);
    }

    static string InactiveChain(Transform from)
    {
        var names = new List<string>();
        // Tests ActiveSelf, so it names the objects that are switched off themselves, nearest
        // first and the start included, not those merely hidden by a parent.
        for (var t = from; t != null; t = t.Parent) if (!t.GameObject.ActiveSelf) names.Add(t.Name);
        return string.Join(" -> ", names);
    }

    /// <summary>Writes what is wrong with the set-up (canvas, layer, cameras, emoji slots) to the log, and repairs the render mode.</summary>
    public void ValidateSetup()
    {
        Log(LogLevel.Normal, "[EmojiDiag] ==== VALIDATE START ====");
        var canvas = worldEmojiCanvas;
        if (canvas == null) { Log(LogLevel.ErrorsOnly, "[EmojiDiag] worldEmojiCanvas atanmadı!"); return; }
        if (canvas.RenderMode != RenderMode.WorldSpace)
        {
            Log(LogLevel.ErrorsOnly, $"[EmojiDiag] Canvas render mode={canvas.RenderMode} (world space olmalı).");
            canvas.RenderMode = RenderMode.WorldSpace;
            Log(LogLevel.Normal, "[EmojiDiag] -> render mode world space yapıldı.");
        }
        // Reported but not repaired here; a play does that when forceEnableWorldCanvasOnPlay is
        // set.
        if (!canvas.GameObject.ActiveInHierarchy)
        {
            Log(LogLevel.ErrorsOnly, "[EmojiDiag] Canvas HİYERARŞİDE PASİF: " + PathOf(canvas.Transform));
            Log(LogLevel.ErrorsOnly, "[EmojiDiag] Pasif Parent(lar): " + InactiveChain(canvas.Transform));
        }
        // Called for its log line; the result is ignored and nothing moves.
        ParentChainIsSafe(canvas.Transform, logOnly: true);
        int layer = canvas.GameObject.Layer;
        Log(LogLevel.Normal, string.Format(CultureInfo.InvariantCulture, "[EmojiDiag] Canvas Layer='{0}' ({1})", Layers.LayerToName(layer), layer));
        var cams = Camera.AllCameras.Where(c => c.IsActiveAndEnabled).ToList();
        // A camera draws the canvas only if the layer's bit is in its mask: layer 5 needs bit
        // 0x00000020.
        foreach (var cam in cams)
            Log(LogLevel.Normal, string.Format(CultureInfo.InvariantCulture, "[EmojiDiag] Camera '{0}' seesLayer={1} cullingMask=0x{2:X8}", cam.Name, (cam.CullingMask & (1 << layer)) != 0, cam.CullingMask));
        if (cams.Count == 0) Log(LogLevel.ErrorsOnly, "[EmojiDiag] Aktif kamera yok!");
        for (int i = 0; i < emojiItems.Length; i++)
        {
            var item = emojiItems[i];
            // StartPlayLocal refuses to show an empty slot.
            if (item == null) Log(LogLevel.ErrorsOnly, $"[EmojiDiag] EmojiItems[{i}] NULL!");
            else if (!item.Transform.IsChildOf(canvas.Transform)) Log(LogLevel.ErrorsOnly, $"[EmojiDiag] EmojiItems[{i}] worldEmojiCanvas altında değil! Path={PathOf(item.Transform)}");
        }
        Log(LogLevel.Normal, "[EmojiDiag] ==== VALIDATE END ====");
    }
}
