using Platform;
using Platform.Input;
using Platform.UI;

namespace Game.Social.Chat;

/// <summary>
/// The desktop's way into the chat: Enter focuses the field. While focused the field holds the keyboard (the car,
/// the horn and the pause key read nothing), its own Enter sends and Escape closes it.
/// </summary>
public sealed class ChatEnterKey : Behaviour
{
    public InputField? input;

    protected override void Update()
    {
        if (input == null || input.IsFocused || !input.IsActiveAndEnabled) return;
        if (!Input.GetKeyDown(KeyCode.Return) && !Input.GetKeyDown(KeyCode.KeypadEnter)) return;
        input.Select();
        input.ActivateInputField();
    }
}
