using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Physics;

namespace Bramvik.Skyvane;

/// <summary>
/// The shared part of every flying body: tuning, the smoothed attitude, and the order of work: the handler is
/// read each frame, movement and then rotation are applied in each physics step.
/// </summary>
public abstract class BaseFlyController : Behaviour
{
    public float maxSpeed = 30f;
    public bool autoForwardMovement;
    public float pitchAmount = 30f;
    public float rollAmount = 30f;
    /// <summary>Degrees of heading per physics step at full input; no time factor, so it depends on the step.</summary>
    public float yawAmount = 4f;
    public float rotationLerpSpeed = 2f;
    public bool disableYaw, disablePitch, disableRoll;
    public bool ignoreRotationLimits;
    public Vector2 pitchRotationLimit = new(-30f, 30f);
    public Vector2 rollRotationLimit = new(-30f, 30f);

    protected Rigidbody? rb;
    public float currentPitch, currentRoll, currentYaw;
    /// <summary>The accumulated heading the attitude eases towards, degrees.</summary>
    public float yaw;

    public Rigidbody? Rb => rb;
    public IInputHandler? InputHandler { get; set; }

    NetworkView? _pv;

    /// <summary>Connected and ready, and in a room.</summary>
    public bool IsNetOnline => LocalAuthority.IsOnline(World);

    /// <summary>Offline always; online only while the body's own network view is this phone's.</summary>
    public bool HasLocalAuthority
    {
        get
        {
            if (_pv == null) _pv = GetComponent<NetworkView>();
            return LocalAuthority.Owns(World, _pv);
        }
    }

    protected override void Start() => Initialize();

    public virtual void Initialize()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.LinearDamping = 0.6f;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
            rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            // An axis switched off keeps the body from drifting along it; its rotation is ours alone.
            if (disablePitch)
            {
                rb.Constraints &= RigidbodyConstraints.FreezePositionZ;
                rb.FreezeRotation = true;
            }
            if (disableRoll)
            {
                rb.Constraints &= RigidbodyConstraints.FreezePositionX;
                rb.FreezeRotation = true;
            }
        }
        InputHandler = GetComponent<IInputHandler>();
    }

    protected override void Update() => InputHandler?.HandleInputs();

    protected override void FixedUpdate()
    {
        if (InputHandler == null) return;
        UpdateMovement(InputHandler);
        HandleRotations();
    }

    public virtual void HandleRotations()
    {
        if (InputHandler == null) return;
        float t = Mathf.Clamp01(rotationLerpSpeed * Time.FixedDeltaTime);
        yaw += InputHandler.Yaw * yawAmount;
        currentPitch = disablePitch ? 0f : currentPitch + (InputHandler.Pitch * pitchAmount - currentPitch) * t;
        // A positive roll banks to the right, which is a negative angle about the forward axis.
        currentRoll = disableRoll ? 0f : currentRoll + (-InputHandler.Roll * rollAmount - currentRoll) * t;
        currentYaw = disableYaw ? 0f : currentYaw + (yaw - currentYaw) * t;
        if (ignoreRotationLimits) return;
        currentPitch = MathF.Max(MathF.Min(currentPitch, pitchRotationLimit.Y), pitchRotationLimit.X);
        currentRoll = MathF.Max(MathF.Min(currentRoll, rollRotationLimit.Y), rollRotationLimit.X);
    }

    public abstract void UpdateMovement(IInputHandler inputHandler);

    public void HandleThrottle()
    {
        if (InputHandler != null) UpdateMovement(InputHandler);
    }

    public float SmoothLerpValue(float final, float current, float rate) =>
        final + (current - final) * Mathf.Clamp01(Time.FixedDeltaTime * rate);
}
