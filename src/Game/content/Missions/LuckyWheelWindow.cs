/*
 * Builds the lucky wheel window in code and wires its parts into one SpinWheelController. The
 * wheel hangs under a fixed rim, so turning it carries the slices along while the pointer and
 * needle, children of the rim, stay put. Slice views, prizes and painted wedges share one index
 * and one angle convention and must change together. The window is returned hidden, and its
 * OnShown event runs the controller's Init. Textures for the disc and the coin are painted pixel
 * by pixel through Round.
 */
using System.Numerics;
using Game.Customization.Wallet;
using Platform;
using Platform.Rendering;
using Platform.Services.RewardWindows;
using Platform.UI;
using Quenlo;

namespace Game.Content.Missions;

/// <summary>The lucky wheel's window of the reward kit: the disc with eight slices, its pointer and needle, the spin and close buttons, the limits and the wallet.</summary>
public static class LuckyWheelWindow
{
    public const string WindowName = "LuckyWheelWindow";
    public const string WheelName = "Wheel";
    public const string SpinName = "SpinButton";
    public const string CloseName = "CloseButton";
    public const string ResultName = "ResultPanel";
    /// <summary>
    /// Prizes needs one entry per slice, and DiscTexture draws its edges with a literal 45, which
    /// is 360 / 8; a new count has to be carried into both.
    /// </summary>
    public const int Slices = 8;
    public const float Radius = 200f;
    /// <summary>
    /// The index is the slice number, counted anticlockwise from the wheel's right, so reordering
    /// the list moves prizes on the disc. The last slice carries an amount of 0.
    /// </summary>
    public static readonly int[] Prizes = [500, 100, 1000, 250, 5000, 50, 2000, 0];

    /// <summary>
    /// Four colours serve eight slices, so slice 4 repeats the colour of slice 0.
    /// </summary>
    static readonly Color[] SliceColors =
    [
        new(0.95f, 0.33f, 0.28f, 1f), new(0.98f, 0.73f, 0.2f, 1f), new(0.3f, 0.75f, 0.4f, 1f), new(0.25f, 0.55f, 0.95f, 1f),
    ];

