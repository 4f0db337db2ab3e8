using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.UI.Controls;

/// <summary>A button inside a scroll list: a touch that travels more than <see cref="dragThreshold"/> pixels is a scroll, not a click.</summary>
public sealed class FlexibleButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public bool isPointerDown;
    public float dragThreshold = 30f;
    public Vector2 startPos;
    public Button? targetButton;

    public void OnPointerDown(PointerEventData eventData)
    {
        startPos = eventData.Position;
        isPointerDown = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!isPointerDown) return;
        if (Vector2.Distance(eventData.Position, startPos) <= dragThreshold) targetButton?.OnClick.Invoke();
        isPointerDown = false;
    }

    public void OnDrag(PointerEventData eventData) { }
}
