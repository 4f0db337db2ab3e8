using Platform;

namespace Game.Flow.Menu;

/// <summary>The menu's backdrop camera, which a garage scene does not use.</summary>
public sealed class MenuCamera : Behaviour
{
    protected override void Start()
    {
        if (SceneManager.GetActiveScene()?.Name.Contains("Garage", StringComparison.Ordinal) == true) GameObject.SetActive(false);
    }
}
