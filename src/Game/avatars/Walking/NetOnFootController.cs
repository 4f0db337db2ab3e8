/*
 * Moves a simple walker on its owner's side and smooths it towards streamed poses everywhere else.
 * Awake caches the components and the starting pose, and Start switches the camera and canvas by
 * ownership and announces a local walker. Update then takes one of two paths: input and gravity
 * for the owner, or easing towards _netPos and _netRot, which OnSerializeView fills in. The spawn
 * and destroy events are held per world.
 */
using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Avatars.Walking;

/// <summary>
/// A simple networked walker: the owner moves it from the raw axes with gravity, the other phones follow its
/// streamed pose. A walker without a view is its owner's, so offline it walks.
/// </summary>
public sealed class NetOnFootController : Behaviour, INetObservable
{
    static readonly PerWorld<Action<NetOnFootController>?> Spawned = new(() => null);
    static readonly PerWorld<Action<NetOnFootController>?> Destroyed = new(() => null);

    /// <summary>Raised when this phone's walker begins.</summary>
    public static event Action<NetOnFootController>? LocalSpawned { add => Spawned.Value += value; remove => Spawned.Value -= value; }
    /// <summary>Raised when this phone's walker goes away.</summary>
    public static event Action<NetOnFootController>? LocalDestroyed { add => Destroyed.Value += value; remove => Destroyed.Value -= value; }

    public Camera? playerCam;
    public GameObject? onFootCanvas;
    public float moveSpeed = 3.5f;
    public float gravity = -9.81f;
    public CharacterController? _cc;
    public Vector3 _vel;
    public NetworkView? _pv;
    public Vector3 _netPos;
    public Quaternion _netRot = Quaternion.Identity;
    public float _smooth = 10f;
    /// <summary>
    /// Set in Start, so a walker destroyed before it began does not raise LocalDestroyed.
    /// </summary>
    bool _started;

    public bool IsLocal => _pv == null || _pv.IsMine;

    protected override void Awake()
    {
        _cc = GetComponent<CharacterController>();
        _pv = GetComponent<NetworkView>();
        // The targets start at the current pose, so a remote walker stays put until its first data
        // arrives instead of sliding to the origin.
        _netPos = Transform.Position;
        _netRot = Transform.Rotation;
    }

    protected override void Start()
    {
        _started = true;
        bool mine = IsLocal;
        // Calls SetOwn directly because SetLocalViewActive ignores walkers that are not local, and
        // theirs must be switched off here.
        SetOwn(mine);
        if (mine) Spawned.Get(World)?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        if (_started && IsLocal) Destroyed.Get(World)?.Invoke(this);
    }

    /// <summary>The walker's own camera and controls, switched only inside its own tree and only for its owner.</summary>
    public void SetLocalViewActive(bool on)
    {
        if (!IsLocal) return;
        SetOwn(on);
    }

    void SetOwn(bool on)
    {
        if (playerCam != null && playerCam.Transform.IsChildOf(Transform)) playerCam.GameObject.SetActive(on);
        if (onFootCanvas != null && onFootCanvas.Transform.IsChildOf(Transform)) onFootCanvas.SetActive(on);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!IsLocal)
        {
            // Closes a share of the remaining gap each frame: at dt 0.02 and _smooth 10 that is
            // 0.2 of it.
            Transform.Position = Vector3.Lerp(Transform.Position, _netPos, Mathf.Clamp01(dt * _smooth));
            Transform.Rotation = Rotation.Slerp(Transform.Rotation, _netRot, dt * _smooth);
            return;
        }
        if (_cc == null) return;
        var input = new Vector3(Input.GetAxisRaw("Horizontal"), 0f, Input.GetAxisRaw("Vertical"));
        // A diagonal (1, 1) has length 1.41 and would walk faster than straight ahead; shorter
        // inputs keep their length.
        if (input.LengthSquared() > 1f) input = Vector3.Normalize(input);
        input = Transform.TransformDirection(input);
        // On the ground a small downward speed keeps the controller pressed to it. In the air
        // speed builds up: from -1 with dt 0.02 it becomes -1.196.
        _vel.Y = _cc.IsGrounded ? -1f : _vel.Y + gravity * dt;
        _cc.Move((input * moveSpeed + new Vector3(0f, _vel.Y, 0f)) * dt);
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            return;
        }
        // Values must be read in the order they were written, position before rotation. When Next
        // returns false the earlier target stays.
        if (PedestrianSync.PedestrianStream.Next(stream, out Vector3 p)) _netPos = p;
        if (PedestrianSync.PedestrianStream.Next(stream, out Quaternion r)) _netRot = r;
    }
}
