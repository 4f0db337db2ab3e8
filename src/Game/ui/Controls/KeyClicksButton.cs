using Platform;
using Platform.Input;
using Platform.UI;

namespace Game.UI.Controls;

/// <summary>
/// A desktop key that presses an on-screen button, as a tap would: only while the button is shown and usable. One
/// press acts once per key and frame, so a button that appears in answer (get out, then get in) is not pressed too.
/// </summary>
public sealed class KeyClicksButton : Behaviour
{
    static readonly PerWorld<Dictionary<KeyCode, int>> Handled = new(() => new());

    public KeyCode key = KeyCode.F;
    public Button? button;

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void Update()
    {
        if (button == null || !Input.GetKeyDown(key) || !button.IsActiveAndEnabled || !button.IsInteractable()) return;
        var handled = Handled.Value;
        int frame = Time.FrameCount;
        if (handled.TryGetValue(key, out var last) && last >= frame - 1) return;
        handled[key] = frame;
        button.OnClick.Invoke();
    }
}
