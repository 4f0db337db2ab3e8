/*
 * Turns the four axes of an input handler into forces and a rotation on the rigid body. Initialize
 * settles who simulates the body and makes sure a handler exists; after that Update checks the
 * ground and brakes, UpdateMovement adds the forces and HandleRotations sets the attitude. The
 * Add...Inputs methods swap the handler through ReplaceHandler, which sets inputType,
 * currentInputHandler and InputHandler together.
 */
using System.Numerics;
using Platform;
using Platform.Net;
using Platform.Physics;

namespace Bramvik.Skyvane;

/// <summary>
/// The drone players launch: it carries its weight, so no input holds height; pitch and roll push it along its
/// own axes, level with the ground while <see cref="maintainAltitude"/> is on. Only the phone with authority
/// flies it; elsewhere it is a kinematic copy that something else moves.
/// </summary>
public class DroneController : BaseFlyController
{
    public const string NoInputWarning = " No input is added or selected, adding keyboard input as default ";
    public const string MobileHolderName = "Mobile Controls UI Holder";

    public InputType inputType = InputType.Keyboard;
    public bool maintainAltitude = true;
    public bool useGravityOnNoInput;
    public bool enableHover;
    public float hoverAmplitude = 1.25f;
    /// <summary>Radians per second.</summary>
    public float hoverFrequency = 2f;
    public float groundCheckDistance = 0.2f;
    public bool decelerateOnGround;
    public float decelSpeedOnGround = 4f;
    public float timer;
    public BaseInputHandler? currentInputHandler;
    public NetworkView? _pv;

    /// <summary>The last ground ray's answer; a copy never casts it and keeps the start value.</summary>
    public bool IsGrounded { get; private set; } = true;

    public InputType GetInputType() => inputType;

    public override void Initialize()
    {
        base.Initialize();
        _pv = GetComponent<NetworkView>();
        bool authority = HasLocalAuthority;
        if (rb != null) rb.IsKinematic = !authority;
        if (InputHandler == null)
        {
            Log.Warn(NoInputWarning);
            var keys = GameObject.AddComponent<KeyboardInputHandler>();
            InputHandler = keys;
        }
        if (InputHandler is Behaviour handler) handler.Enabled = authority;
    }

    protected override void Update()
    {
        if (!HasLocalAuthority)
        {
            // Tested again each frame, so a body whose authority goes after Initialize turns
            // kinematic here.
            if (rb != null && !rb.IsKinematic) rb.IsKinematic = true;
            return;
        }
        base.Update();
        IsGrounded = Physics.Raycast(Transform.Position, -Vector3.UnitY, groundCheckDistance);
        // Braking scales the whole velocity: at 4 and a 0.02 s frame it keeps 92 percent. The
        // clamp stops a long frame from reversing the motion.
        if (IsGrounded && decelerateOnGround && rb != null && rb.Velocity.LengthSquared() >= 1e-10f)
            rb.Velocity *= 1f - Mathf.Clamp01(decelSpeedOnGround * Time.DeltaTime);
    }

    public override void UpdateMovement(IInputHandler inputHandler)
    {
        if (!HasLocalAuthority || rb == null) return;
        float g = Physics.Gravity.Length();
        // Mass times g cancels the weight, so Lift 0 holds height: a mass of 2 at 9.81 gets 19.62
        // upward. With useGravityOnNoInput that term is left out and the drone sinks unless Lift
        // outweighs it.
        float lift = useGravityOnNoInput ? inputHandler.Lift * maxSpeed : rb.Mass * g + inputHandler.Lift * maxSpeed;

        var forward = Transform.Forward;
        var right = Transform.Right;
        Vector3 p = autoForwardMovement ? maxSpeed * forward
            : disablePitch ? Vector3.Zero : inputHandler.Pitch * maxSpeed * forward;
        Vector3 r = disableRoll ? Vector3.Zero : inputHandler.Roll * maxSpeed * right;
        if (maintainAltitude)
        {
            // Only the vertical part is dropped, with no rescaling, so at 30 degrees of pitch the
            // forward push is about 87 percent of full.
            p.Y = 0f;
            r.Y = 0f;
        }

        var u = Vector3.UnitY * lift;
        if (enableHover && inputHandler.checkInputs)
        {
            // The timer advances only while the flag is set, so the bob resumes at the phase where
            // it stopped. With the defaults the extra force swings between -1.25 and 1.25 about
            // every 3.14 s.
            timer += Time.DeltaTime;
            u += Vector3.UnitY * hoverAmplitude * MathF.Sin(timer * hoverFrequency);
        }
        rb.AddForce(p + r + u, ForceMode.Force);
    }

    public override void HandleRotations()
    {
        if (!HasLocalAuthority || rb == null) return;
        base.HandleRotations();
        // Has to come after the base call and before MoveRotation, so that the fixed pitch is the
        // one applied.
        if (autoForwardMovement) currentPitch = pitchAmount;
        rb.MoveRotation(Rotation.Euler(currentPitch, currentYaw, currentRoll));
    }

    public void AddKeyboardInputs() => ReplaceHandler<KeyboardInputHandler>(InputType.Keyboard);

    public void AddMouseInputs() => ReplaceHandler<MouseInputHandler>(InputType.Mouse);

    public void AddMobileInputs()
    {
        var handler = ReplaceHandler<MobileInputHandler>(InputType.Mobile);
        if (FindChildNamed(MobileHolderName) == null && GameObject.Find(MobileHolderName) == null
            && Resources.Load(MobileHolderName) is { } template)
        {
            var holder = Instantiate(template, Transform, worldPositionStays: true);
            holder.Name = MobileHolderName;
        }
        // Gathered after the holder is in place, so that new sticks are found. Order matters: the
        // handler takes the first for pitch and roll, the second for lift and yaw.
        var sticks = GetComponentsInChildren<MobileController>().Where(s => s.IsActiveAndEnabled || s.GameObject.ActiveInHierarchy).ToArray();
        handler.SetMobileInputControllers(sticks);
    }

    T ReplaceHandler<T>(InputType type) where T : BaseInputHandler
    {
        inputType = type;
        var old = GetComponent<BaseInputHandler>();
        if (old != null)
        {
            DestroyImmediate(old);
            // A switch to mobile keeps the holder, because AddMobileInputs looks for one to reuse.
            if (type != InputType.Mobile)
            {
                var holder = FindChildNamed(MobileHolderName) ?? GameObject.Find(MobileHolderName);
                if (holder != null) Destroy(holder);
            }
        }
        var added = GameObject.AddComponent<T>();
        added.Enabled = HasLocalAuthority;
        currentInputHandler = added;
        InputHandler = added;
        return added;
    }

    GameObject? FindChildNamed(string name) => Transform.FindDeep(name)?.GameObject;
}
