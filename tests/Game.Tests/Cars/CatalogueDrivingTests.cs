using Game.Content;
using Game.Content.Cars;
using Platform.Testing;

namespace Game.Tests.Cars;

/// <summary>Every car a player can pick rests level on its wheels and drives and stops true on flat ground.</summary>
public sealed class CatalogueDrivingTests : IDisposable
{
    readonly DrivingRig _rig = new(GameLayers.Ground);

    public CatalogueDrivingTests()
    {
        GameLayers.Define(_rig.World);
        _rig.Ground();
    }

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string> Names => new(CarCatalogue.Models.Select(m => m.Name));

    /// <summary>Each model and the speed (km/h) eight seconds of full throttle must reach.</summary>
    public static TheoryData<string, float> Models => new()
    {
        { "Car", 60f },
        { "Minibus", 60f },
        { "Bus", 45f },
        { "Truck", 35f },
    };

    [Fact]
    public void The_speed_table_covers_the_whole_catalogue() =>
        Assert.Equal(CarCatalogue.Models.Select(m => m.Name), Models.Select(row => (string)row[0]));

    [Theory]
    [MemberData(nameof(Names))]
    public void Settles_level_at_its_ride_height(string model)
    {
        Assert.Empty(_rig.Settle(CarCatalogue.Find(model)!.Spec()).Faults());
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Drives_straight_under_throttle_and_stops_with_the_brake(string model, float minimumSpeed)
    {
        Assert.Empty(_rig.DriveStraightAndBrake(CarCatalogue.Find(model)!.Spec()).Faults(minimumSpeed));
    }
}
