using Platform;
using Platform.Net;

namespace Game.Social.Bubbles;

/// <summary>
/// Which bubble shows a player's line: a map from actor number to that player's bubbles, rebuilt from the scene
/// whenever it misses (a car whose view was not yet owned when its bubble started). Actor 0 means "no room": the
/// first bubble found, which in single player is the player's own.
/// </summary>
public sealed class ChatHeadBubbleRouter : Behaviour
{
    static readonly PerWorld<ChatHeadBubbleRouter?> Inst = new();
    static readonly PerWorld<Dictionary<int, List<HeadChatBubble>>> Map = new(() => new());

    protected override void Awake() => SingleInstance.Claim(this, Inst);

    protected override void OnDestroy() => SingleInstance.Release(this, Inst);

    public static void Register(int actor, HeadChatBubble? bubble)
    {
        if (bubble == null) return;
        var map = Map.Value;
        if (!map.TryGetValue(actor, out var list)) map[actor] = list = new List<HeadChatBubble>();
        if (!list.Contains(bubble)) list.Add(bubble);
    }

    public static void Unregister(int actor, HeadChatBubble? bubble)
    {
        var map = Map.Value;
        if (bubble == null || !map.TryGetValue(actor, out var list)) return;
        list.Remove(bubble);
        if (list.Count == 0) map.Remove(actor);
    }

    /// <summary>Shows <paramref name="text"/> (markup already made safe by the caller) in the actor's first live bubble.</summary>
    public static void ShowForActor(int actor, string text, float seconds)
    {
        if (actor > 0 && TryShow(actor, text, seconds)) return;
        Rebuild();
        if (actor <= 0)
        {
            foreach (var key in Map.Value.Keys.ToList())
                if (TryShow(key, text, seconds)) return;
            Log.Info("[ChatBubble] Aktör=0 (single) için balon bulunamadı.");
            return;
        }
        if (!TryShow(actor, text, seconds)) Log.Info($"[ChatBubble] Aktöre balon bulunamadı: {actor}");
    }

    /// <summary>The bubbles of the scene, inactive ones too, under their owner's actor number.</summary>
    static void Rebuild()
    {
        var bubbles = EngineObject.FindObjectsOfType<HeadChatBubble>(includeInactive: true);
        var map = Map.Value;
        map.Clear();
        foreach (var b in bubbles)
        {
            if (!b.IsAlive) continue;
            int owner = b.ownerActorNumber;
            if (owner <= 0 && b.GetComponentInParent<NetworkView>(true) is { } view) owner = view.OwnerActorNr;
            Register(Math.Max(0, owner), b);
        }
    }

    static bool TryShow(int actor, string text, float seconds)
    {
        if (!Map.Value.TryGetValue(actor, out var list)) return false;
        foreach (var b in list)
        {
            if (!b.IsAlive) continue;
            if (!b.GameObject.ActiveSelf) b.GameObject.SetActive(true);
            b.Show(text, seconds);
            return true;
        }
        return false;
    }
}
