namespace Platform.UI;

/// <summary>A control that raises its click event when pressed and released on it (or submitted by keyboard).</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : UiEvent { }

    public ButtonClickedEvent OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        FlashPressed();
    }

    void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
