using Platform;
using Platform.Audio;
using Platform.Net;
using Platform.Rendering;

namespace Game.Drones;

/// <summary>
/// Keeps a networked template's cameras, audio listeners and virtual cameras alive only on its owner's phone, so a
/// copy of another player's drone never takes this phone's view or ears.
/// </summary>
public sealed class OwnerScopedCameraLS : Behaviour, ITransformParentChangedHandler
{
    public const string MainCameraTag = "MainCamera";
    public const string UntaggedTag = "Untagged";
    /// <summary>The namespace of the camera-rig package: its behaviours are the virtual cameras.</summary>
    public const string CameraRigNamespace = "Platform.CameraRig";

    public bool deactivateOnRemote = true;
    public bool manageMainCameraTag = true;
    public bool manageAudioListener = true;

    public NetworkView? rootPV;
    public Camera[] cameras = [];
    public AudioListener[] listeners = [];
    public List<Behaviour> virtualCams = new();

    public bool IsOnline => OwnerScope.IsOnline(this);
    public bool IsLocalOwner => OwnerScope.IsLocalOwner(this, rootPV);

    protected override void Awake()
    {
        rootPV = OwnerScope.FindRoot(this);
        cameras = GetComponentsInChildren<Camera>(includeInactive: true);
        listeners = GetComponentsInChildren<AudioListener>(includeInactive: true);
        virtualCams = GetComponentsInChildren<Behaviour>(includeInactive: true)
            .Where(b => b.GetType().Namespace == CameraRigNamespace).ToList();
        if (rootPV == null)
            Log.Warn("[OwnerScopedCameraLS] Üst hiyerarşide network view bulunamadı. Bu kamera, networklü drone prefabının içinde olmalı.");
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
        foreach (var cam in cameras)
        {
            if (cam == null) continue;
            cam.Enabled = o;
            if (manageMainCameraTag) cam.GameObject.Tag = o ? MainCameraTag : UntaggedTag;
        }
        if (manageAudioListener)
            foreach (var l in listeners)
                if (l != null) l.Enabled = o;
        foreach (var v in virtualCams)
            if (v != null) v.Enabled = o;
    }
}
