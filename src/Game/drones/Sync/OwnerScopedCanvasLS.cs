/*
 * Awake gathers the UI components at and below this object once, then applies the ownership result
 * from OwnerScoped. Enabling the object or changing its parent runs Apply again on the same
 * arrays. A remote copy reaches Switch only when deactivateOnRemote is off; otherwise Apply
 * deactivates the whole object.
 */
using Platform;
using Platform.UI;

namespace Game.Drones;

/// <summary>Shows a networked template's canvases and lets them take touches only on its owner's phone.</summary>
public sealed class OwnerScopedCanvasLS : OwnerScoped
{
    public Canvas[] canvases = [];
    public GraphicRaycaster[] raycasters = [];
    public CanvasGroup[] canvasGroups = [];
    public EventSystem[] eventSystems = [];

    protected override void Awake()
    {
        // Must precede Apply, which decides ownership from rootPV.
        FindRoot();
        canvases = GetComponentsInChildren<Canvas>(includeInactive: true);
        raycasters = GetComponentsInChildren<GraphicRaycaster>(includeInactive: true);
        canvasGroups = GetComponentsInChildren<CanvasGroup>(includeInactive: true);
        eventSystems = GetComponentsInChildren<EventSystem>(includeInactive: true);
        if (rootPV == null)
            Log.Warn("[OwnerScopedCanvasLS] Üst hiyerarşide network view bulunamadı. Bu UI networklü prefabın içinde olmalı.");
        Apply();
    }

    protected override void Switch(bool owner)
    {
        // The arrays date from Awake, so entries destroyed since are skipped.
        foreach (var c in canvases)
            if (c != null) c.Enabled = owner;
        foreach (var r in raycasters)
            if (r != null) r.Enabled = owner;
        foreach (var g in canvasGroups)
        {
            if (g == null) continue;
            g.Interactable = owner;
            g.BlocksRaycasts = owner;
            g.Alpha = owner ? 1f : 0f;
        }
        // Event systems are switched by their whole object, unlike the components above.
        foreach (var e in eventSystems)
            if (e != null) e.GameObject.SetActive(owner);
    }
}
