using Platform;
using Platform.Vehicle;

namespace Game.Flow.Spawning;

/// <summary>
/// The spawnable car templates, in garage order, as a data asset loaded by name on first use. Each template's
/// name is also its network resource name (see <see cref="ResourcePath"/>).
/// </summary>
public sealed class CarNetDemoVehicles
{
    /// <summary>The folder prefix of car resource paths; empty: car templates are registered at the top level.</summary>
    public const string CarResourceFolder = "";
    public const string AssetName = "CarNetDemoVehicles";

    static readonly PerWorld<CarNetDemoVehicles?> InstanceSlot = new(() => null);

    public List<VehicleController> vehicles = new();

    /// <summary>The current world's list, loaded on first use; null while the asset is missing (tried again next time).</summary>
    public static CarNetDemoVehicles? Instance
    {
        get
        {
            var list = InstanceSlot.Value;
            if (list != null) return list;
            list = Resources.Load<CarNetDemoVehicles>(ResourcePath(AssetName));
            InstanceSlot.Value = list;
            return list;
        }
    }

    /// <summary>Registers the list asset of <paramref name="world"/>: the car templates of these names, in this order.</summary>
    public static void Register(World world, IEnumerable<string> templateNames)
    {
        var names = templateNames.ToArray();
        world.Resources.Register(ResourcePath(AssetName), () =>
        {
            var list = new CarNetDemoVehicles();
            foreach (var n in names)
                if (world.Resources.Load<GameObject>(ResourcePath(n))?.GetComponent<VehicleController>() is { } car) list.vehicles.Add(car);
            return list;
        });
    }

    /// <summary>The resource path of a car template: the car folder, a slash and the name (just the name without a folder).</summary>
    public static string ResourcePath(string templateName) =>
        CarResourceFolder.Length == 0 ? templateName : CarResourceFolder + "/" + templateName;
}
