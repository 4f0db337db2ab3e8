using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

namespace Game.Social.Emoji;

/// <summary>
/// Emoji reactions of a networked character or car: the owner taps one of up to 16 buttons and every phone of the
/// room shows that emoji over the character for a few seconds, the owner's buttons locked meanwhile. The world
/// canvas is kept out from under owner-only or screen-space UI, which other phones switch off.
/// </summary>
public sealed partial class EmojiControllerNet : Behaviour
{
    public enum LogLevel { None = 0, ErrorsOnly = 1, Normal = 2, Verbose = 3 }

    public const int Slots = 16;
    /// <summary>One buffered emoji call per view: a play and the hide after it stand for each other.</summary>
    public const string ReplaceKey = "emoji";

    public float emojiDuration = 3f;
    public bool UseBufferedRPC;
    public NetworkView? pvOverride;
    public NetworkView? pv;
    public Canvas? worldEmojiCanvas;
    public GameObject?[] emojiItems = new GameObject?[Slots];
    public Button?[] emojiButtons = new Button?[Slots];
    public Transform? buttonsRoot;
    public Transform? emojiItemsRoot;
    public LogLevel Logs = LogLevel.Normal;
    public bool forceEnableWorldCanvasOnPlay = true;
    public bool validateOnStart = true;
    public bool autoDetachFromLocalUI = true;
    public Transform? emojiAnchorHint;
    public Vector3 fallbackAnchorOffset = new(0f, 1.8f, 0f);
    public bool isPlaying;
    public int currentIndex = -1;
    public Coroutine? playingCo;

    readonly Dictionary<Button, Action> _wired = new();

    protected override void Awake()
    {
        if (emojiItems.All(i => i == null) && emojiItemsRoot != null)
        {
            var found = Below(emojiItemsRoot).Select(t => t.GameObject).ToList();
            if (found.Count > 0) emojiItems = found.Take(Slots).ToArray<GameObject?>();
        }
        if (emojiButtons.All(b => b == null) && buttonsRoot != null)
        {
            var buttons = buttonsRoot.GameObject.GetComponentsInChildren<Button>(true).ToList();
            emojiButtons = new Button?[Slots];
            for (int i = 0; i < Slots && i < buttons.Count; i++) emojiButtons[i] = buttons[i];
        }
        AllOff();
        pv = pvOverride ?? GameObject.GetComponent<NetworkView>() ?? GameObject.GetComponentInChildren<NetworkView>(true) ?? GameObject.GetComponentInParent<NetworkView>(true);
        WireButtons();
        if (pv != null) EmojiRPCProxy.EnsureOn(pv, this);
        else Log(LogLevel.ErrorsOnly, "[Emoji] network view bulunamadı! pvOverride alanına karakterin PV'sini ver.");
        if (autoDetachFromLocalUI) MakeCanvasParentSafe();
    }

    protected override void OnEnable()
    {
        AllOff();
        SetButtons(Mine);
    }

    protected override void Start()
    {
        if (pv != null) Log(LogLevel.Normal, string.Format(CultureInfo.InvariantCulture, "[Emoji] view:{0} IsMine:{1} name:{2}", pv.ViewId, pv.IsMine, pv.GameObject.Name));
        if (validateOnStart) ValidateSetup();
    }

    bool Mine => pv != null && pv.IsMine;

    /// <summary>The owner's tap on button <paramref name="index"/>: asks every phone to show that emoji.</summary>
    public void TryPlayEmoji(int index)
    {
        if (index < 0 || index >= emojiItems.Length) { Log(LogLevel.ErrorsOnly, "[Emoji] Geçersiz index"); return; }
        if (isPlaying) { Log(LogLevel.Normal, "[Emoji] Zaten oynuyor, kilitli."); return; }
        if (pv == null) { Log(LogLevel.ErrorsOnly, "[Emoji] PV yok, RPC atılamaz."); return; }
        if (!pv.IsMine) { Log(LogLevel.Normal, "[Emoji] Tıklandı ama IsMine=false."); return; }
        if (UseBufferedRPC)
        {
            pv.RPCReplacing(EmojiRPCProxy.RPC_Play, RpcTarget.AllBuffered, ReplaceKey, index, Multiplayer.Time);
            Log(LogLevel.Verbose, $"[Emoji] RPC Play (Buffered) idx={index} -> AllBuffered");
        }
        else
        {
            pv.RPC(EmojiRPCProxy.RPC_Play, RpcTarget.All, index, Multiplayer.Time);
            Log(LogLevel.Verbose, $"[Emoji] RPC Play idx={index} -> All");
        }
    }

