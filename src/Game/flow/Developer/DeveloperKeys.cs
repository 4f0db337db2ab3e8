using Platform;
using Platform.Input;

namespace Game.Flow.Developer;

/// <summary>The developers' keys that every screen reads the same way.</summary>
public static class DeveloperKeys
{
    /// <summary>
    /// Ctrl+Shift+H, the wipe of every stored preference, and only with the developer tools on: a bare H is the
    /// horn, which must never cost a player their progress.
    /// </summary>
    public static bool WipePressed(World world) =>
        world.DeveloperMode && Input.GetKeyDown(KeyCode.H)
        && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl))
        && (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));
}
