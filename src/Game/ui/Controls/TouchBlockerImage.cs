using Platform;
using Platform.UI;

namespace Game.UI.Controls;

/// <summary>An image that swallows every press, release and drag on it: nothing behind it or above it hears them.</summary>
public sealed class TouchBlockerImage : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public void OnPointerDown(PointerEventData eventData) => eventData.Use();

    public void OnPointerUp(PointerEventData eventData) => eventData.Use();

    public void OnDrag(PointerEventData eventData) => eventData.Use();
}
