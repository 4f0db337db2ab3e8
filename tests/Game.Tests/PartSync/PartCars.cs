/*
 * Sets up worlds and cars for tests of part syncing between phones. Install must run in each world
 * first, as it registers both templates and loads the scene. Spawn then returns a view id, and Car
 * and Shown use that id to find the copy in whichever world they are given. The templates share
 * Build and differ only in the sync component.
 */
using System.Numerics;
using Game.Customization.PartSync;
using Game.Customization.Shop;
using Platform;
using Platform.Net;

namespace Game.Tests.PartSync;

/// <summary>Car templates of model 2 with part variants (no stickers), one per sync component, built alike on every phone.</summary>
static class PartCars
{
    public const int Model = 2;
    public const string V6 = "PartCarV6";
    public const string V2 = "PartCarV2";

    public static void Install(World w)
    {
        // The sync component goes on last, when the parts it works with are already on the root.
        w.Resources.RegisterTemplate(V6, root => Build(root).AddComponent<CarModificationSync_V6>());
        w.Resources.RegisterTemplate(V2, root => Build(root).AddComponent<T_CustomizationSyncNetV2>());
        w.Scenes.Register(0, "Arena", _ => new GameObject("Ground"));
        w.Scenes.LoadNow("Arena");
    }

    static GameObject Build(GameObject root)
    {
        root.AddComponent<NetworkView>();
        root.AddComponent<T_Roof>().Roofs = Variants(root, "Roof", 3);
        root.AddComponent<T_Spoiler>().Spoilers = Variants(root, "Spoiler", 2);
        root.AddComponent<T_Speker>().Spekers = Variants(root, "Speaker", 2);
        root.AddComponent<T_Cakar>().Cakars = Variants(root, "Beacon", 2);
        root.AddComponent<T_Egzoz>().Egzozs = Variants(root, "Exhaust", 3);
        root.AddComponent<T_İcakse>().İcakses = Variants(root, "Interior", 2);
        var rings = root.AddComponent<T_Rings>();
        (rings.Ring_0, rings.Ring_1, rings.Ring_2, rings.Ring_3, rings.Ring_4, rings.Ring_5) =
            (Variants(root, "RimA", 2), Variants(root, "RimB", 2), Variants(root, "RimC", 2), Variants(root, "RimD", 2), Variants(root, "RimE", 2), Variants(root, "RimF", 2));
        // Runs after the parts are added, since it reaches only those present; a part added later
        // would keep its default carID and miss the choices saved for this model.
        foreach (var part in root.GetComponents<CarPart>()) part.carID = Model;
        return root;
    }

    /// <summary>
    /// Variants are numbered from 0 (Roof0 to Roof2) and start inactive, so a new car shows none
    /// until something switches one on.
    /// </summary>
    static GameObject?[] Variants(GameObject root, string name, int count) => Enumerable.Range(0, count).Select(i =>
    {
        var go = new GameObject(name + i);
        go.Transform.SetParent(root.Transform);
        go.SetActive(false);
        return (GameObject?)go;
    }).ToArray();

    public static int Spawn(World w, string template) =>
        w.Run(() => Multiplayer.Instantiate(template, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);

    /// <summary>
    /// Gives null while this world has no copy under that id.
    /// </summary>
    public static GameObject? Car(World w, int viewId) => w.Run(() => Multiplayer.GetView(viewId)?.GameObject);

    /// <summary>The shown variant of a part on one phone's copy (-1 none), or -2 while the copy is missing.</summary>
    public static int Shown<T>(World w, int viewId) where T : CarPart =>
        w.Run(() => Multiplayer.GetView(viewId)?.GetComponent<T>() is { } p ? p.FirstShown() : -2);

    /// <summary>
    /// Writes under the same model number the parts carry as carID; the two must match for a part
    /// to find its choice.
    /// </summary>
    public static void Store(World w, ItemType type, int value) => w.Run(() => PlayerPrefs.SetInt(PartKeys.Choice(Model, type), value));
}
