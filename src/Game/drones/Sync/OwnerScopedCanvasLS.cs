using Platform;
using Platform.Net;
using Platform.UI;

namespace Game.Drones;

/// <summary>Shows a networked template's canvases and lets them take touches only on its owner's phone.</summary>
public sealed class OwnerScopedCanvasLS : Behaviour, ITransformParentChangedHandler
{
    public bool deactivateOnRemote = true;

    public NetworkView? rootPV;
    public Canvas[] canvases = [];
    public GraphicRaycaster[] raycasters = [];
    public CanvasGroup[] canvasGroups = [];
    public EventSystem[] eventSystems = [];

    public bool IsOnline => OwnerScope.IsOnline(this);
    public bool IsLocalOwner => OwnerScope.IsLocalOwner(this, rootPV);

    protected override void Awake()
    {
        rootPV = OwnerScope.FindRoot(this);
        canvases = GetComponentsInChildren<Canvas>(includeInactive: true);
        raycasters = GetComponentsInChildren<GraphicRaycaster>(includeInactive: true);
        canvasGroups = GetComponentsInChildren<CanvasGroup>(includeInactive: true);
        eventSystems = GetComponentsInChildren<EventSystem>(includeInactive: true);
        if (rootPV == null)
            Log.Warn("[OwnerScopedCanvasLS] Üst hiyerarşide network view bulunamadı. Bu UI networklü prefabın içinde olmalı.");
        Apply();
    }

    protected override void OnEnable() => Apply();

    public void OnTransformParentChanged()
    {
        rootPV = OwnerScope.FindRoot(this);
        Apply();
    }

    public void Apply()
    {
        bool o = IsLocalOwner;
        if (!o && deactivateOnRemote)
        {
            if (GameObject.ActiveSelf) GameObject.SetActive(false);
            return;
        }
        foreach (var c in canvases)
            if (c != null) c.Enabled = o;
        foreach (var r in raycasters)
            if (r != null) r.Enabled = o;
        foreach (var g in canvasGroups)
        {
            if (g == null) continue;
            g.Interactable = o;
            g.BlocksRaycasts = o;
            g.Alpha = o ? 1f : 0f;
        }
        foreach (var e in eventSystems)
            if (e != null) e.GameObject.SetActive(o);
    }
}
