/*
 * Shows an icon and a distance label for a mission target, driven by two binders that listen to
 * the mission routers. A binder writes the target, player, camera and active flag onto the marker,
 * and the marker reads those fields in each Update, so showing and hiding stay in one place. Both
 * binders subscribe in OnEnable and unsubscribe in OnDisable, because the router events are static
 * and would otherwise go on calling a disabled binder. The online binder also reads a mission
 * already running when it is enabled; the single-player one waits for the next start.
 */
using System.Globalization;
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The on-screen marker of one target: the icon over it, kept inside the canvas when the target is off screen and
/// hidden when it is behind the camera, and the distance from the player's car in metres.
/// </summary>
public sealed class TargetUI : Behaviour
{
    public Transform? target;
    public Transform? player;
    public RectTransform? iconUI;
    public Label? distanceText;
    public Camera? mainCamera;
    /// <summary>
    /// Gap to the canvas edges, in canvas units. It must not exceed half of the canvas's shorter
    /// side, because Math.Clamp throws when its minimum is above its maximum.
    /// </summary>
    public float canvasMargin = 50f;
    public Canvas? canvas;
    public RectTransform? canvasRect;
    public bool uiActive;

    public void SetUIActive(bool active) => uiActive = active;

    protected override void Start()
    {
        // A player set beforehand, in the scene or by a binder, is kept; the search runs only for
        // an empty field.
        if (player == null)
        {
            var car = OwnCar.Find();
            if (car != null)
            {
                player = car.Transform;
                Log.Info("Player otomatik olarak bulundu: " + car.Name);
            }
            else Log.Warn("FM taglı bir obje bulunamadı! Player atanamadı.");
        }
        // Both are taken from the icon's parents, replacing earlier values; without an icon they
        // become null and Update stops at its reference check.
        canvas = iconUI?.GameObject.GetComponentInParent<Canvas>(true);
        canvasRect = canvas?.Transform as RectTransform;
        Log.Info("Bu TargetUI scripti şu objede: " + Name);
    }

    protected override void Update()
    {
        if (!uiActive)
        {
            iconUI?.GameObject.SetActive(false);
            distanceText?.GameObject.SetActive(false);
            return;
        }
        if (target == null || !target.IsAlive || player == null || !player.IsAlive || iconUI == null || mainCamera == null || canvas == null || canvasRect == null) return;

        float distance = Vector3.Distance(target.Position, player.Position);
        if (distanceText != null) distanceText.Text = distance.ToString("F1", CultureInfo.CurrentCulture) + " m";

        var screen = mainCamera.WorldToScreenPoint(target.Position);
        // Negative depth means the target is behind the camera, where the projected X and Y would
        // put the icon in a misleading place. The distance still holds, so the label stays.
        if (screen.Z < 0f)
        {
            iconUI.GameObject.SetActive(false);
            distanceText?.GameObject.SetActive(true);
            return;
        }
        iconUI.GameObject.SetActive(true);
        distanceText?.GameObject.SetActive(true);

        // The conversion expects no camera for an overlay canvas; the other modes need the one the
        // canvas renders with.
        var cam = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, new Vector2(screen.X, screen.Y), cam, out var local))
            local = Vector2.Zero;
        var size = canvasRect.Rect;
        // The range is symmetric about the local origin, which fits a rect with a centred pivot. A
        // 1920 by 1080 canvas with margin 50 allows ±910 and ±490, so an X of 1200 becomes 910.
        float hw = size.width / 2f - canvasMargin, hh = size.height / 2f - canvasMargin;
        local.X = Math.Clamp(local.X, -hw, hw);
        local.Y = Math.Clamp(local.Y, -hh, hh);
        iconUI.AnchoredPosition = local;
        // Later siblings draw over earlier ones, so this keeps the icon on top within its parent.
        iconUI.SetAsLastSibling();
    }
}

namespace VorsanGames.OnlineMissions
{
    /// <summary>Points the target marker at the online mission's dropoff, catching up with a mission already running.</summary>
    public sealed class VGO_TargetUIBinder_Net : Behaviour
    {
        public TargetUI? targetUI;
        public bool autoAssignPlayerFromFM = true;
        public string fmTag = OwnCar.Tag;
        public bool autoAssignCamera = true;

