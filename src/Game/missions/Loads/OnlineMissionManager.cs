using Game.Core.Ownership;
using Game.Missions.Ads;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.UI;

namespace Game.Missions.Loads;

/// <summary>
/// Online load missions: each player gets a spawn slot and a delivery point from the actor number, and the trailer
/// is a network object that the player owns; the delivery points and the marker are this phone's alone.
/// </summary>
public sealed class OnlineMissionManager : Behaviour
{
    public GameObject? missionPanel;
    public Button?[]? loadButtons;
    public List<GameObject>? trailerPrefabs;
    public Transform?[]? trailerSpawnSlots;
    public List<Transform?>? deliveryTargets;
    public TargetUI? targetUI;

    public GameObject? myTrailer;
    public Transform? myDeliveryPoint;
    public int mySlotIndex = -1;
    public int selectedLoadIndex = -1;

    protected override void Start()
    {
        missionPanel?.SetActive(false);
        if (loadButtons == null) return;
        for (int i = 0; i < loadButtons.Length; i++)
        {
            int load = i;
            loadButtons[i]?.OnClick.AddListener(() => OnLoadSelected(load));
        }
    }

    public void TriggerAdLoadPanelFromTrigger()
    {
        if (missionPanel == null) { Log.Error("[OnlineMissionManager] missionPanel atanmadı!"); return; }
        var ads = OnlineAdManager.Instance;
        if (ads == null) { Log.Error("[OnlineMissionManager] OnlineAdManager yok!"); return; }
        if (ads.IsAnyPanelOpen()) { Log.Info("[OnlineMissionManager] Başka panel açık."); return; }
        missionPanel.SetActive(true);
        Log.Info("[OnlineMissionManager] ✅ Yük paneli AÇILDI.");
    }

    public void CloseMissionPanel() => missionPanel?.SetActive(false);

    public void OnLoadSelected(int index)
    {
        missionPanel?.SetActive(false);
        if (trailerPrefabs == null || trailerPrefabs.Count == 0) { Log.Error("[OnlineMissionManager] trailerPrefabs boş!"); return; }
        if (index < 0 || index >= trailerPrefabs.Count) { Log.Error("[OnlineMissionManager] Geçersiz yük index."); return; }
        var ads = OnlineAdManager.Instance;
        if (ads == null) { Log.Error("[OnlineMissionManager] OnlineAdManager yok!"); return; }
        selectedLoadIndex = index;
        ads.ShowRewardedAd(OnlineAdPurpose.LoadUnlock, OnAdSuccessForLoad);
    }

    public void OnAdSuccessForLoad()
    {
        if (trailerSpawnSlots == null || trailerSpawnSlots.Length == 0) { Log.Error("[OnlineMissionManager] trailerSpawnSlots boş!"); return; }
        if (trailerPrefabs == null || selectedLoadIndex < 0 || selectedLoadIndex >= trailerPrefabs.Count) return;
        int slot = SlotOf(Multiplayer.LocalPlayer.ActorNumber, trailerSpawnSlots.Length);
        mySlotIndex = slot;
        var at = trailerSpawnSlots[slot];
        var pos = at?.Position ?? System.Numerics.Vector3.Zero;
        var rot = at?.Rotation ?? System.Numerics.Quaternion.Identity;
        DestroyMine();
        myTrailer = Multiplayer.Instantiate(trailerPrefabs[selectedLoadIndex].Name, pos, rot, 0, null);
        if (deliveryTargets != null && slot < deliveryTargets.Count && deliveryTargets[slot] is { } point)
        {
            myDeliveryPoint = point;
            point.GameObject.SetActive(true);
            if (targetUI != null)
            {
                targetUI.target = point;
                targetUI.uiActive = true;
            }
        }
        Log.Info("[OnlineMissionManager] 🚚 Dorse spawn edildi (slot " + slot + ").");
    }

    /// <summary>The slot of an actor: actor numbers start at 1, and the slots repeat after the last one.</summary>
    public static int SlotOf(int actor, int slots) => ((actor - 1) % slots + slots) % slots;

    void DestroyMine()
    {
        if (myTrailer != null && myTrailer.IsAlive && myTrailer.GetComponent<NetworkView>() is { IsMine: true }) Multiplayer.Destroy(myTrailer);
        myTrailer = null;
    }

    public void CompleteMission()
    {
        DestroyMine();
        myDeliveryPoint?.GameObject.SetActive(false);
        myDeliveryPoint = null;
        if (targetUI != null)
        {
            targetUI.target = null;
            targetUI.uiActive = false;
        }
        Log.Info("[OnlineMissionManager] ✅ Görev tamamlandı.");
    }

    /// <summary>Whether the collider's network view (on its object, else a parent) exists and is this phone's.</summary>
    internal static bool OwnViewed(Collider other) => LocalAuthority.FindView(other.GameObject, ViewLookup.SelfParent) is { IsMine: true };
}

/// <summary>Where a player drives in for a load: only this phone's car, its own collider tagged "FM".</summary>
public sealed class OnlineMissionTrigger : Behaviour
{
    public OnlineMissionManager? missionManager;

    protected override void OnTriggerEnter(Collider other)
    {
        if (missionManager == null) { Log.Error("[OnlineMissionTrigger] missionManager atanmadı!"); return; }
        if (!other.GameObject.CompareTag(OwnCar.Tag) || !OnlineMissionManager.OwnViewed(other)) return;
        Log.Info("Yerel FM girdi, yük paneli açılıyor.");
        missionManager.TriggerAdLoadPanelFromTrigger();
    }
}

/// <summary>A player's delivery point online: the own trailer's "TrailerDelivery" collider completes, and the zone switches off.</summary>
public sealed class OnlineDeliveryZone : Behaviour
{
    public OnlineMissionManager? missionManager;

    protected override void OnTriggerEnter(Collider other)
    {
        if (missionManager == null) { Log.Error("[OnlineDeliveryZone] missionManager atanmadı!"); return; }
        if (!other.GameObject.CompareTag(DeliveryZone.DeliveryTag) || !GameObject.ActiveSelf || !OnlineMissionManager.OwnViewed(other)) return;
        missionManager.CompleteMission();
        GameObject.SetActive(false);
    }
}
