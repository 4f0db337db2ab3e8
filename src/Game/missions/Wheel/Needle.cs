/*
 * Swings the flap between two angles as a small state machine. OnEdgeEntered starts the rise and
 * tells the wheel's controller; LateUpdate eases the angle, turns the rise into a fall at the top
 * and goes to rest at the bottom. With both flags false nothing moves, and when both are set the
 * fall wins.
 */
using Platform;
using Platform.UI;

namespace Quenlo;

/// <summary>The flap on the rim: it kicks up when a slice edge passes, falls back, and ticks through the wheel.</summary>
public sealed class Needle : Behaviour
{
    public RectTransform? RectTransform;
    public int? _lastCollider;
    public bool _rotationStarted;
    public bool _returnStarted;
    public float _upAngle = 45f;
    public float _downAngle = 0f;

    protected override void Awake() => RectTransform ??= GetComponent<RectTransform>();

    /// <summary>A slice edge entered the needle's trigger.</summary>
    public void OnEdgeEntered(int edge)
    {
        // A repeat of the last edge is ignored, so one edge gives one kick; the initial null lets
        // the first through.
        if (_lastCollider == edge) return;
        _rotationStarted = true;
        _returnStarted = false;
        _lastCollider = edge;
        GetComponentInParent<SpinWheelController>(true)?.OnTriggerNeedle();
    }

    public void Return() => _returnStarted = true;

    protected override void LateUpdate()
    {
        if (RectTransform == null || (!_rotationStarted && !_returnStarted)) return;
        var e = RectTransform.LocalEulerAngles;
        // Maps 0 to 360 onto -180 to 180: 350 becomes -10, so the easing takes the short way.
        float z = e.Z > 180f ? e.Z - 360f : e.Z;
        float dt = Time.DeltaTime;
        float next;
        if (_returnStarted)
        {
            next = z + (_downAngle - z) * Math.Clamp(4f * dt, 0f, 1f);
            // Easing alone only creeps toward its goal. Snapping within 5 degrees gives the exact
            // value that the equality tests below need.
            if (next <= _downAngle + 5f) next = _downAngle;
        }
        else
        {
            next = z + (_upAngle - z) * Math.Clamp(6f * dt, 0f, 1f);
            if (next >= _upAngle - 5f) next = _upAngle;
        }
        RectTransform.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, next);
        if (next == _upAngle) { _returnStarted = true; _rotationStarted = false; }
        else if (next == _downAngle) { _returnStarted = false; _rotationStarted = false; }
    }

    public float Angle
    {
        get
        {
            float z = RectTransform?.LocalEulerAngles.Z ?? 0f;
            return z > 180f ? z - 360f : z;
        }
    }
}
