using System.Numerics;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.UI;

namespace Game.Social.Nameplates;

/// <summary>
/// A floating plate over a car or character with its owner's nickname, turned to the camera: a background sprite,
/// the name as world text and an optional icon beside it. The own car shows none unless <see cref="showOnMine"/>.
/// Nothing is sent: the name is the room's nickname of the view's owner.
/// </summary>
public sealed class CarNameplateBillboard : Behaviour
{
    public enum IconSide { Left = 0, Right = 1 }

    public const string PlateName = "Nameplate", BackgroundName = "BG", TextName = "Nick Text", IconName = "Icon";

    public Vector3 plateLocalOffset = new(0f, 2f, 0f);
    public bool alwaysFaceCamera = true;
    public bool hideWhenEmpty = true;
    public bool showOnMine;
    public string overrideText = "";
    public Color textColor = Color.white;
    public int fontSize = 48;
    public float characterSize = 0.06f;
    public Font? textFont;
    public Vector3 textLocalEuler = Vector3.Zero;
    public Vector3 textLocalScale = Vector3.One;
    public Sprite? backgroundSprite;
    public Color backgroundColor = new(0f, 0f, 0f, 0.55f);
    public Vector2 backgroundPadding = new(0.3f, 0.16f);
    public Vector2 backgroundMinSize = new(0.8f, 0.32f);
    public float backgroundLocalZ;
    public Sprite? iconSprite;
    public Color iconColor = Color.white;
    public Vector2 iconWorldSize = new(0.4f, 0.4f);
    public IconSide iconSide = IconSide.Left;
    public float iconTextGap = 0.06f;
    public Vector3 iconLocalEuler = Vector3.Zero;
    public int sortingOrderBG = 4999;
    public int sortingOrderText = 5001;
    public int sortingOrderIcon = 5000;

    public Transform? _plateRoot;
    public SpriteRenderer? _bgSR;
    public WorldText? _text;
    public SpriteRenderer? _iconSR;
    public NetworkView? _pv;

    protected override void Awake()
    {
        _pv = GameObject.GetComponentInParent<NetworkView>(true) ?? GameObject.GetComponent<NetworkView>();
        Build();
        ApplyStyle();
        ForceLayout();
    }

    /// <summary>Shows <paramref name="text"/> in place of the nickname from now on.</summary>
    public void SetText(string text, bool refresh)
    {
        overrideText = text ?? "";
        if (_text != null) _text.Text = overrideText;
        if (refresh) Layout();
    }

    /// <summary>Applies settings changed at run time.</summary>
    public void RefreshStyle()
    {
        ApplyStyle();
        ForceLayout();
    }

    /// <summary>Scales <paramref name="sr"/> so its sprite measures <paramref name="size"/> in the renderer's parent space.</summary>
    public static void SetSpriteWorldSize(SpriteRenderer? sr, Vector2 size)
    {
        if (sr?.Sprite == null) return;
        var own = SpriteRenderer.NativeSize(sr.Sprite);
        var s = sr.Transform.LocalScale;
        sr.Transform.LocalScale = new Vector3(own.X > 0.0001f ? size.X / own.X : s.X, own.Y > 0.0001f ? size.Y / own.Y : s.Y, 1f);
    }

    void Build()
    {
        _plateRoot = Transform.Find(PlateName);
        if (_plateRoot == null)
        {
            var go = new GameObject(PlateName) { Layer = GameObject.Layer };
            go.Transform.SetParent(Transform, false);
            go.Transform.LocalPosition = plateLocalOffset;
            _plateRoot = go.Transform;
        }
        var bg = Child(BackgroundName);
        var text = Child(TextName);
        var icon = Child(IconName);
        _bgSR = bg.GetComponent<SpriteRenderer>() ?? bg.AddComponent<SpriteRenderer>();
        _bgSR.DrawMode = SpriteDrawMode.Sliced;
        _text = text.GetComponent<WorldText>() ?? text.AddComponent<WorldText>();
        _text.Anchor = TextAnchor.MiddleCenter;
        // Names are shown as typed: markup in a nickname must not restyle the plate.
        _text.RichText = false;
        _iconSR = icon.GetComponent<SpriteRenderer>() ?? icon.AddComponent<SpriteRenderer>();
        foreach (var other in Transform.Children.Where(c => c.Name == PlateName && c != _plateRoot).ToList())
            Destroy(other.GameObject);
    }

    GameObject Child(string name)
    {
        var t = _plateRoot!.Find(name);
        if (t == null)
        {
            var go = new GameObject(name) { Layer = GameObject.Layer };
            go.Transform.SetParent(_plateRoot, false);
            return go;
        }
        t.SetParent(_plateRoot, false);
        return t.GameObject;
    }

