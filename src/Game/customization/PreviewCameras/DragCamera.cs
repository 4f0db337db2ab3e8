using System.Collections;
using Platform;

namespace Game.Customization.PreviewCameras;

/// <summary>Switches the garage's orbit camera (tagged "Camera4") on and off from UI events.</summary>
public sealed class DragCamera : Behaviour
{
    public CameraMove? cm;

    protected override void Start() => StartCoroutine(FindCamera());

    IEnumerator FindCamera()
    {
        yield return WaitForEndOfFrame.Instance;
        cm = World.Tags.IsDefined("Camera4") ? GameObject.FindWithTag("Camera4")?.GetComponent<CameraMove>() : null;
    }

    public void EnableDrag(bool b)
    {
        if (cm != null) cm.canDrag = b;
    }
}