    /// <summary>Shows emoji <paramref name="index"/> for what is left of its time since <paramref name="sentTime"/>.</summary>
    public void StartPlayLocal(int index, double sentTime)
    {
        if (isPlaying) { Log(LogLevel.Verbose, "[Emoji] StartPlayLocal: zaten playing"); return; }
        if (autoDetachFromLocalUI) MakeCanvasParentSafe();
        if (forceEnableWorldCanvasOnPlay) MakeCanvasActive();
        AllOff();
        if (index < 0 || index >= emojiItems.Length || emojiItems[index] == null) { Log(LogLevel.ErrorsOnly, "[Emoji] StartPlayLocal: geçersiz item"); return; }
        emojiItems[index]!.SetActive(true);
        currentIndex = index;
        isPlaying = true;
        SetButtons(false);
        float remain = Remaining(sentTime, Multiplayer.Time, emojiDuration);
        Log(LogLevel.Normal, string.Format(CultureInfo.InvariantCulture, "[Emoji] >>> PLAY idx={0} remain={1:0.00}s", index, remain));
        if (playingCo != null) StopCoroutine(playingCo);
        playingCo = StartCoroutine(StopAfter(remain));
    }

    /// <summary>Display time left of an emoji sent at <paramref name="sent"/> (0: just now), never under 0.05 s.</summary>
    public static float Remaining(double sent, double now, float duration)
    {
        if (sent == 0) return duration;
        float elapsed = MathF.Max(0f, (float)(now - sent));
        return Math.Clamp(duration - elapsed, 0.05f, MathF.Max(0.05f, duration));
    }

    IEnumerator StopAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        HideLocal();
        // Only the owner keeps the room's copy current; other phones' hides would be refused anyway.
        if (UseBufferedRPC && pv != null && pv.IsMine)
        {
            pv.RPCReplacing(EmojiRPCProxy.RPC_Hide, RpcTarget.AllBuffered, ReplaceKey);
            Log(LogLevel.Verbose, "[Emoji] RPC Hide (Buffered) -> AllBuffered");
        }
    }

    public void HideLocal()
    {
        if (currentIndex >= 0 && currentIndex < emojiItems.Length && emojiItems[currentIndex] != null) emojiItems[currentIndex]!.SetActive(false);
        isPlaying = false;
        currentIndex = -1;
        playingCo = null;
        SetButtons(Mine);
        Log(LogLevel.Normal, "[Emoji] <<< HIDE");
    }

    void AllOff()
    {
        foreach (var item in emojiItems) item?.SetActive(false);
        isPlaying = false;
        currentIndex = -1;
    }

    void SetButtons(bool interactable)
    {
        foreach (var b in emojiButtons) if (b != null) b.Interactable = interactable;
    }

    void WireButtons()
    {
        for (int i = 0; i < emojiButtons.Length; i++)
        {
            var b = emojiButtons[i];
            if (b == null) continue;
            b.OnClick.RemoveAllListeners();
            b.Interactable = Mine;
            int slot = i;
            b.OnClick.AddListener(() => TryPlayEmoji(slot));
        }
    }

    // ---- logging ----

    /// <summary>Writes <paramref name="message"/> at <paramref name="level"/> as <see cref="Logs"/> allows.</summary>
    public void Log(LogLevel level, string message)
    {
        if (Logs == LogLevel.None) return;
        if (level == LogLevel.ErrorsOnly) { Platform.Log.Error(message); return; }
        if (level == LogLevel.Verbose && Logs == LogLevel.Normal) return;
        Platform.Log.Info(message);
    }

    // ---- hierarchy helpers ----

    /// <summary>Every object below <paramref name="root"/> in hierarchy order, the root left out.</summary>
    static IEnumerable<Transform> Below(Transform root)
    {
        foreach (var c in root.Children.ToList())
        {
            yield return c;
            foreach (var d in Below(c)) yield return d;
        }
    }

    /// <summary>"/" and the name of every object from the top down.</summary>
    public static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var k = t; k != null; k = k.Parent) names.Add(k.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }

    static bool IsOwnerOnlyUi(Component c)
    {
        string n = c.GetType().Name;
        return n.Contains("OwnerOnly", StringComparison.Ordinal) || n.Contains("LocalUI", StringComparison.Ordinal);
    }
}
