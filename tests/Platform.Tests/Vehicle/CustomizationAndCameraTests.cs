/*
 * Covers two things that act on a finished car: the static setters that retune suspension and
 * camber per axle, and the camera that follows the car. The setter tests write values and read
 * them back from the wheels, or let the car settle and measure how its body or wheel models moved.
 * The camera tests build a camera object, give it the car through the scene manager or directly,
 * and check mode, position and field of view after simulated time. Scene objects are created and
 * changed inside W.Run.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Vehicle;

namespace Platform.Tests.Vehicle;

public class CustomizationAndCameraTests : VehicleFixture
{
    [Fact]
    public void Customization_setters_change_the_named_axle_only()
    {
        // The lorry is used for its extra rear axle, which the rear setters must reach too.
        var car = Car(TestVehicles.Lorry(), new Vector3(0, 1, 0));
        W.Run(() =>
        {
            // Every value is different, so a setter that wrote to the wrong axle or field would
            // show up. The order matters at the end: the target position goes to all wheels as 0.7
            // first, then the rear is overwritten with 0.2, leaving 0.7 in front only.
            VehicleCustomization.SetFrontSuspensionsDistances(car, 0.12f);
            VehicleCustomization.SetRearSuspensionsSpringForce(car, 123456f);
            VehicleCustomization.SetFrontSuspensionsSpringDamper(car, 7777f);
            VehicleCustomization.SetRearSuspensionsSpringDamper(car, 8888f);
            VehicleCustomization.SetFrontSuspensionsSpringForce(car, 55555f);
            VehicleCustomization.SetRearSuspensionsDistances(car, 0.33f);
            VehicleCustomization.SetFrontCambers(car, 4f);
            VehicleCustomization.SetRearCambers(car, -2f);
            VehicleCustomization.SetAllSuspensionsTargetPos(car, 0.7f);
            VehicleCustomization.SetRearSuspensionsTargetPos(car, 0.2f);
        });
        foreach (var w in new[] { car.FrontLeftWheel!, car.FrontRightWheel! })
        {
            var c = w.WheelCollider!;
            Assert.Equal((0.12f, 55555f, 7777f, 0.7f, 4f), (c.SuspensionDistance, c.SuspensionSpring.Spring, c.SuspensionSpring.Damper, c.SuspensionSpring.TargetPosition, w.Camber));
        }
        // All four rear wheels, the extra pair included, must hold the rear values.
        foreach (var w in new[] { car.RearLeftWheel!, car.RearRightWheel!, car.ExtraRearWheels[0], car.ExtraRearWheels[1] })
        {
            var c = w.WheelCollider!;
            Assert.Equal((0.33f, 123456f, 8888f, 0.2f, -2f), (c.SuspensionDistance, c.SuspensionSpring.Spring, c.SuspensionSpring.Damper, c.SuspensionSpring.TargetPosition, w.Camber));
        }
    }

    [Fact]
    public void A_higher_target_position_lifts_the_car()
    {
        Ground();
        var design = TestVehicles.Car();
        var car = Car(design, new Vector3(0, RideHeight(design), 0));
        // The car has to come to rest first, or its initial drop would be mixed into the measured
        // height.
        Seconds(3f);
        float before = car.Transform.Position.Y;
        // Zero is the end of the range that raises the body; the car must end up more than 0.08
        // above its earlier rest height.
        W.Run(() => VehicleCustomization.SetAllSuspensionsTargetPos(car, 0.0f));
        Seconds(3f);
        Assert.True(car.Transform.Position.Y > before + 0.08f, $"{before:F3} -> {car.Transform.Position.Y:F3}");
    }

    [Fact]
    public void Camber_tilts_the_wheel_models_outwards()
    {
        Ground();
        var design = TestVehicles.Car();
        var car = Car(design, new Vector3(0, RideHeight(design), 0));
        W.Run(() => VehicleCustomization.SetFrontCambers(car, 10f));
        Seconds(1f);
        // The X part of the model's rotated up vector is the sine of its tilt: 10 degrees gives
        // about 0.17, just past the 0.15 asked for. Left is negative X, so the two sides must have
        // opposite signs.
        var leftUp = Vector3.Transform(Vector3.UnitY, car.FrontLeftWheelModel!.Rotation);
        var rightUp = Vector3.Transform(Vector3.UnitY, car.FrontRightWheelModel!.Rotation);
        Assert.True(leftUp.X < -0.15f, "left top leans left");
        Assert.True(rightUp.X > 0.15f, "right top leans right");
    }

    [Fact]
    public void The_vehicle_camera_follows_its_target_and_switches_modes()
    {
        Ground();
        var design = TestVehicles.Car();
        var car = Car(design, new Vector3(0, RideHeight(design), 0), player: true);
        var (vc, cam) = W.Run(() =>
        {
            var go = new GameObject("Main Camera");
            var c = go.AddComponent<Camera>();
            var v = go.AddComponent<VehicleCamera>();
            // SetTarget is not called here: the camera has to end up with the car through these
            // two scene manager slots.
            VehicleSceneManager.Instance!.ActivePlayerCamera = v;
            VehicleSceneManager.Instance.ActivePlayerVehicle = car;
            return (v, c);
        });
        Seconds(1f);
        Assert.Same(car, vc.CameraTarget);
        var behind = vc.Transform.Position;
        // The car faces +Z, so a negative Z lies behind it.
        Assert.True(behind.Z < -4f && behind.Y > 1f, $"behind and above: {behind}");
        Assert.InRange(cam.FieldOfView, vc.TPSMinimumFOV - 1f, vc.TPSMinimumFOV + 1f);

        var seen = new List<CameraMode>();
        // All six changes happen without a step in between, so CameraMode must change at once. The
        // sixth shows the cycle wrapping from TPS to FPS.
        W.Run(() => { for (int i = 0; i < 6; i++) { vc.ChangeCamera(); seen.Add(vc.CameraMode); } });
        // No cinematic camera in the scene: that view is skipped.
        Assert.Equal(new[] { CameraMode.FPS, CameraMode.WHEEL, CameraMode.FIXED, CameraMode.TOP, CameraMode.TPS, CameraMode.FPS }, seen);

        W.Run(() => vc.ChangeCamera(CameraMode.FPS));
        // The field of view is given time to arrive at the hood camera's value before it is read.
        Seconds(1.5f);
        Assert.InRange(cam.FieldOfView, vc.HoodCameraFOV - 1f, vc.HoodCameraFOV + 1f);
        Assert.True(Vector3.Distance(vc.Transform.Position, car.HoodCameraAnchor!.Position) < 0.01f);

        // The target is written after the mode change, so nothing the change does to it can
        // replace the 30.
        W.Run(() => { vc.ChangeCamera(CameraMode.FIXED); vc.targetFieldOfView = 30f; });
        Seconds(2f);
        Assert.InRange(cam.FieldOfView, 29f, 31f);

        W.Run(() => { vc.UseOrthographicForTopCamera = true; vc.ChangeCamera(CameraMode.TOP); });
        Seconds(0.2f);
        Assert.True(cam.Orthographic);
        // The car is standing still, and the view is then expected at its minimum size.
        Assert.Equal(vc.TopCameraMinimumOrthographicSize, cam.OrthographicSize, 1);
        Assert.True(vc.Transform.Position.Y > 20f);
    }

    [Fact]
    public void The_cinematic_view_uses_the_scenes_cinematic_camera()
    {
        var design = TestVehicles.Car();
        var car = Car(design, new Vector3(0, 1, 0));
        var vc = W.Run(() =>
        {
            // The 35 is set only on this object, so finding it on the vehicle camera below proves
            // that it was taken from here.
            new GameObject("Cinematic").AddComponent<VehicleCinematicCamera>().TargetFieldOfView = 35f;
            var go = new GameObject("cam");
            go.AddComponent<Camera>();
            var v = go.AddComponent<VehicleCamera>();
            v.SetTarget(car);
            v.ChangeCamera(CameraMode.CINEMATIC);
            return v;
        });
        Seconds(0.1f);
        Assert.Equal(CameraMode.CINEMATIC, vc.CameraMode);
        Assert.Equal(35f, vc.targetFieldOfView);
    }
}
