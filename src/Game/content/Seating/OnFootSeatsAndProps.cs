using System.Numerics;
using Game.Avatars.Props;
using Game.Avatars.Seating;
using Game.Content.Props;
using Game.UI.Controls;
using Platform;
using Platform.Animation;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;
using VorsanGames.Seating.Online;

namespace Game.Content.Seating;

/// <summary>
/// What the pedestrian carries to sit and to place props: the sit and stand buttons (key G) and the five prop
/// buttons (keys 1 to 5) on its own canvas, both seat interactors and both prop placers, and the switch that keeps
/// the online or the single-player pair.
/// </summary>
public static class OnFootSeatsAndProps
{
    public const string SitButtonName = "SitButton";
    public const string StandButtonName = "StandButton";
    public const string PropButtonPrefix = "PropButton";
    public const KeyCode SitKey = KeyCode.G;
    /// <summary>The look ray reaches the ground a few metres ahead from the walker's camera behind the shoulder.</summary>
    public const float PropRayDistance = 15f;

    static readonly KeyCode[] PropKeys = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5];

    public static void Add(GameObject root, Transform canvas, Camera camera, Behaviour walker, Animator animator)
    {
        int ground = Layers.AllLayers & ~(1 << GameLayers.Player);
        var sit = Button(canvas, SitButtonName, "Sit (G)", new Vector2(1f, 0f), new Vector2(-290, 270), new Vector2(170, 70), SitKey);
        var stand = Button(canvas, StandButtonName, "Stand (G)", new Vector2(1f, 0f), new Vector2(-290, 270), new Vector2(170, 70), SitKey);

        // The switch comes first: it picks the pair before either wakes up and binds to the buttons.
        var mode = root.AddComponent<OnFootSeatPropMode>();
        var online = root.AddComponent<VGO_OnlinePlayerSeatInteractor_Net>();
        var offline = root.AddComponent<PlayerSeatInteractor>();
        foreach (var s in new SeatInteractorBase[] { online, offline })
        {
            s.sitButton = sit;
            s.standButton = stand;
            s.playerCamera = camera;
            s.movementController = walker;
            s.characterController = root.GetComponent<CharacterController>();
            s.animator = animator;
            s.rotateTargetVisual = animator.Transform;
            s.groundMask = ground;
        }

        var net = root.AddComponent<LookPlaceSpawner4Buttons_Net>();
        var local = root.AddComponent<LookPlaceSpawner3Buttons>();
        var templates = PropTemplates.Names.Select(n => Resources.Load(n)).ToArray();
        (net.prefab1, net.prefab2, net.prefab3, net.prefab4, net.prefab5) = (templates[0], templates[1], templates[2], templates[3], templates[4]);
        (local.prefab1, local.prefab2, local.prefab3, local.prefab4, local.prefab5) = (templates[0], templates[1], templates[2], templates[3], templates[4]);
        net.playerCamera = local.playerCamera = camera;
        net.ignoreRoot = local.ignoreRoot = root.Transform;
        net.rayDistance = local.rayDistance = PropRayDistance;

        (mode.onlineSeats, mode.offlineSeats, mode.onlineProps, mode.offlineProps) = (online, offline, net, local);

        for (int i = 0; i < PropTemplates.Names.Length; i++)
        {
            // A row under the top edge: the bottom of the screen belongs to the stick, the chat and the car's HUD.
            var b = Button(canvas, PropButtonPrefix + (i + 1), $"{PropTemplates.Labels[i]} ({i + 1})", new Vector2(0.5f, 1f),
                new Vector2((i - 2) * 124f, -140f), new Vector2(120, 48), PropKeys[i]);
            b.OnClick.AddPersistentListener(mode.Prop, i + 1);
        }
    }

    static Button Button(Transform canvas, string name, string text, Vector2 anchor, Vector2 at, Vector2 size, KeyCode key)
    {
        var b = DefaultControls.CreateButton(canvas, name, text);
        b.RectTransform.Place(anchor, at, size);
        var k = b.GameObject.AddComponent<KeyClicksButton>();
        k.key = key;
        k.button = b;
        return b;
    }
}
