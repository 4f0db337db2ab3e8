/*
 * Drives a walker from stick and jump input, relative to the camera's heading. Each owner frame
 * Move sets the horizontal motion and CurrentSpeed, Gravity adds the vertical motion, and the
 * current state then calls back into PickState, which reads that fresh speed. FixedUpdate
 * refreshes the grounded flag that Gravity and Jump depend on. Jump only changes flags and
 * vertical speed; Move and Gravity act on them in later frames, and delayed callbacks end a climb.
 */
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Animation;
using Platform.Input;
using Platform.Net;
using Platform.Physics;
using Platform.UI;

namespace Tessaro.Strideon;

/// <summary>
/// A third-person walker for touch: the stick walks relative to its orbit camera, the jump button jumps or, before
/// a climbable surface, climbs. It runs only on the phone that owns the pedestrian (or without a view); copies switch
/// off its camera, controls and stick and leave moving to the pedestrian's sync.
/// </summary>
public sealed class MobileThirdPersonController : Behaviour
{
    public MobileThirdPersonCamera? mobileThirdPersonCamera;
    public OnScreenJoystick? joystick;
    public float sensitivity = 40f;
    public float maxVerticalAngle = 89f;
    public float distanceFromPlayer = 2f;
    public float sideDistance;
    public int cameraLayerMask = Layers.AllLayers;
    public bool lockedYRotation;
    public Transform? playerMesh;
    public Animator? animator;
    public CharacterController? characterController;
    public float moveForwardSpeed = 4f;
    public float moveBackwardSpeed = 2f;
    public float stickToGroundForce = 10f;
    public float gravity = 9.81f;
    public float jumpForce = 10f;
    public Transform? groundCheck;
    public int groundLayers = Layers.AllLayers;
    public float groundCheckRadius = 0.25f;
    public float groundAltitude = 0.6f;
    public Transform? climbRaycast;
    public float climbRaycastDistance = 1f;
    public int climbLayerMask = Layers.AllLayers;
    public float climbSpeed = 2f;
    public float forwardSpeed = 1.8f;
    public float climbTime = 0.4f;
    public float climbDelay = 0.45f;

    public const float JumpFlagSeconds = 0.5f;
    /// <summary>
    /// Stick value at or below which a locked-rotation walker counts as going backwards; -0.35
    /// itself is backwards, -0.34 still uses the forward speed.
    /// </summary>
    public const float BackwardThreshold = -0.35f;

    public float CurrentSpeed { get; private set; }
    public bool grounded { get; private set; }
    public bool jumpCalled { get; private set; }
    /// <summary>
    /// isClimbing covers the whole climb, including its opening delay; isAlreadyClimbing is set
    /// only for the part in which Move lifts the body. canClimb is the latest result of the forward
    /// ray.
    /// </summary>
    public bool isClimbing, isAlreadyClimbing, canClimb;
    public MobileBaseThirdPersonController? MobileBaseTPSController;
    public readonly IdleState idle = new();
    public readonly RunState runState = new();
    public float moveSpeed;
    public Vector3 moveVector;
    public float verticalVelocity;
    public NetworkView? pv;

    public bool IsLocal => pv == null || pv.IsMine;

    protected override void Awake()
    {
        characterController ??= GetComponent<CharacterController>();
        animator ??= GetComponentInChildren<Animator>(true);
        pv = GetComponent<NetworkView>();
        joystick ??= EngineObject.FindObjectOfType<OnScreenJoystick>();
        mobileThirdPersonCamera ??= GetComponentInChildren<MobileThirdPersonCamera>(true) ?? EngineObject.FindObjectOfType<MobileThirdPersonCamera>(true);
        // Needs pv for the ownership test and the joystick and camera lookups above it, since it
        // switches off what they found.
        if (!IsLocal) SwitchOffOwnControls();
        switchstate(idle);
    }

