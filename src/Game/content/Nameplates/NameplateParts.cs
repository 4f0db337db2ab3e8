using System.Numerics;
using Game.Social.Nameplates;
using Platform;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.Nameplates;

/// <summary>What every car template carries for its name plate: the plate over the roof, on a rounded dark board.</summary>
public static class NameplateParts
{
    /// <summary>Height of the plate's centre over the highest point of the body.</summary>
    public const float OverRoof = 0.75f;

    public static CarNameplateBillboard Add(GameObject root, VehicleSpec design)
    {
        var plate = root.AddComponent<CarNameplateBillboard>();
        plate.plateLocalOffset = new Vector3(0f, Cars.CarTemplateBuilder.RoofTop(design) + OverRoof, 0f);
        plate.backgroundSprite = UiSprites.Rounded(root.World);
        plate.RefreshStyle();
        return plate;
    }
}