        protected override void OnEnable()
        {
            targetUI ??= GetComponent<TargetUI>();
            VGO_MissionRouter_Net.OnMissionStarted += HandleStarted;
            VGO_MissionRouter_Net.OnMissionCompleted += HandleCompleted;
            var router = VGO_MissionRouter_Net.Instance;
            // The start event of a mission already running has passed, so its state is read from
            // the router instead.
            if (router != null && router.MyMissionActive && targetUI != null)
            {
                PrepareRefs();
                targetUI.target = router.MyDropTf;
                targetUI.uiActive = true;
            }
            else if (targetUI != null) targetUI.uiActive = false;
        }

        protected override void OnDisable()
        {
            VGO_MissionRouter_Net.OnMissionStarted -= HandleStarted;
            VGO_MissionRouter_Net.OnMissionCompleted -= HandleCompleted;
        }

        /// <summary>
        /// Fills only empty references, so scene assignments and earlier finds survive; each
        /// mission start tries again for a car or camera that was missing before.
        /// </summary>
        public void PrepareRefs()
        {
            if (targetUI == null) return;
            if (autoAssignPlayerFromFM && targetUI.player == null && OwnCarTagged(fmTag) is { } car) targetUI.player = car.Transform;
            if (autoAssignCamera && targetUI.mainCamera == null) targetUI.mainCamera = Camera.Main;
        }

        void HandleStarted(VGCityId pickup, VGCityId target, Transform? drop)
        {
            if (targetUI == null) return;
            PrepareRefs();
            targetUI.target = drop;
            targetUI.uiActive = true;
        }

        void HandleCompleted(VGCityId pickup, VGCityId target)
        {
            if (targetUI != null) targetUI.uiActive = false;
        }

        /// <summary>This phone's car under <paramref name="tag"/>.</summary>
        internal static GameObject? OwnCarTagged(string tag) =>
            tag == OwnCar.Tag ? OwnCar.Find() : GameObject.FindGameObjectsWithTag(tag).FirstOrDefault(go => LocalAuthority.Owns(go.World, LocalAuthority.FindView(go)));
    }
}

/// <summary>Points the target marker at the single-player mission's dropoff from the next start on.</summary>
public sealed class VG_TargetUIBinder : Behaviour
{
    public TargetUI? targetUI;
    public bool autoAssignPlayerFromFM = true;
    public string fmTag = OwnCar.Tag;
    public bool autoAssignMainCamera = true;

    /// <summary>
    /// Awake runs before OnEnable, so the marker is looked up before any event can arrive.
    /// </summary>
    protected override void Awake() => targetUI ??= GetComponent<TargetUI>();

    protected override void OnEnable()
    {
        VorsanGames.Missions.VG_MissionRouter.OnMissionStarted += HandleMissionStarted;
        VorsanGames.Missions.VG_MissionRouter.OnMissionCompleted += HandleMissionCompleted;
    }

    protected override void OnDisable()
    {
        VorsanGames.Missions.VG_MissionRouter.OnMissionStarted -= HandleMissionStarted;
        VorsanGames.Missions.VG_MissionRouter.OnMissionCompleted -= HandleMissionCompleted;
    }

    void HandleMissionStarted(VorsanGames.Missions.VGCityId pickup, VorsanGames.Missions.VGCityId target, Transform? drop)
    {
        if (targetUI == null) return;
        if (autoAssignPlayerFromFM && targetUI.player == null && VorsanGames.OnlineMissions.VGO_TargetUIBinder_Net.OwnCarTagged(fmTag) is { } car) targetUI.player = car.Transform;
        if (autoAssignMainCamera && targetUI.mainCamera == null) targetUI.mainCamera = Camera.Main;
        targetUI.target = drop;
        targetUI.uiActive = true;
    }

    void HandleMissionCompleted(VorsanGames.Missions.VGCityId pickup, VorsanGames.Missions.VGCityId target)
    {
        // Only the flag drops; the marker hides its icon and label in its next Update.
        if (targetUI != null) targetUI.uiActive = false;
    }
}
