using Platform;

namespace Game.UI.Controls;

/// <summary>Shows one object of a list at a time, the next on each press, wrapping after the last.</summary>
public sealed class ToggleObjectsSequential : Behaviour
{
    public GameObject?[] objects = [];
    public int currentIndex = -1;

    public void ToggleNext()
    {
        if (objects.Length == 0) return;
        foreach (var o in objects) o?.SetActive(false);
        currentIndex = ((currentIndex + 1) % objects.Length + objects.Length) % objects.Length;
        objects[currentIndex]?.SetActive(true);
    }
}
