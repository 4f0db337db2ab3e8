using System.Numerics;
using Game.Content.Cars;
using Game.Vehicle.Wipers;
using Platform;
using Platform.UI;

namespace Game.Content.Wipers;

/// <summary>
/// What every car template carries for its wipers: blades on the windscreen with their sweep, the agent on the
/// root so every copy runs the owner's commands, and on the HUD the button that steps low, fast, park (key Y).
/// </summary>
public static class WiperParts
{
    public const string ButtonName = "WiperButton";

    public static void Add(GameObject root, Transform hud, CarShape shape)
    {
        var animator = CarBody.Wipers(root, shape);
        var agent = root.AddComponent<WiperNetAgent>();
        agent.wiperAnimator = animator;
        agent.wiperLoopClip = WiperSound.Clip();

        var button = DefaultControls.CreateButton(hud, ButtonName, "Silecek");
        button.RectTransform.Place(new Vector2(1, 0), new Vector2(-16, 226), new Vector2(140, 56), new Vector2(1, 0));
        var press = button.GameObject.AddComponent<WiperToggleSceneButton>();
        button.OnClick.AddPersistentListener(press.OnWiperButtonPressed);
    }
}