    /// <summary>A copy switches off the camera, canvas and stick it holds, and only those inside its own tree.</summary>
    void SwitchOffOwnControls()
    {
        if (mobileThirdPersonCamera != null && Mine(mobileThirdPersonCamera)) mobileThirdPersonCamera.GameObject.SetActive(false);
        var canvas = GetComponentsInChildren<Canvas>(true).FirstOrDefault(c => c.GameObject != GameObject);
        canvas?.GameObject.SetActive(false);
        if (joystick != null && Mine(joystick)) joystick.GameObject.SetActive(false);
    }

    /// <summary>
    /// The lookups in Awake can fall back to a search of the scene, so a copy may hold the local
    /// player's stick or camera; this test keeps it from disabling those.
    /// </summary>
    bool Mine(Component c) => c.Transform.IsChildOf(Transform);

    public void switchstate(MobileBaseThirdPersonController state)
    {
        MobileBaseTPSController = state;
        state.EnterState(this);
    }

    internal void SetMoving(bool moving) => animator?.SetBool("Moving", moving);

    /// <summary>Idle when not moving at all, else run; entered again every frame.</summary>
    internal void PickState() => switchstate(CurrentSpeed == 0f ? idle : runState);

    protected override void Update()
    {
        if (!IsLocal) return;
        float dt = Time.DeltaTime;
        Move(dt);
        Gravity(dt);
        MobileBaseTPSController?.UpdateState(this);
        // Pushed every frame, so values set directly on the camera for these fields last only
        // until the next owner update; change them on the walker instead.
        if (mobileThirdPersonCamera != null)
        {
            mobileThirdPersonCamera.sensitivity = sensitivity;
            mobileThirdPersonCamera.maxVerticalAngle = maxVerticalAngle;
            mobileThirdPersonCamera.distanceFromPlayer = distanceFromPlayer;
            mobileThirdPersonCamera.sideDistance = sideDistance;
            mobileThirdPersonCamera.cameraCollisionLayerMask = cameraLayerMask;
        }
    }

    bool ControllerOn => characterController != null && characterController.Enabled;

