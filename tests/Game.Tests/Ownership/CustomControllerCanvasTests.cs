/*
 * Checks CustomCarNetworkController on a car that carries no other gate, so what happens to its
 * canvases and camera can be put down to this component. The template has two active canvases, one
 * on an inactive object, and a camera. The car is spawned on the owner's phone, and once its copy
 * has arrived on the other phone both are compared.
 */
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Tests.Ownership;

/// <summary>The custom car gate alone on a car: its canvases are its own to switch off on other phones.</summary>
public class CustomControllerCanvasTests : IDisposable
{
    const string Template = "GateOnlyCar";

    readonly RoomHarness _phones = new(w =>
    {
        GateScene.Install(w);
        w.Resources.RegisterTemplate(Template, root =>
        {
            root.AddComponent<NetworkView>();
            // The vehicle parts go on the root before the gate does.
            VehicleBuilder.Build(root, new VehicleSpec());
            root.AddComponent<CustomCarNetworkController>();
            Child(root, "Hud", typeof(Canvas));
            Child(root, "Dash", typeof(Canvas));
            // The object is inactive but its Canvas component stays enabled, which lets the test
            // tell the two switches apart.
            Child(root, "Stowed", typeof(Canvas)).SetActive(false);
            Child(root, "Cam", typeof(Camera));
        });
    });

    /// <summary>
    /// Parents without keeping the world pose, so the child sits at the root's own position.
    /// </summary>
    static GameObject Child(GameObject root, string name, Type component)
    {
        var go = new GameObject(name, component);
        go.Transform.SetParent(root.Transform, false);
        return go;
    }

    public void Dispose() => _phones.Dispose();

    [Fact]
    public void Another_players_copy_has_its_active_canvases_and_camera_switched_off_the_owners_keeps_them()
    {
        var ws = _phones.Room("gate-only", "owner", "other");
        var mine = GateScene.Spawn(ws[0], Template);
        int id = GateScene.Id(mine);
        _phones.Until(() => GateScene.Copy(ws[1], id) != null, "the copy arrives");
        _phones.Host.Step(3);
        var copy = GateScene.Copy(ws[1], id)!;

        // Reads only the component's own switch and not whether its object is active; that is why
        // Stowed can count as drawn on the copy while its object is off.
        static bool Drawn(GameObject car, string child) => car.Transform.Find(child)!.GameObject.GetComponent<Canvas>()!.Enabled;

        ws[0].Run(() =>
        {
            Assert.True(Drawn(mine, "Hud") && Drawn(mine, "Dash"), "the owner's canvases");
            Assert.True(mine.Transform.Find("Cam")!.GameObject.ActiveSelf, "the owner's camera");
        });
        ws[1].Run(() =>
        {
            Assert.False(Drawn(copy, "Hud"), "another player's HUD is drawn");
            Assert.False(Drawn(copy, "Dash"), "another player's dashboard is drawn");
            // Only the active canvases are switched off; one that was stowed keeps its own switch.
            Assert.True(Drawn(copy, "Stowed"));
            // The camera is switched off through its game object, whereas the canvases are
            // switched off through their component.
            Assert.False(copy.Transform.Find("Cam")!.GameObject.ActiveSelf, "another player's camera");
            Assert.False(copy.GetComponent<VehicleController>()!.CanControl);
        });
    }
}
