using System.Collections;
using Game.Customization.Garage;
using Game.Customization.Shop;
using Platform;

namespace Game.Content.Garage;

/// <summary>
/// The garage as a screenshot shows it: an unowned car previewed on the turntable with its price, a rim set previewed
/// on it and the part shop window open with that rim's price.
/// </summary>
public sealed class GarageShowcase : Behaviour
{
    public const string SceneName = "GarageShop";
    public const int BuildIndex = 104;

    public VehicleSelect? garage;
    public int previewCar = 1;
    public int previewRim = 3;

    public static void Register(World world) => world.Scenes.Register(BuildIndex, SceneName, _ =>
    {
        var garage = GarageScene.Build();
        garage.GameObject.AddComponent<GarageShowcase>().garage = garage;
    });

    protected override void Start() => StartCoroutine(Show());

    IEnumerator Show()
    {
        yield return null;
        if (garage == null) yield break;
        garage.OnClickCarButton(previewCar);
        if (FindObjectOfType<T_Rings>() is { } rings) rings.Set(previewRim, true);
        T_Shop.Find()?.Offer(previewCar, ItemType.Ring, previewRim);
    }
}
