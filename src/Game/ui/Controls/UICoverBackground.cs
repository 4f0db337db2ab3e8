/*
 * Stretches a picture's rectangle past its parent on one axis so that no gap shows. OnEnable looks
 * up the rectangles and the picture, optionally resets the anchors, and calls Fit; later dimension
 * changes call Fit again while the component is active. Fit depends on those cached references and
 * does nothing without both rectangles.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.UI.Controls;

/// <summary>A background picture that covers its parent whatever the screen's shape: it keeps its aspect and overflows on one axis.</summary>
public sealed class UICoverBackground : Behaviour
{
    public bool keepCentered = true;
    public bool clampToParent = true;
    public RectTransform? rt;
    public RectTransform? parentRT;
    public Image? img;
    public RawImage? raw;

    protected override void OnEnable()
    {
        rt = Transform as RectTransform;
        parentRT = rt?.ParentRect;
        img = GetComponent<Image>();
        raw = GetComponent<RawImage>();
        if (clampToParent && parentRT != null && rt != null)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
        }
        Fit();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (IsActiveAndEnabled) Fit();
    }

    bool _fitting;

    public void Fit()
    {
        if (rt == null || parentRT == null || _fitting) return;
        float w = parentRT.Rect.width, h = parentRT.Rect.height;
        if (w <= 0f || h <= 0f) return;
        // Resizing the rectangle below can raise the dimensions callback, which calls Fit again;
        // the flag cuts that recursion, and the finally block clears it even if a setter throws.
        _fitting = true;
        try
        {
            float? aspect = null;
            if (img?.Sprite?.Texture is { Height: > 0 } st)
            {
                aspect = (float)st.Width / st.Height;
                img.PreserveAspect = true;
                img.Type = Image.ImageType.Simple;
            }
            else if (raw?.Texture is { Height: > 0 } rtx) aspect = (float)rtx.Width / rtx.Height;
            // A 2000 by 1000 parent and a 1.5 picture give 2 > 1.5, so the width fills and the
            // height becomes 1333. With no usable picture the parent's size is taken.
            var size = aspect is not { } a ? new Vector2(w, h) : w / h > a ? new Vector2(w, w / a) : new Vector2(h * a, h);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
            if (keepCentered) rt.AnchoredPosition = Vector2.Zero;
        }
        finally { _fitting = false; }
    }
}
