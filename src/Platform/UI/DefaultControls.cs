/*
 * Builds ready-made UI controls in code. The factories share one pattern: CreateRect makes a
 * rectangle object, the small factories put an Image or Label on it, and the larger ones combine
 * such children, add the behaviour component and hand it references to the parts it drives. Place
 * and Stretch set the layout and return the rectangle, so they can be chained onto creation.
 * Colours and text size come from a UiTheme, or from UiTheme.Default when none is passed.
 * DefaultControls keeps no state of its own, but sprites and the event system check need a current
 * world.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>Colours of the controls <see cref="DefaultControls"/> makes.</summary>
public sealed record UiTheme
{
    /// <summary>
    /// Components are red, green, blue and alpha from 0 to 1, so this is a dark colour at 92
    /// percent opacity.
    /// </summary>
    public Color Panel { get; init; } = new(0.10f, 0.12f, 0.16f, 0.92f);
    public Color Control { get; init; } = new(0.93f, 0.94f, 0.96f, 1f);
    public Color Accent { get; init; } = new(0.20f, 0.55f, 0.95f, 1f);
    /// <summary>
    /// Dark, for text on the light Control colour. LightText is for text that sits straight on a
    /// dark background, as the label in CreateToggle does.
    /// </summary>
    public Color Text { get; init; } = new(0.10f, 0.11f, 0.13f, 1f);
    public Color LightText { get; init; } = new(0.96f, 0.97f, 0.98f, 1f);
    public Color Hint { get; init; } = new(0.45f, 0.47f, 0.52f, 1f);
    public Color Track { get; init; } = new(0.35f, 0.38f, 0.45f, 1f);
    public float FontSize { get; init; } = 18f;

    /// <summary>
    /// One shared instance. Its properties are init-only, so no control can change the look of the
    /// others through it; a variant comes from a "with" expression, which copies the record and
    /// replaces the named values.
    /// </summary>
    public static UiTheme Default { get; } = new();
}

/// <summary>
/// Makes the usual controls the way an editor's menu would: each a small tree of rectangles, images and labels
/// wired together, placed under a parent. Positions and sizes can be changed afterwards through the returned
/// component's rectangle.
/// </summary>
public static class DefaultControls
{
    /// <summary>
    /// Looked up at each use instead of being stored, so sprites and the event system check follow
    /// the world that is current when a control is made.
    /// </summary>
    static World W => World.Require();

    /// <summary>A rectangle object under a parent (or at the root).</summary>
    public static RectTransform CreateRect(string name, Transform? parent)
    {
        // Creating the object with a RectTransform is what makes the cast on the next line valid.
        // A null parent leaves the object at the root, which CreateCanvas relies on.
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>Anchors a rectangle at a point of its parent (0..1 each) with a size and an offset from that point.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // With both anchors on one point, SizeDelta is the rectangle's own size and does not
        // depend on the parent's size.
        rt.AnchorMin = rt.AnchorMax = anchor;
        // By default the pivot equals the anchor, so the matching edges or corners meet. The
        // dropdown arrow, with anchor (1, 0.5), offset (-6, 0) and width 24, therefore has its
        // right edge 6 units inside the parent and its left edge 30 units inside.
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>Stretches a rectangle over its parent, less an inset on every side.</summary>
    public static RectTransform Stretch(this RectTransform rt, float inset = 0f) => rt.Stretch(inset, inset, inset, inset);

    /// <summary>
    /// Takes a separate inset for each side, in the order left, bottom, right, top. The slider
    /// track uses (0, 10, 0, 10) in a 200 by 30 root, which leaves a strip 200 wide and 10 high
    /// that follows the root when it is resized.
    /// </summary>
    public static RectTransform Stretch(this RectTransform rt, float left, float bottom, float right, float top)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(left, bottom);
        // The upper offset is measured from the parent's top right corner, so positive insets have
        // to be negated to point inwards. A negative inset would push the edge outside the parent.
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary>A screen overlay canvas that scales with the screen from a reference resolution, with an event system.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null)
    {
        var rt = CreateRect(name, null);
        rt.GameObject.Layer = Layers.UI;
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = rt.GameObject.AddComponent<CanvasScaler>();
        // Without a reference resolution the scaler keeps its own default settings. With one, the
        // match of 0.5 weighs width and height equally.
        if (referenceResolution is { } rr)
        {
            scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = rr;
            scaler.MatchWidthOrHeight = 0.5f;
        }
        rt.GameObject.AddComponent<GraphicRaycaster>();
        // A canvas needs an event system to react to pointers, but a second one would be
        // redundant. The world's list holds those that have been enabled; the search also covers
        // ones present in the scene but not in that list. Creating several canvases therefore
        // still leaves one event system.
        if (UISystem.Of(W).EventSystems.Count == 0 && EngineObject.FindObjectOfType<EventSystem>(true) == null) CreateEventSystem();
        return canvas;
    }

    /// <summary>
    /// Needs no parent or rectangle. The component enters itself in the world's list when it is
    /// enabled.
    /// </summary>
    public static EventSystem CreateEventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    public static Image CreatePanel(Transform parent, string name, Color color, bool rounded = true)
    {
        var img = CreateRect(name, parent).GameObject.AddComponent<Image>();
        img.Color = color;
        // Sliced drawing keeps the corners of the rounded sprite at their size while the middle
        // stretches, so panels of different sizes can share one sprite. With rounded false the
        // image has no sprite and is a plain rectangle.
        if (rounded) { img.Sprite = UiSprites.Rounded(W); img.Type = Image.ImageType.Sliced; }
        return img;
    }

    /// <summary>
    /// Unlike CreatePanel, leaves the image type at its default, so a sprite such as the disc is
    /// drawn whole and not sliced. A null sprite gives a plain coloured rectangle.
    /// </summary>
    public static Image CreateImage(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var img = CreateRect(name, parent).GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Label CreateLabel(Transform parent, string name, string text, float? fontSize = null, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var label = CreateRect(name, parent).GameObject.AddComponent<Label>();
        label.Text = text;
        // An explicit size or colour wins over the theme. The fallback colour is the light one, so
        // callers that put text on a Control background pass theme.Text.
        label.FontSize = fontSize ?? theme.FontSize;
        label.Color = color ?? theme.LightText;
        label.Alignment = alignment;
        // Labels lie on top of the controls they belong to. Taking them out of raycasts lets the
        // pointer hit the control's own graphic behind the text.
        label.RaycastTarget = false;
        return label;
    }

    public static Button CreateButton(Transform parent, string name, string text, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var bg = CreatePanel(parent, name, theme.Control);
        var button = bg.GameObject.AddComponent<Button>();
        // The button sits on the same object as its background, so the graphic that pointers hit
        // and the one the button tints are the same.
        button.TargetGraphic = bg;
        var label = CreateLabel(bg.Transform, "Text", text, theme.FontSize, theme.Text, TextAnchor.MiddleCenter, theme);
        label.RectTransform.Stretch(6f);
        label.Overflow = TextOverflow.Ellipsis;
        label.WordWrap = false;
        // The label was stretched earlier, but its anchors follow the parent, so it ends up 148 by
        // 32 inside the 160 by 44 button.
        bg.RectTransform.SizeDelta = new Vector2(160, 44);
        return button;
    }

    /// <summary>
    /// Builds three layers in drawing order: track, fill, handle. The fill and the handle each sit
    /// in an area of their own, so the slider can move them by their anchors within that area.
    /// </summary>
    public static Slider CreateSlider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var root = CreateRect(name, parent);
        root.SizeDelta = new Vector2(200, 30);
        var track = CreatePanel(root, "Background", theme.Track);
        track.RectTransform.Stretch(0, 10, 0, 10);
        var fillArea = CreateRect("Fill Area", root).Stretch(8, 10, 8, 10);
        var fill = CreatePanel(fillArea, "Fill", theme.Accent);
        fill.RectTransform.Stretch();
        // Insets of 12 at both ends leave 176 of the 200 units for the handle's travel, so the 28
        // wide handle does not stick out far at the ends.
        var handleArea = CreateRect("Handle Slide Area", root).Stretch(12, 0, 12, 0);
        var handle = CreateImage(handleArea, "Handle", theme.Control, UiSprites.Disc(W));
        handle.RectTransform.SizeDelta = new Vector2(28, 0);
        var slider = root.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // The handle takes the full height of its area; its width stays.
        handle.RectTransform.SizeDelta = new Vector2(28, 0);
        slider.SetValueWithoutNotify(value);
        slider.MinValue = min;
        slider.MaxValue = max;
        // Set again once both limits are in place, so the final value is applied against the
        // requested range and not the one the component started with. Neither call notifies, so
        // building a slider raises no change event.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Toggle CreateToggle(Transform parent, string name, string text, bool isOn = false, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var root = CreateRect(name, parent);
        root.SizeDelta = new Vector2(200, 32);
        var box = CreatePanel(root, "Background", theme.Control);
        // Anchor and pivot are the middle of the left edge, which keeps the box at 28 by 28 and
        // vertically centred if the row is made taller.
        box.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(28, 28));
        var check = CreatePanel(box.Transform, "Checkmark", theme.Accent);
        check.RectTransform.Stretch(6f);
        var label = CreateLabel(root, "Label", text, theme.FontSize, theme.LightText, TextAnchor.MiddleLeft, theme);
        // The label starts 38 units in: 28 for the box plus a gap of 10.
        label.RectTransform.Stretch(38, 0, 0, 0);
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        // Set after the checkmark is assigned, so the starting state has a graphic to show on, and
        // without notifying listeners.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    public static InputField CreateInputField(Transform parent, string name, string placeholder, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var bg = CreatePanel(parent, name, theme.Control);
        bg.RectTransform.SizeDelta = new Vector2(240, 42);
        // Both labels fill this inner area, 216 by 30 at the default size, so the placeholder and
        // the typed text start at the same spot.
        var area = CreateRect("Text Area", bg.Transform).Stretch(12, 6, 12, 6);
        var hint = CreateLabel(area, "Placeholder", placeholder, theme.FontSize, theme.Hint, TextAnchor.MiddleLeft, theme);
        hint.RectTransform.Stretch();
        hint.FontStyle = FontStyle.Italic;
        hint.WordWrap = false;
        hint.Overflow = TextOverflow.Ellipsis;
        // Starts empty. The InputField is given this label to show its text in, and the hint as
        // its placeholder.
        var text = CreateLabel(area, "Text", "", theme.FontSize, theme.Text, TextAnchor.MiddleLeft, theme);
        text.RectTransform.Stretch();
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CaretColor = theme.Text;
        return field;
    }

    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var bg = CreatePanel(parent, name, theme.Control);
        bg.RectTransform.SizeDelta = new Vector2(220, 42);
        var caption = CreateLabel(bg.Transform, "Label", "", theme.FontSize, theme.Text, TextAnchor.MiddleLeft, theme);
        // The right inset of 34 keeps long captions off the arrow, which takes up the space from 6
        // to 30 units from the right edge.
        caption.RectTransform.Stretch(12, 2, 34, 2);
        caption.WordWrap = false;
        caption.Overflow = TextOverflow.Ellipsis;
        var arrow = CreateLabel(bg.Transform, "Arrow", "▼", theme.FontSize * 0.8f, theme.Text, TextAnchor.MiddleCenter, theme);
        arrow.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(24, 24));
        var dd = bg.GameObject.AddComponent<Dropdown>();
        dd.TargetGraphic = bg;
        dd.CaptionText = caption;
        // Options go in last, when the caption label is already assigned and can show a choice.
        dd.AddOptions(options);
        return dd;
    }

    /// <summary>A vertically scrolling list, clamped at its ends, with inertia; rows go under <paramref name="content"/>,
    /// which stacks them from the top and grows with them.</summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, out RectTransform content, float spacing = 4f, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var bg = CreatePanel(parent, name, new Color(0, 0, 0, 0.25f));
        bg.RectTransform.SizeDelta = new Vector2(260, 200);
        var viewport = CreateRect("Viewport", bg.Transform).Stretch(6f);
        // Clips the rows to the viewport, since the content grows taller than it.
        viewport.GameObject.AddComponent<RectMask2D>();
        var vimg = viewport.GameObject.AddComponent<Image>();
        // An alpha of 0.001 is practically invisible, yet gives the viewport a graphic over its
        // whole area, gaps between rows included.
        vimg.Color = new Color(1, 1, 1, 0.001f);
        content = CreateRect("Content", viewport);
        // Anchored along the parent's top edge with the pivot at the top, so the content is as
        // wide as the viewport and extra height extends it downwards without moving the first row.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        // Rows keep their preferred height and are not spread out to fill spare space, while they
        // do take the full width.
        group.ChildForceExpandHeight = false;
        group.ChildControlHeight = true;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        // The fitter sets the content's height from what the layout group asks for. Without it the
        // height would stay at the zero given above and there would be nothing to scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = bg.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.Inertia = true;
        return scroll;
    }

    /// <summary>A colour picker: saturation-value square, hue bar, preview swatch and "#RRGGBB" field.</summary>
    public static ColorPicker CreateColorPicker(Transform parent, string name, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var root = CreateRect(name, parent);
        root.SizeDelta = new Vector2(260, 250);
        var picker = root.GameObject.AddComponent<ColorPicker>();

        // In the 260 by 250 root this leaves a square area of 216 by 194. The 44 on the right
        // holds the 32 wide hue bar and a gap of 12; the 56 below holds the 44 high bottom row and
        // a gap of 12.
        var sv = CreateRect("Saturation Value", root).Stretch(0, 56, 44, 0);
        var svArea = sv.GameObject.AddComponent<ColorPickerArea>();
        svArea.Kind = ColorPickerArea.AreaKind.SaturationValue;
        svArea.Picker = picker;

        var hue = CreateRect("Hue", root);
        hue.AnchorMin = new Vector2(1, 0);
        hue.AnchorMax = new Vector2(1, 1);
        hue.Pivot = new Vector2(1, 0.5f);
        // Anchored to the whole right edge, so these offsets give a fixed width of 32 and a height
        // that follows the root.
        hue.OffsetMin = new Vector2(-32, 56);
        hue.OffsetMax = new Vector2(0, 0);
        var hueArea = hue.GameObject.AddComponent<ColorPickerArea>();
        hueArea.Kind = ColorPickerArea.AreaKind.Hue;
        hueArea.Picker = picker;

        var preview = CreatePanel(root, "Preview", Color.white);
        preview.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(64, 44));
        var hex = CreateInputField(root, "Hex", "#RRGGBB", theme);
        // At the default width of 260, the 64 wide swatch and this 180 wide field leave a gap of
        // 16 between them.
        hex.RectTransform.Place(new Vector2(1, 0), new Vector2(0, 0), new Vector2(180, 44));
        hex.CharacterLimit = 9;

        // The areas already point to the picker; these lines complete the link in the other
        // direction, so both sides can reach each other.
        picker.SaturationValueArea = svArea;
        picker.HueArea = hueArea;
        picker.Preview = preview;
        picker.HexField = hex;
        return picker;
    }

    /// <summary>An on-screen stick (round base with a knob) that also feeds the "Horizontal" and "Vertical" axes.</summary>
    public static OnScreenJoystick CreateJoystick(Transform parent, string name, float diameter = 180f, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var baseImg = CreateImage(parent, name, new Color(1, 1, 1, 0.25f), UiSprites.Disc(W));
        baseImg.RectTransform.SizeDelta = new Vector2(diameter, diameter);
        var knob = CreateImage(baseImg.Transform, "Handle", new Color(1, 1, 1, 0.85f), UiSprites.Disc(W));
        // The knob is 45 percent of the base, 81 units for the default diameter of 180, and starts
        // at the centre.
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(diameter * 0.45f, diameter * 0.45f));
        // Presses on the knob fall through to the base, the object that carries OnScreenJoystick.
        knob.RaycastTarget = false;
        var stick = baseImg.GameObject.AddComponent<OnScreenJoystick>();
        stick.Handle = knob.RectTransform;
        return stick;
    }

    /// <summary>An invisible area that reports finger drags (for orbiting a camera), stretched over its parent.</summary>
    public static TouchField CreateTouchField(Transform parent, string name)
    {
        // The nearly transparent image is there to be hit by raycasts, as the area has nothing
        // else to show.
        var img = CreateImage(parent, name, new Color(1, 1, 1, 0.001f));
        img.RectTransform.Stretch();
        return img.GameObject.AddComponent<TouchField>();
    }
}
