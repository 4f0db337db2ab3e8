/*
 * Builds a two-camera stack: the main camera stays the base and a UI camera is layered over it as
 * an overlay. TrySetup runs from Awake and can be called again; it finds or creates the cameras,
 * links them, hands the canvases to MoveCanvases and optionally calls EnsureGlobalBloom.
 * LateUpdate then watches the world's canvas count and runs MoveCanvases again when it changes.
 * Everything after setup depends on uiCamera, which stays null if no main camera was found and
 * none was assigned.
 */
using Platform;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.UI;
using Bloom = Platform.Rendering.PostProcessing.Bloom;

namespace Game.Graphics;

/// <summary>
/// Puts the UI on its own overlay camera stacked on the main camera, so the 3D view's post-processing leaves the
/// UI alone, moves the UI layer's canvases to that camera and can make sure a global bloom exists.
/// </summary>
[ExecutionOrder(10000)]
public sealed class UIBloomOverlaySetupLite : Behaviour
{
    public const string NoCameraError = "[UIBloomOverlaySetupLite] Main Camera yok.";
    public const string ReadyLine = "[UIBloomOverlaySetupLite] Overlay UI camera stack + PP hazır.";
    public const string UiCameraName = "UICam (Overlay)";
    public const string BloomVolumeName = "Global Volume (Auto)";

    public Camera? mainCamera;
    public Camera? uiCamera;
    public string uiLayerName = "UI";
    public bool onlyTouchUILayerCanvases = true;
    public bool forceEnablePostOnBase;
    public bool createGlobalBloomIfMissing;
    public float bloomIntensity = 5f;
    public float bloomThreshold = 1.1f;
    public bool bloomHighQuality = true;
    public bool logInfo = true;

    protected override void Awake() => TrySetup();

    /// <summary>
    /// Starts at -1, which no count can equal, so the first LateUpdate with a UI camera always
    /// scans.
    /// </summary>
    int _seenCanvases = -1;

    // UI canvases that come later (a car's controls) join the UI camera too, or they would draw over the ones it holds.
    protected override void LateUpdate()
    {
        // Without a UI camera there is nothing to move canvases to, so the count is not recorded
        // either and the scan still happens once a camera exists.
        if (uiCamera == null) return;
        var canvases = UISystem.Of(World).Canvases;
        if (canvases.Count == _seenCanvases) return;
        _seenCanvases = canvases.Count;
        // Loops over a copy, so the list may change while canvases are being altered.
        MoveCanvases(canvases.ToArray());
    }

    void MoveCanvases(IEnumerable<Canvas> canvases)
    {
        int uiLayer = World.Layers.NameToLayer(uiLayerName);
        foreach (var canvas in canvases)
        {
            // Nested canvases are skipped; only the root of each hierarchy is given a camera.
            if (!canvas.IsRootCanvas) continue;
            if (onlyTouchUILayerCanvases && canvas.GameObject.Layer != uiLayer) continue;
            // Already set up, so a repeated scan writes nothing, not even the plane distance.
            if (canvas.WorldCamera == uiCamera && canvas.RenderMode == RenderMode.ScreenSpaceCamera) continue;
            if (canvas.RenderMode != RenderMode.ScreenSpaceCamera) canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = uiCamera;
            canvas.PlaneDistance = 1f;
        }
    }

    public bool TrySetup()
    {
        // A camera assigned beforehand wins over the one looked up here.
        if (mainCamera == null) mainCamera = Camera.Main;
        if (mainCamera == null)
        {
            World.Log.Add(LogLevel.Error, NoCameraError);
            return false;
        }
        var baseData = UACD_Ext_Lite.GetUniversalAdditionalCameraData(mainCamera);
        baseData.renderType = CameraRenderType.Base;
        if (forceEnablePostOnBase) baseData.renderPostProcessing = true;
        int uiLayer = World.Layers.NameToLayer(uiLayerName);
        if (uiCamera == null)
        {
            var go = new GameObject(UiCameraName);
            // Parented with false, so the new camera keeps a zero local pose and sits exactly on
            // the main camera, following it.
            go.Transform.SetParent(mainCamera.Transform, false);
            var cam = go.AddComponent<Camera>();
            // Clears depth only, so the picture drawn by the base camera stays visible behind the
            // UI.
            cam.ClearFlags = CameraClearFlags.Depth;
            cam.Orthographic = true;
            cam.NearClipPlane = 0.1f;
            cam.FarClipPlane = 1000f;
            // One bit per layer: layer 5 gives 1 << 5 = 32. An unknown layer is negative, and
            // shifting by -1 would select bit 31, so the mask becomes 0 instead.
            cam.CullingMask = uiLayer >= 0 ? 1 << uiLayer : 0;
            uiCamera = cam;
        }
        var uiData = UACD_Ext_Lite.GetUniversalAdditionalCameraData(uiCamera);
        uiData.renderType = CameraRenderType.Overlay;
        uiData.renderPostProcessing = true;
        // The check keeps a second TrySetup from stacking the same camera twice.
        if (!baseData.cameraStack.Contains(uiCamera)) baseData.cameraStack.Add(uiCamera);
        MoveCanvases(EngineObject.FindObjectsOfType<Canvas>(true));
        if (createGlobalBloomIfMissing) EnsureGlobalBloom();
        if (logInfo) World.Log.Add(LogLevel.Info, ReadyLine);
        return true;
    }

    public Bloom EnsureGlobalBloom()
    {
        Bloom? bloom = null;
        // The first global volume whose profile holds a bloom is used, inactive objects included;
        // a new volume is made only when none qualifies.
        foreach (var v in EngineObject.FindObjectsOfType<Volume>(true))
            if (v.isGlobal && v.sharedProfile != null && v.sharedProfile.TryGet<Bloom>(out var b)) { bloom = b; break; }
        if (bloom == null)
        {
            var volume = new GameObject(BloomVolumeName).AddComponent<Volume>();
            volume.isGlobal = true;
            volume.priority = 0f;
            volume.sharedProfile = new VolumeProfile { Name = "Profile (Auto)" };
            bloom = volume.sharedProfile.Add<Bloom>(true);
        }
        // Written to a bloom that was found as well as to a new one, so an existing profile takes
        // on these three values.
        bloom.intensity.value = bloomIntensity;
        bloom.threshold.value = bloomThreshold;
        bloom.highQualityFiltering.value = bloomHighQuality;
        return bloom;
    }
}

/// <summary>A camera's pipeline data, added when it has none.</summary>
public static class UACD_Ext_Lite
{
    public static CameraData GetUniversalAdditionalCameraData(Camera camera) => CameraData.Of(camera);
}
