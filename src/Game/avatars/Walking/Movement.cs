/*
 * Walks a character from an on-screen stick, with no networking. Start caches the Animator and
 * CharacterController found on the same object. Each frame Update reads the stick into
 * _moveVector, which then drives the animator, the turn and the step. TurnTowards keeps no state
 * and only limits how far the facing swings in one frame.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.UI;

namespace Game.Avatars.Walking;

/// <summary>An offline walker: turns towards and moves along a fixed stick's direction on the world axes, with no gravity.</summary>
public sealed class Movement : Behaviour
{
    public OnScreenJoystick? _joystick;
    public float _moveSpeed;
    public float _rotateSpeed;
    public float _currentSpeed;
    public Animator? _animator;
    public CharacterController? _characterController;
    public Vector3 _moveVector;
    public Transform? _groundCheck;
    public int _layerMask = Layers.AllLayers;
    public float _groundDistance;
    public bool isGrounded;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _characterController = GetComponent<CharacterController>();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _moveVector = _joystick != null ? new Vector3(_joystick.Horizontal, 0f, _joystick.Vertical) : Vector3.Zero;
        _currentSpeed = _moveVector.Length();
        _animator?.SetFloat("Moving", _currentSpeed);
        // A stick at rest gives no direction to face, so the last rotation is kept.
        if (_currentSpeed != 0f)
        {
            var forward = TurnTowards(Transform.Forward, _moveVector, _rotateSpeed * dt);
            Transform.Rotation = Rotation.LookRotation(forward, Vector3.UnitY);
            _animator?.SetBool("Move", true);
        }
        else _animator?.SetBool("Move", false);
        // The stick vector is not normalised, so a half push (0.5) walks at half of _moveSpeed.
        _characterController?.Move(_moveVector * _moveSpeed * dt);
        isGrounded = _groundCheck != null && Physics.CheckSphere(_groundCheck.Position, _groundDistance, _layerMask);
    }

    /// <summary><paramref name="from"/> turned towards <paramref name="to"/> by at most <paramref name="maxRadians"/>, keeping its length.</summary>
    public static Vector3 TurnTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-6f || lt < 1e-6f) return from;
        var a = from / lf;
        var b = to / lt;
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        if (angle <= maxRadians) return b * lf;
        var axis = Vector3.Cross(a, b);
        // Opposite vectors have no cross product to turn about, so a U-turn goes round the
        // vertical axis.
        axis = axis.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(axis);
        return Vector3.Transform(a, Quaternion.CreateFromAxisAngle(axis, maxRadians)) * lf;
    }
}
