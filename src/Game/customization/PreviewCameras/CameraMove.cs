/*
 * Turns touch, mouse and wheel input into a yaw, a pitch and a distance, and places the camera
 * from them around a target. A coroutine begun in Start takes the first angles from the scene pose
 * and looks up the target after a short wait. Update then gathers input, limits the pitch and sets
 * the pose through Orbit, which also serves CarShowroomCamera.
 */
using System.Collections;
using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Customization.PreviewCameras;

/// <summary>
/// A garage orbit camera around the object tagged "Player": one finger drags the view, the wheel and a pinch change
/// the distance. It moves only while <see cref="canDrag"/> is on (set by <see cref="DragCamera"/>).
/// </summary>
public sealed class CameraMove : Behaviour
{
    public Transform? target;
    public float distance = 1.5f;
    public int cameraSpeed = 5;
    public float xSpeed = 175f;
    public float ySpeed = 75f;
    public float pinchSpeed;
    public float lastDist, curDist;
    public int yMinLimit = 10;
    public int yMaxLimit = 80;
    public float minDistance = 0.5f;
    public float maxDistance = 1.5f;
    public float x, y;
    public Touch touch;
    public bool canDrag;

    protected override void Start() => StartCoroutine(FindTarget());

    IEnumerator FindTarget()
    {
        var euler = Transform.EulerAngles;
        x = euler.Y;
        y = euler.X;
        if (TryGetComponent<Rigidbody>(out var body)) body.FreezeRotation = true;
        yield return new WaitForSeconds(0.3f);
        // Looked up once: if no object has the tag by now, target stays null and Update keeps
        // returning early.
        target = GameObject.FindWithTag("Player")?.Transform;
    }

    protected override void Update()
    {
        if (!canDrag || target == null || GetComponent<Camera>() == null) return;
        // The wheel step scales with the distance: at 1.0 an axis value of 0.1 gives 1.1.
        distance = Mathf.Clamp(distance + Input.GetAxis("Mouse ScrollWheel") * distance, minDistance, maxDistance);
        int count = Input.TouchCount;
        if (count == 1 && Input.GetTouch(0).Phase == TouchPhase.Moved)
        {
            touch = Input.GetTouch(0);
            // A 10 pixel move turns the yaw by 10 * 175 * 0.02 = 35 degrees at the default speed.
            x += touch.DeltaPosition.X * xSpeed * 0.02f;
            y -= touch.DeltaPosition.Y * ySpeed * 0.02f;
        }
        if (count >= 2)
        {
            var (a, b) = (Input.GetTouch(0), Input.GetTouch(1));
            if (a.Phase == TouchPhase.Moved || b.Phase == TouchPhase.Moved)
            {
                curDist = Vector2.Distance(a.Position, b.Position);
                float d = Vector2.Distance(a.DeltaPosition, b.DeltaPosition);
                // The finger gap against lastDist gives the direction, the movement difference the
                // size. Deltas of (5, 0) and (-5, 0) give d = 10, so with pinchSpeed 0.5 a
                // widening gap adds 0.5. At the default pinchSpeed of 0 nothing changes.
                distance += (curDist > lastDist ? d : -d) * pinchSpeed / 10f;
                lastDist = curDist;
            }
            if (count == 2)
            {
                x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
                y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
            }
        }
        // Wrapped before clamping, so 370 becomes 10 instead of being cut to yMaxLimit.
        y = Mathf.Clamp(Orbit.WrapPitch(y), yMinLimit, yMaxLimit);
        var rotation = Rotation.Euler(y, x, 0);
        var wanted = Orbit.Position(rotation, distance, target.Position);
        // Any cameraSpeed of 1 or more clamps to 1 and lands on the wanted position at once; 0
        // holds the position while the rotation still follows.
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, Mathf.Clamp01(cameraSpeed));
        Transform.Rotation = rotation;
    }
}

/// <summary>The orbit both garage cameras share: pitch wrap and the pose behind the target.</summary>
public static class Orbit
{
    /// <summary>
    /// Takes off one turn at most: 750 becomes 390.
    /// </summary>
    public static float WrapPitch(float pitch) => pitch < -360f ? pitch + 360f : pitch > 360f ? pitch - 360f : pitch;

    /// <summary>
    /// With no rotation, distance 1.5 and target (0, 1, 0), the result is (0, 1, -1.5).
    /// </summary>
    public static Vector3 Position(Quaternion rotation, float distance, Vector3 target) =>
        Vector3.Transform(new Vector3(0, 0, -distance), rotation) + target;
}
