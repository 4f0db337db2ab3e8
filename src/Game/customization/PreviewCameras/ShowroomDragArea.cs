using Platform;
using Platform.UI;

namespace Game.Customization.PreviewCameras;

/// <summary>Forwards drags on a UI element to the showroom camera.</summary>
public sealed class ShowroomDragArea : Behaviour, IDragHandler
{
    public CarShowroomCamera? showroomCamera;

    public void OnDrag(PointerEventData eventData) => showroomCamera?.OnDrag(eventData);
}
