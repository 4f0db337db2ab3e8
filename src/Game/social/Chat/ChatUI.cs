/*
 * Connects the input field to ChatManager and shows the lines that come back. Awake hooks the
 * button and the field's submit to OnClickSend and completes the scroll view. OnClickSend hands
 * the text to ChatManager, whose output returns through AddLine; nothing typed is put in the list
 * directly. AddLine builds an entry, records it in _lines, scrolls down a frame later and trims
 * the oldest.
 */
using System.Collections;
using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Social.Chat;

/// <summary>
/// The chat panel: a field with a send button over a list of lines, newest at the bottom, at most
/// <see cref="maxMessagesInUI"/> kept. Builds whatever part of the list's layout the scene does not supply.
/// </summary>
public sealed class ChatUI : Behaviour
{
    public InputField? input;
    public Button? sendButton;
    public ScrollRect? scrollRect;
    public GameObject? messageLinePrefab;
    public bool sendOnEnter = true;
    public float lineMinHeight = 26f;
    public float spacing = 6f;
    public int maxMessagesInUI = 100;

    /// <summary>
    /// Kept in order of arrival, because TrimToMax takes the oldest from index 0.
    /// </summary>
    readonly List<GameObject> _lines = new();

    /// <summary>The line objects, oldest first.</summary>
    public IReadOnlyList<GameObject> Lines => _lines;

    protected override void Awake()
    {
        sendButton?.OnClick.AddListener(OnClickSend);
        if (input != null && sendOnEnter) input.OnSubmit.AddListener(_ => OnClickSend());
        LayOutScrollView();
    }

    void LayOutScrollView()
    {
        if (scrollRect == null) { Log.Warn("[ChatUI] scroll view atanmadı."); return; }
        // The viewport is settled first, since the content is looked up inside it. References
        // already set win over the lookup by child name.
        scrollRect.Viewport ??= scrollRect.Transform.Find("Viewport") as RectTransform;
        if (scrollRect.Content == null && scrollRect.Viewport != null) scrollRect.Content = scrollRect.Viewport.Find("Content") as RectTransform;
        if (scrollRect.Content == null)
        {
            // Without a viewport the content hangs directly under the scroll view.
            var content = DefaultControls.CreateRect("Content", scrollRect.Viewport ?? scrollRect.Transform);
            TopStrip(content);
            scrollRect.Content = content;
        }
        var go = scrollRect.Content.GameObject;
        // The group stacks the lines and sets their sizes, and the fitter makes the content as
        // tall as their sum, which gives the scroll view its range. Existing components are reused
        // but their settings overwritten.
        var group = go.GetComponent<VerticalLayoutGroup>() ?? go.AddComponent<VerticalLayoutGroup>();
        group.ChildAlignment = TextAnchor.UpperLeft;
        group.Spacing = spacing;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        var fitter = go.GetComponent<ContentSizeFitter>() ?? go.AddComponent<ContentSizeFitter>();
        // The width comes from the anchors that span the parent, so the fitter leaves it alone.
        fitter.HorizontalFit = ContentSizeFitter.FitMode.Unconstrained;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        if (scrollRect.Viewport != null && scrollRect.Viewport.GameObject.GetComponent<RectMask2D>() == null)
            scrollRect.Viewport.GameObject.AddComponent<RectMask2D>();
        scrollRect.Horizontal = false;
        scrollRect.Vertical = true;
        scrollRect.Movement = ScrollRect.MovementType.Clamped;
        scrollRect.Inertia = true;
    }

    /// <summary>Anchored across the top of its parent, growing down from there.</summary>
    static void TopStrip(RectTransform rt)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
    }

    /// <summary>Sends the field's text through the chat and clears the field, keeping it focused for the next line.</summary>
    public void OnClickSend()
    {
        // Blank input is neither sent nor cleared.
        if (input == null || string.IsNullOrWhiteSpace(input.Text)) return;
        ChatManager.Instance?.SendFromInput(input.Text);
        input.Text = "";
        input.ActivateInputField();
        input.Select();
    }

    public void AddLine(string line)
    {
        // Without a content to hold it the line is dropped from the panel, and _lines stays
        // unchanged.
        if (scrollRect == null || scrollRect.Content == null) { Log.Warn("[ChatUI] scroll view/content eksik, AddLine yapılamadı."); return; }
        GameObject entry;
        if (messageLinePrefab != null)
        {
            entry = EngineObject.Instantiate(messageLinePrefab, scrollRect.Content);
            // A prefab with no label in it, active or not, gets one on its root.
            Style(entry.GetComponentInChildren<Label>(true) ?? entry.AddComponent<Label>(), line);
        }
        else
        {
            entry = new GameObject("MessageLine");
            var rt = entry.AddComponent<RectTransform>();
            rt.SetParent(scrollRect.Content, false);
            TopStrip(rt);
            var text = DefaultControls.CreateRect("Text", rt);
            TopStrip(text);
            Style(text.GameObject.AddComponent<Label>(), line);
        }
        LineLayout(entry);
        _lines.Add(entry);
        StartCoroutine(ScrollToBottom());
        // ChatManager also calls TrimToMax with its own limit after a room message, so the smaller
        // limit wins there.
        TrimToMax(maxMessagesInUI);
    }

    static void Style(Label label, string line)
    {
        label.Text = line;
        label.WordWrap = true;
        label.Overflow = TextOverflow.Overflow;
        label.Alignment = TextAnchor.UpperLeft;
        // Needed because ChatManager's lines carry bold and colour tags.
        label.RichText = true;
        label.AutoSize = true;
        label.MinFontSize = 14;
        label.MaxFontSize = 24;
        label.Margins = new Vector4(6, 4, 6, 4);
    }

    void LineLayout(GameObject entry)
    {
        var rt = entry.GetComponent<RectTransform>() ?? entry.AddComponent<RectTransform>();
        TopStrip(rt);
        var le = entry.GetComponent<LayoutElement>() ?? entry.AddComponent<LayoutElement>();
        le.MinHeight = lineMinHeight;
        // A negative preferred size leaves the value to the other layout components, so a wrapped
        // text can make its line taller than lineMinHeight.
        le.PreferredHeight = -1;
        le.FlexibleHeight = 0;
        le.MinWidth = 0;
        le.PreferredWidth = -1;
        le.FlexibleWidth = 1;
    }

    IEnumerator ScrollToBottom()
    {
        // Waiting a frame lets the new line and the removal of trimmed ones take effect before the
        // layout is measured.
        yield return null;
        // Checked again, as the scroll view may have gone during that frame.
        if (scrollRect == null || scrollRect.Content == null) yield break;
        // The rebuild comes first because the scroll position is relative to the content's height;
        // 0 is the bottom.
        LayoutRebuilder.ForceRebuildLayoutImmediate(scrollRect.Content);
        scrollRect.VerticalNormalizedPosition = 0f;
    }

    /// <summary>Removes the oldest lines beyond <paramref name="max"/>.</summary>
    public void TrimToMax(int max)
    {
        // Zero or less means no limit, not an empty list.
        if (max <= 0) return;
        // With 101 lines and a max of 100, one pass removes index 0. An object already destroyed
        // elsewhere still leaves the list.
        while (_lines.Count > max)
        {
            var oldest = _lines[0];
            _lines.RemoveAt(0);
            if (oldest != null && oldest.IsAlive) Destroy(oldest);
        }
    }
}
