using Game.Avatars.Gender;
using Game.Avatars.OnFoot;
using Game.Content.Cars;
using Game.Content.OnFoot;
using Platform.Rendering;
using Platform.Vehicle;
using Game.Tests.Vehicle;
using Platform;
using Platform.Net;
using Platform.UI;

namespace Game.Tests.OnFoot;

/// <summary>Phones in the driving arena with the own car's get-out flow at hand.</summary>
static class OnFootArena
{
    public static EnterExitNetwork GetOut(World w, int car) => DrivingArena.Part<EnterExitNetwork>(w, car);

    public static GameObject Driver(World w, int car) => w.Run(() => DrivingArena.Copy(w, car)!.Transform.Find(OnFootCarParts.DriverName)!.GameObject);

    public static bool DriverShown(World w, int car) => w.Run(() => Driver(w, car).ActiveSelf);

    /// <summary>This phone's copies of pedestrians (tag "kar").</summary>
    public static GameObject[] Pedestrians(World w) => w.Run(() => GameObject.FindGameObjectsWithTag(PedestrianTemplates.PedestrianTag));

    public static void PressExit(World w, int car) => w.Run(() =>
        DrivingArena.Copy(w, car)!.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == OnFootCarParts.ExitButtonName).OnClick.Invoke());

    public static void PressEnter(World w) => w.Run(() =>
        Pedestrians(w).First(p => p.GetComponent<NetworkView>()!.IsMine).GetComponentsInChildren<Button>(true)
            .First(b => b.GameObject.Name == PedestrianTemplates.EnterButtonName).OnClick.Invoke());

    /// <summary>Whether the owner's car shows its driving view: HUD, rear-view mirror and control.</summary>
    public static (bool hud, bool mirror, bool control) DrivingView(World w, int car) => w.Run(() =>
    {
        var root = DrivingArena.Copy(w, car)!;
        var mirror = root.GetComponentsInChildren<Camera>(true).Single(c => c.GameObject.Name == CarTemplateBuilder.MirrorCameraName);
        return (root.Transform.Find(CarTemplateBuilder.HudName)!.GameObject.ActiveSelf, mirror.Enabled, root.GetComponent<VehicleController>()!.CanControl);
    });

    /// <summary>Which look a figure shows: true for male, false for female (exactly one list is on).</summary>
    public static bool ShowsMale(GameObject root)
    {
        var c = root.GetComponentsInChildren<GenderMeshControllerNet>(true)[0];
        bool male = c.maleObjects.All(o => o!.ActiveSelf), female = c.femaleObjects.All(o => o!.ActiveSelf);
        Assert.True(male != female, "exactly one look shows");
        Assert.True(c.maleObjects.All(o => o!.ActiveSelf == male) && c.femaleObjects.All(o => o!.ActiveSelf == female));
        return male;
    }
}