    void ApplyStyle()
    {
        if (_bgSR != null)
        {
            _bgSR.Sprite = backgroundSprite;
            _bgSR.Color = backgroundColor;
            _bgSR.SortingOrder = sortingOrderBG;
            var p = _bgSR.Transform.LocalPosition;
            _bgSR.Transform.LocalPosition = new Vector3(p.X, p.Y, backgroundLocalZ);
        }
        if (_text != null)
        {
            _text.Color = textColor;
            // A font size of 48 at character size 0.06 gives an em of about 0.29 units, as a 3D text mesh does.
            _text.FontSize = fontSize * characterSize / 10f;
            if (textFont != null) _text.Font = textFont;
            PlaceText();
        }
        if (_iconSR != null)
        {
            _iconSR.Sprite = iconSprite;
            _iconSR.Color = iconColor;
            _iconSR.SortingOrder = sortingOrderIcon;
            _iconSR.Enabled = iconSprite != null && iconColor.a > 0.001f;
            if (_iconSR.Enabled)
            {
                SetSpriteWorldSize(_iconSR, iconWorldSize);
                _iconSR.Transform.LocalEulerAngles = iconLocalEuler;
            }
        }
    }

    void PlaceText()
    {
        _text!.Transform.LocalPosition = Vector3.Zero;
        _text.Transform.LocalEulerAngles = textLocalEuler;
        _text.Transform.LocalScale = textLocalScale;
    }

    void ForceLayout()
    {
        if (_bgSR != null) _bgSR.Size = backgroundMinSize;
        Layout();
    }

    /// <summary>The text this phone shows now: the override, else the owner's nickname, except on the own car.</summary>
    public string WantedText()
    {
        if (!string.IsNullOrEmpty(overrideText)) return overrideText;
        if (_pv == null || !_pv.IsMine || showOnMine) return _pv?.Owner?.NickName ?? "";
        return "";
    }

    protected override void LateUpdate()
    {
        if (_plateRoot == null) return;
        string want = WantedText();
        if (_text != null && _text.Text != want) _text.Text = want;
        if (Vector3.DistanceSquared(_plateRoot.LocalPosition, plateLocalOffset) >= 1e-10f) _plateRoot.LocalPosition = plateLocalOffset;
        if (alwaysFaceCamera && Camera.Main is { } cam)
        {
            _plateRoot.LookAt(cam.Transform.Position);
            _plateRoot.Rotate(new Vector3(0f, 180f, 0f));
        }
        Layout();
    }

    /// <summary>
    /// Sizes the background round the text and icon. The text's size is taken in the plate's own space, so turning
    /// to the camera never makes the plate grow and shrink.
    /// </summary>
    void Layout()
    {
        if (_plateRoot == null) return;
        bool hasText = _text != null && _text.Text.Length > 0;
        bool hasIcon = _iconSR != null && _iconSR.Enabled && _iconSR.Sprite != null;
        if (hideWhenEmpty && !hasText && !hasIcon)
        {
            if (_plateRoot.GameObject.ActiveSelf) _plateRoot.GameObject.SetActive(false);
            return;
        }
        if (!_plateRoot.GameObject.ActiveSelf) _plateRoot.GameObject.SetActive(true);
        if (_text != null) PlaceText();
        var textSize = hasText ? _text!.Size * new Vector2(MathF.Abs(textLocalScale.X), MathF.Abs(textLocalScale.Y)) : Vector2.Zero;
        if (hasIcon)
        {
            SetSpriteWorldSize(_iconSR, iconWorldSize);
            float d = iconWorldSize.X / 2f + textSize.X / 2f + iconTextGap;
            _iconSR!.Transform.LocalPosition = new Vector3(iconSide == IconSide.Left ? -d : d, 0f, 0f);
        }
        if (_bgSR != null)
        {
            var extra = hasIcon ? new Vector2(iconWorldSize.X + iconTextGap, iconWorldSize.Y) : Vector2.Zero;
            _bgSR.Size = BackgroundSize(textSize, extra);
            _bgSR.Enabled = hasText || hasIcon || !hideWhenEmpty;
            _bgSR.Transform.LocalPosition = new Vector3(0f, 0f, backgroundLocalZ);
        }
    }

    /// <summary>The background round a text of <paramref name="text"/> size and an icon needing <paramref name="extra"/>.</summary>
    public Vector2 BackgroundSize(Vector2 text, Vector2 extra) => new(
        MathF.Max(backgroundMinSize.X, text.X + extra.X + backgroundPadding.X),
        MathF.Max(backgroundMinSize.Y, MathF.Max(text.Y, extra.Y) + backgroundPadding.Y));
}
