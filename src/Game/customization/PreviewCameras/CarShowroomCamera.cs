using System.Numerics;
using Platform;
using Platform.Input;
using Platform.UI;

namespace Game.Customization.PreviewCameras;

/// <summary>
/// The showroom orbit camera: turns slowly around the preview car on its own until switched off, follows drags a UI
/// element forwards, zooms with a pinch that starts inside <see cref="zoomArea"/>, and eases into its pose.
/// </summary>
public sealed class CarShowroomCamera : Behaviour
{
    public Transform? target;
    public float distance = 8f;
    public float minDistance = 4f;
    public float maxDistance = 15f;
    public bool orbitingNow = true;
    public float orbitSpeed = 5f;
    public bool smooth = true;
    public float minY = 5f;
    public float maxY = 35f;
    public float dragSpeed = 10f;
    public float orbitX, orbitY;
    public Image? zoomArea;

    protected override void LateUpdate()
    {
        if (target == null) return;
        if (Input.TouchCount == 2 && zoomArea != null
            && RectTransformUtility.RectangleContainsScreenPoint(zoomArea.RectTransform, Input.GetTouch(0).Position))
        {
            var (a, b) = (Input.GetTouch(0), Input.GetTouch(1));
            float now = Vector2.Distance(a.Position, b.Position);
            float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            distance = Mathf.Clamp(distance + (now - before) * -0.01f, minDistance, maxDistance);
        }
        if (orbitingNow) orbitX += Time.DeltaTime * orbitSpeed;
        orbitY = Mathf.Clamp(Orbit.WrapPitch(orbitY), minY, maxY);
        var rotation = Rotation.Euler(orbitY, orbitX, 0);
        var wanted = Orbit.Position(rotation, distance, target.Position);
        if (smooth)
        {
            float k = Time.UnscaledDeltaTime * 10f;
            Transform.Rotation = Rotation.Slerp(Transform.Rotation, rotation, k);
            Transform.Position += (wanted - Transform.Position) * Mathf.Clamp01(k);
        }
        else
        {
            Transform.SetPositionAndRotation(wanted, rotation);
        }
    }

    public void OnDrag(PointerEventData data)
    {
        orbitX += data.Delta.X * dragSpeed * 0.02f;
        orbitY -= data.Delta.Y * dragSpeed * 0.02f;
    }

    public void ToggleAutoRotation(bool on) => orbitingNow = on;

    /// <summary>Starts the slow turn when it stands and stops it when it runs.</summary>
    public void FlipAutoRotation() => orbitingNow = !orbitingNow;

    /// <summary>Moves the view round the car by <paramref name="degrees"/> (negative: the other way).</summary>
    public void Turn(float degrees) => orbitX += degrees;

    /// <summary>A UI hook that leaves the motion alone.</summary>
    public void SetDrag(bool on) { }
}
