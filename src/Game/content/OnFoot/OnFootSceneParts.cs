using System.Numerics;
using Game.Avatars.Gender;
using Game.Avatars.OnFoot;
using Game.Avatars.OnFootCamera;
using Platform.Rendering;
using Platform;
using Platform.UI;

namespace Game.Content.OnFoot;

/// <summary>What the scenes carry for getting out: the join-time look publish online, the offline flow, the look choice.</summary>
public static class OnFootSceneParts
{
    public const string OfflineFlowName = "EnterExitSingle";
    public const string OfflineCanvasName = "OnFootDrivingControls";
    public const string LookPanelName = "LookChoice";

    /// <summary>The online gameplay scene: this phone's look goes to the room on every join.</summary>
    public static void AddOnline() => new GameObject("NetGenderBootstrap").AddComponent<NetGenderBootstrap>();

    /// <summary>A single-player scene: the offline flow with its own exit button, handing over the scene's driving camera.</summary>
    public static EnterExitSingle AddOffline(GameObject drivingCamera)
    {
        var canvas = DefaultControls.CreateCanvas(OfflineCanvasName, 6, new Vector2(1280, 720));
        OnFootCarParts.ExitButton(canvas.Transform);
        var flow = new GameObject(OfflineFlowName).AddComponent<EnterExitSingle>();
        flow.carCameraGO = drivingCamera;
        flow.carCanvasGO = canvas.GameObject;
        return flow;
    }

    public const string OrbitCameraName = "OnFootOrbitCamera";

    /// <summary>
    /// The highway's way of walking: the scene's offline flow spawns the stick walker, which the scene's orbit
    /// camera follows (mouse drag orbits, the wheel pinches) while the driving camera is off.
    /// </summary>
    public static NetLocalOrbitCamera AddOrbitWalker()
    {
        var flow = EngineObject.FindObjectOfType<EnterExitSingle>()!;
        flow.fallbackCharacterName = PedestrianTemplates.OfflineWalker;
        var go = new GameObject(OrbitCameraName);
        var cam = go.AddComponent<Camera>();
        cam.FarClipPlane = 900f;
        cam.Depth = 1f;
        cam.Enabled = false;
        var orbit = go.AddComponent<NetLocalOrbitCamera>();
        go.AddComponent<OrbitCameraStandIn>().drivingCamera = flow.carCameraGO;
        return orbit;
    }

    /// <summary>The male or female choice: two buttons under a caption, the chosen one stored (and published in a room).</summary>
    public static GenderChoicePanel AddLookChoice(Transform ui, Vector2 anchor, Vector2 position)
    {
        var panel = DefaultControls.CreatePanel(ui, LookPanelName, new Color(0f, 0f, 0f, 0.35f));
        panel.RectTransform.Place(anchor, position, new Vector2(300, 92));
        var caption = DefaultControls.CreateLabel(panel.Transform, "Caption", "On foot", 18, Color.white, TextAnchor.UpperCenter);
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(280, 26));
        var choice = panel.GameObject.AddComponent<GenderChoicePanel>();
        var male = DefaultControls.CreateButton(panel.Transform, "MaleButton", "Male");
        male.RectTransform.Place(new Vector2(0f, 0f), new Vector2(12, 10), new Vector2(132, 44));
        male.OnClick.AddPersistentListener(choice.SelectMale);
        var female = DefaultControls.CreateButton(panel.Transform, "FemaleButton", "Female");
        female.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-12, 10), new Vector2(132, 44));
        female.OnClick.AddPersistentListener(choice.SelectFemale);
        return choice;
    }
}
