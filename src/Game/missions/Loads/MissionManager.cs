using Game.Core.Ownership;
using Game.Missions.Ads;
using Platform;
using Platform.Physics;
using Platform.UI;

namespace Game.Missions.Loads;

/// <summary>
/// Single-player load missions: the trigger opens the load panel, a chosen load asks for a rewarded ad, the reward
/// brings the trailer to the spawn point and lights the first delivery point, and the trailer's arrival completes.
/// Nothing is paid.
/// </summary>
public sealed class MissionManager : Behaviour, ILoadUnlockTarget
{
    public GameObject? missionPanel;
    public Button?[] loadButtons = [];
    public List<GameObject> trailerPrefabs = new();
    public Transform? trailerSpawnPoint;
    public List<Transform?> deliveryTargets = new();
    public TargetUI? targetUI;
    public GameObject? görev;

    public int selectedLoadIndex = -1;
    public GameObject? currentTrailer;
    public Transform? activeDeliveryPoint;

    protected override void Start()
    {
        missionPanel?.SetActive(false);
        for (int i = 0; i < loadButtons.Length; i++)
        {
            int load = i;
            loadButtons[i]?.OnClick.AddListener(() => OnLoadSelected(load));
        }
        if (AdManager.Instance is { } ads) ads.missionManager ??= this;
    }

    public void TriggerAdLoadPanelFromTrigger()
    {
        if (AdManager.Instance is { } ads && ads.IsAnyPanelOpen()) return;
        missionPanel?.SetActive(true);
    }

    public void OnLoadSelected(int index)
    {
        selectedLoadIndex = index;
        missionPanel?.SetActive(false);
        AdManager.Instance?.ShowRewardedAd(AdPurpose.LoadUnlock, OnAdSuccessForLoad);
    }

    public void OnAdSuccessForLoad()
    {
        if (selectedLoadIndex < 0 || selectedLoadIndex >= trailerPrefabs.Count) return;
        if (currentTrailer != null) Destroy(currentTrailer);
        var at = trailerSpawnPoint;
        currentTrailer = Instantiate(trailerPrefabs[selectedLoadIndex], at?.Position ?? default, at?.Rotation ?? System.Numerics.Quaternion.Identity);
        if (deliveryTargets.Count == 0) return;
        activeDeliveryPoint = deliveryTargets[0];
        activeDeliveryPoint?.GameObject.SetActive(true);
        if (targetUI != null)
        {
            targetUI.target = activeDeliveryPoint;
            targetUI.uiActive = true;
        }
    }

    public void CompleteMission(GameObject entered)
    {
        if (currentTrailer == null || !ReferenceEquals(entered, currentTrailer)) return;
        Destroy(currentTrailer);
        currentTrailer = null;
        Log.Info("görevtamamlandı");
        görev?.SetActive(true);
        activeDeliveryPoint?.GameObject.SetActive(false);
        activeDeliveryPoint = null;
        if (targetUI != null)
        {
            targetUI.target = null;
            targetUI.uiActive = false;
        }
    }
}

/// <summary>Where the player drives in to get a load: a collider tagged "FM" opens the panel.</summary>
public sealed class MissionTrigger : Behaviour
{
    public MissionManager? missionManager;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(OwnCar.Tag)) return;
        Log.Info("FM girdi, reklam paneli açılıyor.");
        missionManager?.TriggerAdLoadPanelFromTrigger();
    }
}

/// <summary>A delivery point's zone: the trailer's "TrailerDelivery" collider completes the mission, and the zone switches itself off.</summary>
public sealed class DeliveryZone : Behaviour
{
    public const string DeliveryTag = "TrailerDelivery";
    public MissionManager? missionManager;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(DeliveryTag) || !GameObject.ActiveSelf) return;
        if (missionManager == null)
        {
            Log.Warn("MissionManager atanmamış!");
            return;
        }
        missionManager.CompleteMission(other.GameObject);
        GameObject.SetActive(false);
    }
}

/// <summary>Two buttons that show and hide the target marker without changing what it points at.</summary>
#pragma warning disable CS8981 // the buttons find the component by this name
public sealed class missontargetmap : Behaviour
#pragma warning restore CS8981
{
    public TargetUI? targetUI;

    public void EnableTargetUI()
    {
        if (targetUI != null) targetUI.uiActive = true;
    }

    public void DisableTargetUI()
    {
        if (targetUI != null) targetUI.uiActive = false;
    }
}
