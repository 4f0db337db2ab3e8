using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

namespace Game.Avatars.Seating;

/// <summary>The settings both seat interactors share (the editor's fields).</summary>
public abstract class SeatInteractorBase : Behaviour
{
    public Button? sitButton;
    public Button? standButton;
    public bool requireLookAt;
    public Camera? playerCamera;
    public float lookAngle = 45f;
    public Behaviour? movementController;
    public CharacterController? characterController;
    public Animator? animator;
    public bool parentToSeat = true;
    public bool lockWhileSeated = true;
    public bool yawOnly = true;
    public Transform? rotateTargetVisual;
    public float visualLocalYawOffset;
    public float facingSlerpSpeed = 18f;
    public bool autoFlipForward = true;
    public bool useSitBool = true;
    public string sitBoolName = "Sit";
    public string sitTriggerName = "";
    public string sitStateName = "";
    public float crossFade = 0.12f;
    public LayerMask groundMask = LayerMask.Everything;
    public float yLiftWhileSit = 0.02f;
    public bool disableAnimatorRootMotionWhileSeated = true;
}

/// <summary>
/// The seat-pose core of both interactors, online and offline: finding the nearest seat, showing the sit and stand
/// buttons, posing the avatar on the seat and standing it up, and the facing. Who decides that a seat is free is
/// each interactor's own.
/// </summary>
/// <remarks>
/// A seated avatar rides along with its sit point rather than becoming its child: a seat often lies on another
/// player's car, and a child would be destroyed (and lose its network view) together with that car.
/// </remarks>
[ExecutionOrder(-50)]
public abstract class SeatInteractorBase<TSeat> : SeatInteractorBase where TSeat : SeatPointBase
{
    public TSeat? _targetSeat;
    public TSeat? _seatedSeat;
    public bool _wasControllerEnabled = true;
    public bool _prevRootMotion;
    public Quaternion _visualLocalBase = Quaternion.Identity;
    public float _autoFlipLocalYaw;
    /// <summary>The avatar's place in the sit point's frame while it rides along.</summary>
    public Vector3 _rideLocalPos;
    /// <summary>Where to stand up and which way to face if the seat goes while the avatar sits on it.</summary>
    public Vector3 _lastStandPos;
    public Quaternion _lastSeatYaw = Quaternion.Identity;

    /// <summary>Ray length and lift of the stand-up ground snap.</summary>
    public const float GroundSnapLift = 1f, GroundSnapReach = 3f;

    public bool IsSeated => _seatedSeat is not null;

    protected override void Awake()
    {
        if (characterController == null) characterController = GetComponent<CharacterController>();
        if (animator == null) animator = GetComponentInChildren<Animator>(true);
        if (movementController == null) movementController = GameObject.Components.OfType<Behaviour>().FirstOrDefault(b => b != this);
        if (rotateTargetVisual != null) _visualLocalBase = rotateTargetVisual.LocalRotation;
    }

    protected abstract bool IsSeatOccupiedByOther(TSeat seat);

    /// <summary>Seat search and buttons for one frame, for an interactor that acts on this phone.</summary>
    protected void TickOwner()
    {
        if (_seatedSeat is not null)
        {
            if (!_seatedSeat)
            {
                SeatLost();
                return;
            }
            RideAlong();
            if (lockWhileSeated) ApplyFacing();
            RefreshUI(false, true);
            return;
        }
        _targetSeat = FindBestSeat();
        if (_targetSeat == null)
        {
            RefreshUI(false, false);
            return;
        }
        RefreshUI(ShowsSitFor(_targetSeat), false);
    }

    /// <summary>The second facing pass of a seated owner, after everything else moved this frame.</summary>
    protected void LateTickOwner()
    {
        if (_seatedSeat is null || !_seatedSeat) return;
        RideAlong();
        if (lockWhileSeated) ApplyFacing();
    }

    /// <summary>The nearest active seat within its reach that nobody else holds; ties keep the scene's order.</summary>
    public TSeat? FindBestSeat()
    {
        TSeat? best = null;
        float bestDist = float.PositiveInfinity;
        var here = Transform.Position;
        foreach (var s in FindObjectsOfType<TSeat>())
        {
            if (!s.IsActiveAndEnabled) continue;
            float d = Vector3.Distance(here, s.GetSitPoint().Position);
            if (d > s.hideDistance || IsSeatOccupiedByOther(s) || d >= bestDist) continue;
            best = s;
            bestDist = d;
        }
        return best;
    }

    public bool ShowsSitFor(TSeat seat)
    {
        var sit = seat.GetSitPoint().Position;
        if (Vector3.Distance(Transform.Position, sit) > seat.showDistance || IsSeatOccupiedByOther(seat)) return false;
        if (!requireLookAt || playerCamera == null) return true;
        var dir = sit - playerCamera.Transform.Position;
        if (dir.LengthSquared() < 1e-12f) return true;
        float cos = Vector3.Dot(Vector3.Normalize(dir), playerCamera.Transform.Forward);
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Mathf.Rad2Deg <= lookAngle;
    }

