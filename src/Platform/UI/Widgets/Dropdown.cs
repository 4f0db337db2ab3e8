/*
 * Holds a list of options and the index of the chosen one, and builds the open list as fresh
 * objects each time it is shown. Show puts a full-canvas blocker and then the list under the root
 * canvas; a click on a row sets Value and calls Hide, while a click on the blocker only hides. Set
 * clamps a new index, refreshes the caption and, if asked, raises OnValueChanged. Rows are made
 * from Options at opening time, so later changes to the options do not reach a list that is
 * already open.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A choice among options: the caption shows the chosen one; a click opens the list over everything (a click
/// outside closes it). Setting the value from code raises the change event when it changes.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => Text = text;
        public OptionData(string text, Sprite? image) { Text = text; Image = image; }
        public OptionData(Sprite? image) => Image = image;
        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
    }

    public sealed class DropdownEvent : UiEvent<int> { }

    int _value;
    GameObject? _list, _blocker;

    public Label? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public List<OptionData> Options { get; set; } = new();
    public DropdownEvent OnValueChanged { get; set; } = new();
    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 36f;
    /// <summary>Tallest the open list grows before it scrolls.</summary>
    public float MaxListHeight { get; set; } = 220f;
    public Color ListColor { get; set; } = new(0.97f, 0.97f, 0.97f, 1f);
    public Color ItemColor { get; set; } = new(0.12f, 0.12f, 0.14f, 1f);
    public Color HighlightColor { get; set; } = new(0.75f, 0.85f, 1f, 1f);

    /// <summary>
    /// A list destroyed from elsewhere counts as closed, so Show can build a new one.
    /// </summary>
    public bool IsExpanded => _list != null && _list.IsAlive;

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    void Set(int value, bool notify)
    {
        // With no options nothing is stored, so the options must be filled before a value is
        // chosen.
        if (Options.Count == 0 || value == _value) return;
        // With three options, 7 is stored as 2 and -1 as 0; listeners get the stored index, not
        // the requested one.
        _value = Math.Clamp(value, 0, Options.Count - 1);
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    /// <summary>Shows the chosen option in the caption (call after changing the options).</summary>
    public void RefreshShownValue()
    {
        // Callers can shorten Options directly and leave _value past its end; the clamp then shows
        // the last option and does not alter _value.
        var option = Options.Count > 0 ? Options[Math.Clamp(_value, 0, Options.Count - 1)] : null;
        if (CaptionText != null) CaptionText.Text = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            // An Image without a sprite draws a plain box, as the list's background does, so it is
            // switched off for options that have no picture.
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    public void AddOptions(IEnumerable<OptionData> options) { Options.AddRange(options); RefreshShownValue(); }
    public void AddOptions(IEnumerable<string> options) { Options.AddRange(options.Select(s => new OptionData(s))); RefreshShownValue(); }
    public void AddOptions(IEnumerable<Sprite> options) { Options.AddRange(options.Select(s => new OptionData(s))); RefreshShownValue(); }

    /// <summary>
    /// Goes back to index 0 without raising OnValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>
    /// Options put straight into the list do not refresh the caption, so it is filled here once.
    /// </summary>
    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        // The list and blocker hang under the root canvas, not under this control, so they would
        // stay open when it is disabled.
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list of options below the control, above all other UI of its canvas.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded || Options.Count == 0) return;
        var canvas = GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) return;
        var root = canvas.RectTransform;

        // Parented before the list, so that the list and its rows lie above it and only clicks
        // outside them reach its button.
        _blocker = new GameObject(World, "Blocker", typeof(RectTransform));
        var brt = (RectTransform)_blocker.Transform;
        brt.SetParent(root, false);
        Stretch(brt);
        var bimg = _blocker.AddComponent<Image>();
        bimg.Color = Color.clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        // The list hangs from the control's bottom edge, as wide as the control.
        Span<Vector3> corners = stackalloc Vector3[4];
        // The code below uses corner 0 as bottom left, 1 as top left and 3 as bottom right, each
        // turned into the root's local space.
        RectTransform.GetWorldCorners(corners);
        var bottomLeft = root.InverseTransformPoint(corners[0]);
        var bottomRight = root.InverseTransformPoint(corners[3]);
        float width = MathF.Max(60f, bottomRight.X - bottomLeft.X);
        // The extra 8 is the viewport's inset of 4 at top and bottom. By default 3 rows give 3 *
        // 36 + 8 = 116, and 10 rows would give 368 but stop at 220.
        float height = MathF.Min(MaxListHeight, Options.Count * ItemHeight + 8f);

        _list = new GameObject(World, "Dropdown List", typeof(RectTransform));
        var lrt = (RectTransform)_list.Transform;
        lrt.SetParent(root, false);
        lrt.Pivot = new Vector2(0f, 1f);
        lrt.SizeDelta = new Vector2(width, height);
        lrt.LocalPosition = new Vector3(bottomLeft.X, bottomLeft.Y, 0f);
        var rootRect = root.Rect;
        // When the list would run below the canvas it opens upwards. The pivot is the list's top
        // edge, so it goes one list height above the control's top edge.
        if (bottomLeft.Y - height < rootRect.yMin) lrt.LocalPosition = new Vector3(bottomLeft.X, root.InverseTransformPoint(corners[1]).Y + height, 0f);
        _list.AddComponent<Image>().Color = ListColor;

        var viewport = new GameObject(World, "Viewport", typeof(RectTransform));
        var vrt = (RectTransform)viewport.Transform;
        vrt.SetParent(lrt, false);
        Stretch(vrt, 4f);
        viewport.AddComponent<RectMask2D>();
        viewport.AddComponent<Image>().Color = Color.clear;

        var content = new GameObject(World, "Content", typeof(RectTransform));
        var crt = (RectTransform)content.Transform;
        crt.SetParent(vrt, false);
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1f);
        // Zero width with anchors 0 to 1 means as wide as the viewport; the height holds all rows
        // and is what scrolls.
        crt.SizeDelta = new Vector2(0, Options.Count * ItemHeight);
        crt.AnchoredPosition = Vector2.Zero;

        var scroll = _list.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Viewport = vrt;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;

        for (int i = 0; i < Options.Count; i++)
        {
            // The click handler below needs its own copy: a for loop has one shared i, which would
            // equal Options.Count by the time a row is clicked.
            int index = i;
            var item = new GameObject(World, $"Item {i}: {Options[i].Text}", typeof(RectTransform));
            var irt = (RectTransform)item.Transform;
            irt.SetParent(crt, false);
            // Row i starts i * ItemHeight below the top. The anchors are then spread sideways,
            // with the vertical ones kept, so the row follows the content's width.
            irt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, i * ItemHeight, ItemHeight);
            irt.AnchorMin = new Vector2(0, irt.AnchorMin.Y);
            irt.AnchorMax = new Vector2(1, irt.AnchorMax.Y);
            irt.SizeDelta = new Vector2(0, ItemHeight);
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? HighlightColor : new Color(1, 1, 1, 0.001f);
            var button = item.AddComponent<Button>();
            button.Colors = button.Colors with { HighlightedColor = HighlightColor, NormalColor = Color.white };
            // Listeners of OnValueChanged run while the list is still open. A click on the row
            // already chosen changes nothing and just closes it.
            button.OnClick.AddListener(() => { Value = index; Hide(); });

            var labelGo = new GameObject(World, "Item Label", typeof(RectTransform));
            var lbrt = (RectTransform)labelGo.Transform;
            lbrt.SetParent(irt, false);
            Stretch(lbrt, 10f);
            var label = labelGo.AddComponent<Label>();
            label.Text = Options[i].Text;
            label.Alignment = TextAnchor.MiddleLeft;
            label.WordWrap = false;
            label.Overflow = TextOverflow.Ellipsis;
            label.Color = ItemColor;
            label.RaycastTarget = false;
            if (CaptionText != null) { label.Font = CaptionText.Font; label.FontSize = CaptionText.FontSize; }
        }
        float itemTop = _value * ItemHeight;
        // Brings a chosen row beyond the list's height into view, without scrolling past the end.
        // With 20 rows of 36 and a height of 220, row 10 scrolls to 360; row 19 would need 684 but
        // stops at 720 - 220 + 8 = 508.
        if (itemTop + ItemHeight > height) crt.AnchoredPosition = new Vector2(0, MathF.Min(itemTop, Options.Count * ItemHeight - height + 8f));
    }

    /// <summary>Closes the open list.</summary>
    public void Hide()
    {
        foreach (var go in new[] { _list, _blocker })
        {
            // Hide also runs when nothing is open, for instance from OnDisable, so missing and
            // dead objects are passed over.
            if (go == null || !go.IsAlive) continue;
            // Deactivated first so that it stops showing and taking clicks at once, whenever the
            // destruction takes effect.
            go.SetActive(false);
            Destroy(go);
        }
        _list = _blocker = null;
    }

    static void Stretch(RectTransform rt, float inset = 0f)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // With the anchors at the parent's corners and a centred pivot, an inset of 4 makes the
        // size 8 less than the parent's, 4 on each side.
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        rt.AnchoredPosition = Vector2.Zero;
    }
}