    public static RewardWindow Build(Transform ui)
    {
        var panel = DefaultControls.CreatePanel(ui, WindowName, new Color(0.1f, 0.12f, 0.2f, 1f));
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 620));
        var p = panel.Transform;
        var window = panel.GameObject.AddComponent<RewardWindow>();
        var title = DefaultControls.CreateLabel(p, "Title", "Lucky Wheel", 36, Color.white, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(600, 50));

        var c = panel.GameObject.AddComponent<SpinWheelController>();

        // The disc turns; the pointer and the needle stay at its top.
        var rim = DefaultControls.CreateImage(p, "Rim", new Color(0.95f, 0.85f, 0.5f, 1f), UiSprites.Disc(World.Require()));
        // The rim is 424 across and the wheel 400, which leaves a border of 12 all round.
        rim.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(300, -30), new Vector2(2 * Radius + 24, 2 * Radius + 24), new Vector2(0.5f, 0.5f));
        rim.RaycastTarget = false;
        var wheelRt = DefaultControls.CreateRect(WheelName, rim.Transform);
        wheelRt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2 * Radius, 2 * Radius));
        var disc = wheelRt.GameObject.AddComponent<RawImage>();
        disc.Texture = DiscTexture();
        disc.RaycastTarget = false;
        c.Wheel = wheelRt;

        var coin = Sprite.Create(CoinTexture());
        c.rewards = Prizes.Select(amount => new RewardItem(coin, amount)).ToArray();
        // Filled in the loop below, so that view i shows the prize at rewards[i].
        c.rewardItemComponents = new RewardItemComponent?[Slices];
        for (int i = 0; i < Slices; i++)
        {
            // Slice i lies between edges i and i+1, counted anticlockwise from the wheel's right.
            float a = (i + 0.5f) * 360f / Slices;
            var slice = DefaultControls.CreateRect("Slice" + i, wheelRt);
            // Cos and Sin take radians. The half step in the angle aims at the middle of the
            // wedge: slice 0 lies at 22.5 degrees and slice 2 at 112.5.
            float rad = a * MathF.PI / 180f;
            // Puts the slice's centre 124 units from the hub, which is 0.62 of the radius of 200.
            slice.Place(new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * Radius * 0.62f, new Vector2(90, 90));
            // Turns the slice so that its top faces the rim: a centre at 90 degrees would need no
            // turn, and slice 0 gets -67.5.
            slice.LocalEulerAngles = new Vector3(0, 0, a - 90f);
            var view = slice.GameObject.AddComponent<RewardItemComponent>();
            var icon = DefaultControls.CreateImage(slice, "Icon", Color.white);
            icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(34, 34));
            icon.RaycastTarget = false;
            var count = DefaultControls.CreateLabel(slice, "Count", "", 22, Color.white, TextAnchor.MiddleCenter);
            count.FontStyle = FontStyle.Bold;
            count.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(90, 30));
            view.Icon = icon;
            view.CountText = count;
            c.rewardItemComponents[i] = view;
        }

        var pointer = DefaultControls.CreateImage(rim.Transform, "Pointer", new Color(0.95f, 0.95f, 1f, 1f));
        pointer.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 4), new Vector2(30, 30));
        // A square turned by 45 degrees shows as a diamond.
        pointer.RectTransform.LocalEulerAngles = new Vector3(0, 0, 45f);
        pointer.RaycastTarget = false;
        // A separate unrotated object gives the controller an upward direction that the diamond's
        // 45 degree turn does not affect.
        var pointerUp = DefaultControls.CreateRect("PointerDirection", rim.Transform);
        pointerUp.Place(new Vector2(0.5f, 1), Vector2.Zero, Vector2.One);
        c.pointer = pointerUp;
        var needleRt = DefaultControls.CreateRect("Needle", rim.Transform);
        // The pivot at the top end makes the needle swing from there. It starts 18 above the rim's
        // top and is 46 long, so it reaches 28 below that edge, past the border of 12 and 16 into
        // the disc.
        needleRt.Place(new Vector2(0.5f, 1), new Vector2(0, 18), new Vector2(12, 46), new Vector2(0.5f, 1f));
        needleRt.GameObject.AddComponent<Image>().Color = new Color(0.85f, 0.1f, 0.1f, 1f);
        var needle = needleRt.GameObject.AddComponent<Needle>();
        var arrow = new GameObject("Arrow");
        arrow.Transform.SetParent(rim.Transform, false);
        var edges = arrow.AddComponent<SliceEdgeTrigger>();
        (edges.wheel, edges.needle, edges.slices) = (wheelRt, needle, Slices);
        // Starts switched off, and the controller receives the reference.
        edges.Enabled = false;
        c.SpinWheelArrowCollider = edges;

        // The right column: limits, cooldown, spin, the wallet, close.
        Label Right(string name, string text, float y, float size)
        {
            var l = DefaultControls.CreateLabel(p, name, text, size, Color.white, TextAnchor.MiddleCenter);
            // A centred pivot lines up the column on x = -220; labels 360 wide then span from 400
            // to 40 units from the right edge.
            l.RectTransform.Place(new Vector2(1, 1), new Vector2(-220, y), new Vector2(360, 40), new Vector2(0.5f, 0.5f));
            return l;
        }
        c.spinsLeftText = Right("SpinsLeft", "Kalan: 5", -140, 26);
        var cooldown = DefaultControls.CreatePanel(p, "CooldownPanel", new Color(0.5f, 0.15f, 0.15f, 0.9f));
        cooldown.RectTransform.Place(new Vector2(1, 1), new Vector2(-220, -200), new Vector2(320, 50), new Vector2(0.5f, 0.5f));
        c.cooldownText = DefaultControls.CreateLabel(cooldown.Transform, "CooldownText", "", 26, Color.white, TextAnchor.MiddleCenter);
        c.cooldownText.RectTransform.Stretch();
        cooldown.GameObject.SetActive(false);
        c.cooldownPanel = cooldown.GameObject;
        var spin = DefaultControls.CreateButton(p, SpinName, "SPIN");
        spin.RectTransform.Place(new Vector2(1, 1), new Vector2(-220, -290), new Vector2(260, 70), new Vector2(0.5f, 0.5f));
        spin.OnClick.AddPersistentListener(c.OnSpinButtonClicked);
        c.spinButton = spin;
        var note = Right("AdNote", "A short ad, then the wheel turns", -350, 18);
        note.Color = new Color(0.8f, 0.85f, 1f, 1f);
        var balance = Right(RescueContent.WalletName, "", -420, 28);
        balance.Color = new Color(0.7f, 1f, 0.7f, 1f);
        // The wallet component sits on the label it writes to, and the controller holds the same
        // component.
        var wallet = balance.GameObject.AddComponent<T_Money>();
        wallet.totalMoneyText = balance;
        c.money = wallet;
        var close = DefaultControls.CreateButton(p, CloseName, "Close");
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(-220, 60), new Vector2(200, 50), new Vector2(0.5f, 0.5f));
        close.OnClick.AddPersistentListener(c.Close);

        var result = DefaultControls.CreatePanel(p, ResultName, new Color(0.05f, 0.3f, 0.12f, 0.97f));
        // Same anchor, offset and pivot as the rim, so the result appears centred over the wheel.
        result.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(300, -30), new Vector2(300, 180), new Vector2(0.5f, 0.5f));
        DefaultControls.CreateLabel(result.Transform, "Won", "You won", 28, Color.white, TextAnchor.MiddleCenter).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(280, 40));
        c.ResultIcon = DefaultControls.CreateImage(result.Transform, "ResultIcon", Color.white);
        c.ResultIcon.RectTransform.Place(new Vector2(0.3f, 0.4f), Vector2.Zero, new Vector2(56, 56));
        c.ResultCount = DefaultControls.CreateLabel(result.Transform, "ResultCount", "", 40, Color.white, TextAnchor.MiddleCenter);
        c.ResultCount.FontStyle = FontStyle.Bold;
        c.ResultCount.RectTransform.Place(new Vector2(0.62f, 0.4f), Vector2.Zero, new Vector2(170, 60));
        c.ResultPanel = result.GameObject;

        // Bound to the event instead of being called here, because Build leaves the window hidden.
        window.OnShown.AddPersistentListener(c.Init);
        panel.GameObject.SetActive(false);
        return window;
    }

    /// <summary>Eight wedges whose edges lie every 45 degrees from the disc's right, anticlockwise.</summary>
    static Texture2D DiscTexture() => Round(256, (a, r, n) =>
    {
        // An angle of 100 gives 100 / 45 = 2.2, so slice 2 and the third colour. The first
        // remainder folds a quotient of 8 back to 0, and the second repeats the four colours.
        var col = SliceColors[(int)(a / (360f / Slices)) % Slices % SliceColors.Length];
        // Degrees to the nearest wedge edge: 50 gives 5 and 85 also gives 5.
        float edge = MathF.Min(a % 45f, 45f - a % 45f);
        // Turns that angle into an arc length in pixels, so the white lines keep their width from
        // hub to rim. At r = 0.5 and n = 256 one degree is about 1.1 pixels and is white, while
        // two degrees are about 2.2 and are not. Beyond 0.97 all is white, as an outer ring.
        if (edge * r * n / 2f * MathF.PI / 180f < 1.2f || r > 0.97f) col = new Color(1f, 1f, 1f, 1f);
        // The hub is chosen last, so it covers the point where the white lines run together.
        return r < 0.12f ? new Color(0.95f, 0.85f, 0.5f, 1f) : col;
    });

    /// <summary>
    /// The angle plays no part: a darker ring beyond 0.8 of the radius surrounds a plain face.
    /// </summary>
    static Texture2D CoinTexture() => Round(32, (_, r, _) => r > 0.8f ? new Color(0.8f, 0.55f, 0.1f, 1f) : new Color(1f, 0.82f, 0.25f, 1f));

    /// <summary>A square texture clear outside its inscribed circle; inside, the colour at (angle in degrees, radius 0..1, size).</summary>
    static Texture2D Round(int n, Func<float, float, int, Color> inside)
    {
        var tex = new Texture2D(n, n, mipChain: false);
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measures from pixel centres, so the circle is symmetrical: with n = 256 the
                // offsets run from -127.5 to 127.5.
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                // Atan2 gives -180 to 180; adding 360 and taking the remainder moves that to the 0
                // to 360 range the painters expect, so -90 becomes 270.
                float a = (MathF.Atan2(dy, dx) * 180f / MathF.PI + 360f) % 360f;
                px[y * n + x] = r > 1f ? new Color(0, 0, 0, 0) : inside(a, r, n);
            }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }
}
