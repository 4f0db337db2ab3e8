/*
 * Gathers the car's physics-free renderers under one child transform in Awake, then shifts that
 * child while the main camera renders. The begin event leads through PreRender to
 * ApplyRenderOffset, which saves world poses in _cache before it moves the root; the end event
 * leads to PostRender, which writes them back. _frameOffset tells the end handler whether there is
 * a shift to undo, so begin and end have to come in pairs. Disabling or destroying the component
 * restores the poses before the handlers are removed.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.Vehicle;

namespace Game.Vehicle.Render;

/// <summary>
/// Tunes the car's physics once, and draws its physics-free renderers from a visual root that is moved, around every
/// rendering of the main camera only, by whole steps of <see cref="snapChunkMeters"/> towards the origin and put back
/// right after. Physics, the camera and every other object never see the move. Runs on every copy, sends nothing.
/// </summary>
public sealed class CarJitterReducer : Behaviour
{
    public const string VisualRootSuffix = "_VisualRoot";

    public VehicleController? car;
    public Transform? visualRoot;
    public int renderLayers = Layers.AllLayers;
    public float snapChunkMeters = 200f;
    public bool autoCollectNearbyRenderers;
    public float collectRadius = 160f;
    public bool tunePhysics = true;
    public int solverIterations = 12, solverVelocityIterations = 4;
    public float sleepThreshold = 0.005f;
    public float maxDepenetrationVelocity = 2f;
    public bool rigidbodyInterpolate = true;
    public bool continuousDynamic = true;
    public bool configureWheelSubsteps = true;
    public float speedThreshold = 10f;
    public int stepsBelow = 3, stepsAbove = 3;
    public bool logOffsets;

    public Camera? _mainCam;
    /// <summary>
    /// The shift now in force for the running camera pass; zero once PostRender has put the poses
    /// back.
    /// </summary>
    public Vector3 _frameOffset;
    public bool _hooked;
    /// <summary>
    /// Transforms reparented under the visual root. Each is cached on its own, so its exact world
    /// pose can be written back instead of being derived from the root.
    /// </summary>
    public readonly List<Transform> _moved = new();
    public readonly Dictionary<Transform, (Vector3 position, Quaternion rotation)> _cache = new();

    protected override void Awake()
    {
        car ??= GetComponent<VehicleController>();
        _mainCam ??= Camera.Main;
        // A root assigned beforehand is kept as it stands. A new one takes the car's pose and
        // layer, so reparenting starts from a frame that coincides with the car.
        if (visualRoot == null)
        {
            var go = new GameObject(GameObject.Name + VisualRootSuffix) { Layer = GameObject.Layer };
            go.Transform.SetParent(Transform, true);
            go.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            go.Transform.LocalScale = Vector3.One;
            visualRoot = go.Transform;
        }
        if (tunePhysics) TunePhysics();
        if (configureWheelSubsteps && car != null)
            foreach (var w in car.AllWheels)
                w?.WheelCollider?.ConfigureVehicleSubsteps(speedThreshold, stepsBelow, stepsAbove);
        AdoptVehicleRenderers();
        if (autoCollectNearbyRenderers) AdoptNearbyRenderers();
        HookCamera(true);
    }

    void TunePhysics()
    {
        // These two are engine-wide defaults, so they are only raised: with 12 wanted, a default
        // of 6 becomes 12 and one of 20 stays.
        Physics.DefaultSolverIterations = Math.Max(Physics.DefaultSolverIterations, solverIterations);
        Physics.DefaultSolverVelocityIterations = Math.Max(Physics.DefaultSolverVelocityIterations, solverVelocityIterations);
        // The controller's own body has precedence; without a controller the body is looked up on
        // this object, and with neither the per-body settings are skipped.
        var rb = car != null ? car.Rigid : GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.SleepThreshold = sleepThreshold;
        rb.MaxDepenetrationVelocity = maxDepenetrationVelocity;
        if (rigidbodyInterpolate) rb.Interpolation = RigidbodyInterpolation.Interpolate;
        if (continuousDynamic) rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
    }

    protected override void OnEnable() => HookCamera(true);

    protected override void OnDisable()
    {
        // Runs before the unhooking: if the component goes off between a begin and its end, no end
        // event would arrive to undo the shift.
        ApplyRenderOffset(Vector3.Zero, revert: true);
        HookCamera(false);
    }

    protected override void OnDestroy()
    {
        ApplyRenderOffset(Vector3.Zero, revert: true);
        HookCamera(false);
    }

    /// <summary>
    /// The layer test is a bit mask: layer 3 passes when bit 8 is set in renderLayers. An object
    /// with its own collider or rigidbody is refused, because shifting it would shift physics too.
    /// </summary>
    bool Adoptable(Renderer r) =>
        (renderLayers & (1 << r.GameObject.Layer)) != 0 && r is not ParticleSystemRenderer && !HasAnyPhysics(r.Transform) && r.Transform != Transform;

    void AdoptVehicleRenderers()
    {
        foreach (var r in GetComponentsInChildren<Renderer>(true))
            if (Adoptable(r)) MoveUnderVisualRoot(r.Transform);
    }

    void AdoptNearbyRenderers()
    {
        if (collectRadius <= 0f) return;
        var here = Transform.Position;
        // Compares squared distances, so a radius of 160 admits renderers up to 25600 square
        // metres away, measured to the transform and not to the mesh bounds.
        foreach (var r in FindObjectsOfType<Renderer>(true))
            if (Vector3.DistanceSquared(r.Transform.Position, here) <= collectRadius * collectRadius && Adoptable(r))
                MoveUnderVisualRoot(r.Transform);
    }

    /// <summary>
    /// Looks at the object itself, not at its children.
    /// </summary>
    static bool HasAnyPhysics(Transform t) => t.GameObject.GetComponent<Collider>() != null || t.GameObject.GetComponent<Rigidbody>() != null;

    void MoveUnderVisualRoot(Transform? t)
    {
        // Something already below the root is skipped: it travels with its adopted ancestor, and
        // reparenting it would flatten the model's hierarchy.
        if (t == null || t == Transform || visualRoot == null || t == visualRoot || t.IsChildOf(visualRoot)) return;
        _moved.Add(t);
        t.SetParent(visualRoot, true);
    }

    // Our platform raises both the pipeline's and the camera's own begin and end for every camera, so one pair is
    // enough: subscribing to both would displace twice and save the displaced poses as the ones to restore.
    void HookCamera(bool on)
    {
        // Awake and OnEnable both ask for the hook, and OnDisable and OnDestroy both release it;
        // this check makes the repeated request do nothing.
        if (on == _hooked) return;
        if (on)
        {
            RenderPipeline.BeginCameraRendering += OnBeginCamera;
            RenderPipeline.EndCameraRendering += OnEndCamera;
        }
        else
        {
            RenderPipeline.BeginCameraRendering -= OnBeginCamera;
            RenderPipeline.EndCameraRendering -= OnEndCamera;
        }
        _hooked = on;
    }

    bool IsMain(Camera? cam)
    {
        if (cam == null) return false;
        // Looks the main camera up again when none is held, for instance because it did not exist
        // yet in Awake.
        if (_mainCam == null) _mainCam = Camera.Main;
        return _mainCam != null ? cam == _mainCam : cam.CompareTag(Tags.MainCamera);
    }

    void OnBeginCamera(Camera cam)
    {
        if (IsMain(cam)) PreRender();
    }

    void OnEndCamera(Camera cam)
    {
        if (IsMain(cam)) PostRender();
    }

    void PreRender()
    {
        if (visualRoot == null) return;
        var p = Transform.Position;
        float s = snapChunkMeters;
        // Rounds each axis to the nearest whole chunk and negates it. At X = 950 with chunks of
        // 200, 4.75 rounds to 5 and the shift is -1000, which puts the root at -50. Within 100
        // metres of the origin the shift is zero. The chunk size must not be zero, or the division
        // yields NaN.
        var offset = -new Vector3(MathF.Round(p.X / s) * s, MathF.Round(p.Y / s) * s, MathF.Round(p.Z / s) * s);
        ApplyRenderOffset(offset, revert: false);
        _frameOffset = offset;
        if (logOffsets && offset.LengthSquared() >= 1e-10f)
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[CarJitterReducer] PreRender offset ({0:F2}, {1:F2}, {2:F2})", offset.X, offset.Y, offset.Z));
    }

    void PostRender()
    {
        // A squared length below 1e-10 means less than a hundredth of a millimetre: nothing was
        // displaced, so nothing is written back.
        if (_frameOffset.LengthSquared() < 1e-10f) return;
        ApplyRenderOffset(Vector3.Zero, revert: true);
        _frameOffset = Vector3.Zero;
    }

    void ApplyRenderOffset(Vector3 offset, bool revert)
    {
        if (revert)
        {
            foreach (var (t, pose) in _cache)
                if (t != null && t.IsAlive) t.SetPositionAndRotation(pose.position, pose.rotation);
            return;
        }
        _cache.Clear();
        if (visualRoot == null) return;
        // Poses have to be saved before the root moves, since moving it changes the world pose of
        // everything below it.
        CacheTR(visualRoot);
        foreach (var t in _moved) CacheTR(t);
        visualRoot.Position += offset;
    }

    void CacheTR(Transform? t)
    {
        // The first pose saved for a transform stands; dead transforms are left out.
        if (t == null || !t.IsAlive || _cache.ContainsKey(t)) return;
        _cache[t] = (t.Position, t.Rotation);
    }
}
