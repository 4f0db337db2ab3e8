using Platform;
using Platform.Audio;
using Platform.Rendering;

namespace Game.Drones;

/// <summary>
/// Keeps a networked template's cameras, audio listeners and virtual cameras alive only on its owner's phone, so a
/// copy of another player's drone never takes this phone's view or ears.
/// </summary>
public sealed class OwnerScopedCameraLS : OwnerScoped
{
    public const string MainCameraTag = "MainCamera";
    public const string UntaggedTag = "Untagged";
    /// <summary>The namespace of the camera-rig package: its behaviours are the virtual cameras.</summary>
    public const string CameraRigNamespace = "Platform.CameraRig";

    public bool manageMainCameraTag = true;
    public bool manageAudioListener = true;

    public Camera[] cameras = [];
    public AudioListener[] listeners = [];
    public List<Behaviour> virtualCams = new();

    protected override void Awake()
    {
        FindRoot();
        cameras = GetComponentsInChildren<Camera>(includeInactive: true);
        listeners = GetComponentsInChildren<AudioListener>(includeInactive: true);
        virtualCams = GetComponentsInChildren<Behaviour>(includeInactive: true)
            .Where(b => b.GetType().Namespace == CameraRigNamespace).ToList();
        if (rootPV == null)
            Log.Warn("[OwnerScopedCameraLS] Üst hiyerarşide network view bulunamadı. Bu kamera, networklü drone prefabının içinde olmalı.");
    }

    protected override void Switch(bool owner)
    {
        foreach (var cam in cameras)
        {
            if (cam == null) continue;
            cam.Enabled = owner;
            if (manageMainCameraTag) cam.GameObject.Tag = owner ? MainCameraTag : UntaggedTag;
        }
        if (manageAudioListener)
            foreach (var l in listeners)
                if (l != null) l.Enabled = owner;
        foreach (var v in virtualCams)
            if (v != null) v.Enabled = owner;
    }
}
