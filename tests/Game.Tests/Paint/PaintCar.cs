using Game.Customization.Paint;
using Game.Customization.Skins;
using Game.Content;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.UI;

namespace Game.Tests.Paint;

/// <summary>
/// A small car like the templates carry: a body renderer whose slot 0 is car paint (slot 1 trim), a second
/// renderer skipped by index -1, the paint driver and the skin applier on the root, and a network view.
/// </summary>
public static class PaintCar
{
    public const string Template = "PaintCar";
    public static readonly Texture2D OriginalMap = Texture2D.Solid(new Color(0.5f, 0.5f, 0.5f, 1f));

    public static void Build(GameObject root)
    {
        root.AddComponent<NetworkView>();
        var body = Part(root, "Body", new Material(GameShaders.CarPaintShader) { Name = "Paint" }, new Material(Shaders.Lit) { Name = "Trim" });
        body.SharedMaterials[0].SetTexture(ShaderNames.BaseMap, OriginalMap);
        var mirror = Part(root, "Mirror", new Material(GameShaders.CarPaintShader) { Name = "MirrorPaint" });
        var skin = root.AddComponent<CarSkinApplier>();
        var paint = root.AddComponent<colorUygula>();
        paint.colorMaterial = [body, mirror];
        paint.materialIndices = [0, -1];
        skin.paintScript = paint;
        paint.skinApplier = skin;
    }

    static MeshRenderer Part(GameObject root, string name, params Material[] materials)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.SetParent(root.Transform, false);
        var r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterials = materials;
        return r;
    }

    /// <summary>Registers the template and an empty scene, and loads it.</summary>
    public static void Install(World w)
    {
        w.Resources.RegisterTemplate(Template, Build);
        ColorPicker.SetDefaultPrefsKey(w, colorUygula.HexPrefKey);
        if (!w.Scenes.IsRegistered("PaintScene")) w.Scenes.Register(0, "PaintScene", _ => { });
        w.Scenes.LoadNow("PaintScene");
    }

    /// <summary>A car made the way the spawner makes one (offline: a local object with the data).</summary>
    public static GameObject Spawn(World w, object?[]? data = null) =>
        w.Run(() => Multiplayer.Instantiate(Template, default, System.Numerics.Quaternion.Identity, data: data))!;

    public static Material PaintMaterial(GameObject car) => Body(car).GetSharedMaterial(0)!;
    public static MeshRenderer Body(GameObject car) => car.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!;
    public static MeshRenderer Mirror(GameObject car) => car.Transform.Find("Mirror")!.GameObject.GetComponent<MeshRenderer>()!;
}
