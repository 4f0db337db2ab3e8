using System.Numerics;
using Platform.Testing;
using Platform.Vehicle;

namespace Platform.Tests.Vehicle;

/// <summary>The driving rig's flat ground, slope and cars, under the short names the vehicle tests read.</summary>
public abstract class VehicleFixture : IDisposable
{
    protected readonly DrivingRig Rig = new();
    protected TestHost Host => Rig.Host;
    protected World W => Rig.World;

    public void Dispose() => Rig.Dispose();

    protected void Ground(float size = 2000f) => Rig.Ground(size);

    /// <summary>A slope rising along +z with the given grade (rise over run), starting at z = 0.</summary>
    protected void Slope(float grade, float length = 120f) => Rig.Slope(grade, length);

    protected VehicleController Car(VehicleSpec design, Vector3 position, Quaternion? rotation = null, bool player = false) =>
        Rig.Car(design, position, rotation, player);

    protected void Seconds(float s) => Rig.Seconds(s);

    protected static float RideHeight(VehicleSpec design) => DrivingRig.RideHeight(design);
}
