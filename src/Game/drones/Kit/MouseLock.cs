using Platform;
using Platform.Input;

namespace Bramvik.Skyvane;

/// <summary>Keeps the system cursor inside the window and out of sight, for the pointer-steered handlers.</summary>
public sealed class MouseLock : Behaviour
{
    protected override void Start()
    {
        Cursor.LockState = CursorLockMode.Confined;
        Cursor.Visible = false;
    }
}