    void Move(float dt)
    {
        if (climbRaycast != null)
        {
            canClimb = Physics.Raycast(climbRaycast.Position, climbRaycast.Forward, climbRaycastDistance, climbLayerMask, QueryTriggerInteraction.Ignore);
            // Both flags are required: during the opening delay only isClimbing is set, so the
            // stick still turns the mesh but the walking step at the end is skipped.
            if (isClimbing && isAlreadyClimbing)
            {
                // The position is written directly during the lift, so the controller is turned
                // off first; that also stops Gravity from moving the body. The last callback in
                // Jump turns it back on.
                if (ControllerOn) characterController!.Enabled = false;
                var fwd = (playerMesh ?? Transform).Forward;
                Transform.Position += (fwd * forwardSpeed + Vector3.UnitY * climbSpeed) * dt;
                return;
            }
        }
        float h = joystick != null ? joystick.Horizontal : Input.GetAxis("Horizontal");
        float v = joystick != null ? joystick.Vertical : Input.GetAxis("Vertical");
        var cam = mobileThirdPersonCamera;
        if (cam == null) return;
        // Flattened and renormalised, so looking up or down does not slow the walk or push it into
        // the ground.
        var forward = Flat(cam.Transform.Forward);
        var right = Flat(cam.Transform.Right);
        // Length follows how far the stick is pushed: v 0.5 with h 0 gives 0.5, which at
        // moveForwardSpeed 4 walks at 2 units per second.
        moveVector = forward * v + right * h;
        CurrentSpeed = moveVector.Length();
        animator?.SetFloat("Horizontal", h);
        animator?.SetFloat("Vertical", v);
        float camYaw = Rotation.ToEuler(cam.Transform.Rotation).Y;
        float speed;
        var mesh = playerMesh;
        if (lockedYRotation)
        {
            speed = v <= BackwardThreshold ? moveBackwardSpeed : moveForwardSpeed;
            animator?.SetBool("lockedYRotation", true);
            if (mesh != null)
            {
                // With the stick at rest neither branch runs, so the mesh keeps its heading while
                // the camera orbits.
                if (v > BackwardThreshold && moveVector.LengthSquared() >= 1e-10f) mesh.Rotation = Rotation.Euler(0f, camYaw, 0f);
                else if (v <= BackwardThreshold)
                {
                    var look = Rotation.ToEuler(Rotation.LookRotation(cam.Transform.Forward, Vector3.UnitY));
                    mesh.Rotation = Rotation.Euler(Rotation.ToEuler(mesh.Rotation).X, look.Y, look.Z);
                }
            }
        }
        else
        {
            animator?.SetBool("lockedYRotation", false);
            speed = moveForwardSpeed;
            if (moveVector.LengthSquared() > 0.0001f && mesh != null)
            {
                var input = new Vector2(h, v);
                input = input.Length() > 0.00001f ? Vector2.Normalize(input) : Vector2.Zero;
                // Stick angle clockwise from straight ahead, added to the camera's heading: h 1, v
                // 0 gives 90 degrees, so with the camera at 30 the mesh turns towards 120.
                float yaw = MathF.Atan2(input.X, input.Y) * Mathf.Rad2Deg + camYaw;
                // Closes a share of the remaining turn each frame, 0.2 of it at dt 0.02, which
                // eases the mesh round.
                mesh.Rotation = Rotation.Slerp(mesh.Rotation, Rotation.Euler(0f, yaw, 0f), dt * 10f);
            }
        }
        moveSpeed = speed;
        if (!isClimbing && ControllerOn) characterController!.Move(moveVector * moveSpeed * dt);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    void Gravity(float dt)
    {
        // The test for a non-positive speed lets a jump survive while grounded is still true from
        // the last physics step; without it the upward speed would be replaced before the body
        // left the ground. At rest a small downward speed keeps the body pressed to the floor,
        // -0.2 for force 10 at dt 0.02.
        if (grounded && verticalVelocity <= 0f) verticalVelocity = -stickToGroundForce * dt;
        else verticalVelocity -= gravity * dt;
        if (ControllerOn) characterController!.Move(Vector3.UnitY * verticalVelocity * dt);
    }

    protected override void FixedUpdate()
    {
        if (!IsLocal) return;
        bool g = characterController != null && characterController.IsGrounded;
        // The sphere and the downward ray are tried only when the controller reports no contact,
        // so small gaps under the feet still count as ground.
        if (!g && groundCheck != null)
            g = Physics.CheckSphere(groundCheck.Position, groundCheckRadius, groundLayers, QueryTriggerInteraction.Ignore)
                || Physics.Raycast(groundCheck.Position, -Vector3.UnitY, groundAltitude, groundLayers, QueryTriggerInteraction.Ignore);
        grounded = g;
        animator?.SetBool("Grounded", grounded);
        // The jump flag holds back the falling animation for the first half second of a jump.
        animator?.SetBool("Falling", !grounded && !jumpCalled);
    }

    /// <summary>Jumps from the ground, or begins a climb in front of a climbable surface.</summary>
    public void Jump()
    {
        if (!IsLocal) return;
        // Facing a climbable surface rules out the jump, so one press never starts both.
        if (grounded && !canClimb)
        {
            verticalVelocity = jumpForce;
            jumpCalled = true;
            Invoke(() => jumpCalled = false, JumpFlagSeconds);
        }
        // A press during a climb is ignored, so a second set of timers cannot start and end the
        // climb early.
        if (canClimb && !isClimbing)
        {
            isClimbing = true;
            animator?.SetBool("Climbing", true);
            // Two timers in sequence: after climbDelay the lift begins, and climbTime later it
            // ends. With the defaults that is 0.45 s plus 0.4 s, rising about 0.8 units and going
            // forward about 0.72.
            Invoke(() =>
            {
                isAlreadyClimbing = true;
                animator?.SetBool("Climbing", false);
                Invoke(() =>
                {
                    if (characterController != null) characterController.Enabled = true;
                    isClimbing = false;
                    isAlreadyClimbing = false;
                }, climbTime);
            }, climbDelay);
        }
    }
}