    /// <summary>The pose of taking a seat: controls off, onto the sit point, the seat's facing, the sit animation.</summary>
    protected void SitPose(TSeat seat)
    {
        _seatedSeat = seat;
        if (movementController != null)
        {
            _wasControllerEnabled = movementController.Enabled;
            movementController.Enabled = false;
        }
        if (characterController != null) characterController.Enabled = false;
        if (disableAnimatorRootMotionWhileSeated && animator != null)
        {
            _prevRootMotion = animator.ApplyRootMotion;
            animator.ApplyRootMotion = false;
        }
        var sit = seat.GetSitPoint();
        Transform.Position = sit.Position + Vector3.UnitY * yLiftWhileSit;
        _rideLocalPos = sit.InverseTransformPoint(Transform.Position);
        RememberStand(seat);
        SetRootYaw(seat.GetYawFromFaceForward());
        DecideAutoFlipLocalYaw();
        ApplyVisualLocalOffset();
        if (animator != null)
        {
            if (sitTriggerName.Length > 0) animator.SetTrigger(sitTriggerName);
            if (useSitBool && sitBoolName.Length > 0) animator.SetBool(sitBoolName, true);
            if (sitStateName.Length > 0) animator.CrossFadeInFixedTime(sitStateName, crossFade);
        }
    }

    /// <summary>Standing up here, with nothing sent: the stand point, snapped to the ground, controls back on.</summary>
    protected void StandPose()
    {
        var seat = _seatedSeat;
        if (seat is not null && seat) RememberStand(seat);
        var pos = _lastStandPos;
        if (characterController != null) characterController.Enabled = false;
        Transform.Position = Physics.Raycast(pos + Vector3.UnitY * GroundSnapLift, -Vector3.UnitY, out var hit, GroundSnapReach, groundMask)
            ? hit.Point : pos;
        SetRootYaw(GetSeatYawOnly());
        DecideAutoFlipLocalYaw();
        ApplyVisualLocalOffset();
        if (characterController != null) characterController.Enabled = true;
        if (animator != null)
        {
            if (useSitBool && sitBoolName.Length > 0) animator.SetBool(sitBoolName, false);
            if (disableAnimatorRootMotionWhileSeated) animator.ApplyRootMotion = _prevRootMotion;
        }
        if (movementController != null && _wasControllerEnabled) movementController.Enabled = true;
        _seatedSeat = null;
        RefreshUI(false, false);
    }

    /// <summary>The seat went while the avatar sat on it (its car left): stand up where it was.</summary>
    protected virtual void SeatLost() => StandPose();

    void RememberStand(TSeat seat)
    {
        _lastStandPos = seat.standPoint != null ? seat.standPoint.Position : seat.GetDefaultStandPos();
        _lastSeatYaw = seat.GetYawFromFaceForward();
    }

    /// <summary>Keeps the avatar on its sit point as the seat (a car) moves.</summary>
    void RideAlong()
    {
        if (!parentToSeat || _seatedSeat is not { } seat || !seat) return;
        Transform.Position = seat.GetSitPoint().TransformPoint(_rideLocalPos);
        RememberStand(seat);
    }

    public Quaternion GetSeatYawOnly()
    {
        if (_seatedSeat is not null) return _seatedSeat ? _seatedSeat.GetYawFromFaceForward() : _lastSeatYaw;
        return SeatPose.PureYaw(SeatPose.YawOf(Transform.Rotation));
    }

    public void SetRootYaw(Quaternion r) => Transform.Rotation = yawOnly ? SeatPose.PureYaw(SeatPose.YawOf(r)) : r;

    public void ApplyFacing()
    {
        var target = GetSeatYawOnly();
        if (facingSlerpSpeed > 0f)
        {
            var from = SeatPose.PureYaw(SeatPose.YawOf(Transform.Rotation));
            SetRootYaw(Rotation.Slerp(from, target, Math.Min(1f, Time.DeltaTime * facingSlerpSpeed)));
        }
        else SetRootYaw(target);
        DecideAutoFlipLocalYaw();
        ApplyVisualLocalOffset();
    }

    bool SeparateModel => rotateTargetVisual != null && rotateTargetVisual != Transform;

    public void DecideAutoFlipLocalYaw()
    {
        _autoFlipLocalYaw = 0f;
        if (!autoFlipForward) return;
        var desired = _seatedSeat is not null && _seatedSeat ? _seatedSeat.GetFlatForward() : Transform.Forward;
        if (SeparateModel)
        {
            float a = SeatPose.YawOf(Transform.Rotation) + visualLocalYawOffset;
            if (Vector3.Dot(desired, SeatPose.Dir(a + 180f)) > Vector3.Dot(desired, SeatPose.Dir(a))) _autoFlipLocalYaw = 180f;
            return;
        }
        float yaw = SeatPose.YawOf(GetSeatYawOnly());
        if (Vector3.Dot(desired, SeatPose.Dir(yaw + 180f)) > Vector3.Dot(desired, SeatPose.Dir(yaw)))
            SetRootYaw(SeatPose.PureYaw(SeatPose.YawOf(Transform.Rotation) + 180f));
    }

    public void ApplyVisualLocalOffset()
    {
        if (!SeparateModel) return;
        rotateTargetVisual!.LocalRotation = _visualLocalBase * SeatPose.PureYaw(visualLocalYawOffset + _autoFlipLocalYaw);
    }

    public void RefreshUI(bool showSit, bool showStand)
    {
        Show(sitButton, showSit);
        Show(standButton, showStand);
    }

    static void Show(Button? b, bool on)
    {
        if (b != null && b.GameObject.ActiveSelf != on) b.GameObject.SetActive(on);
    }
}
