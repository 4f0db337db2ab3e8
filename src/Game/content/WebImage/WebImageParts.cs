using System.Numerics;
using Game.Customization.WebImage;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.WebImage;

/// <summary>
/// The web image's place on the cars: one material per phone that every car's roof and door panels draw, clear
/// until an image is put on it, and the garage panel where the address is typed.
/// </summary>
public static class WebImageParts
{
    public const string DecalName = "WebImage";
    public const string PanelName = "PanelWebImage";

    static readonly PerWorld<Material?> Shared = new(() => null);

    /// <summary>The material the panel writes; see-through (alpha 0) until an image makes it visible.</summary>
    public static Material SharedMaterial(World world)
    {
        var m = Shared.Get(world);
        if (m != null && m.IsAlive) return m;
        using (world.Enter())
        {
            m = new Material(Shaders.Lit) { Name = "CarWebImage" };
            m.SetColor(ShaderNames.BaseColor, new Color(1f, 1f, 1f, 0f));
            m.SetColor(ShaderNames.Color, new Color(1f, 1f, 1f, 0f));
            m.SetFloat(ShaderNames.Surface, 1f);
            m.SetInt(ShaderNames.SrcBlend, (int)BlendFactor.SrcAlpha);
            m.SetInt(ShaderNames.DstBlend, (int)BlendFactor.OneMinusSrcAlpha);
            m.SetInt(ShaderNames.ZWrite, 0);
            m.RenderQueue = RenderQueue.Transparent;
        }
        Shared.Set(world, m);
        return m;
    }

    /// <summary>A panel on the roof and one on each side of the car's largest body box.</summary>
    public static void Add(GameObject root, VehicleSpec design)
    {
        var mat = SharedMaterial(root.World);
        var decal = new GameObject(DecalName) { Layer = root.Layer };
        decal.Transform.SetParent(root.Transform, false);
        var roof = design.BodyBoxes.MaxBy(b => b.center.Y + b.size.Y / 2f);
        var side = design.BodyBoxes.MaxBy(b => b.size.X * b.size.Y * b.size.Z);
        var quadRoof = Primitives.Quad(roof.size.X * 0.7f, roof.size.Z * 0.6f);
        var quadSide = Primitives.Quad(side.size.Z * 0.45f, side.size.Y * 0.5f);
        Place(decal.Transform, "Roof", quadRoof, mat, roof.center + new Vector3(0f, roof.size.Y / 2f + 0.012f, 0f), Rotation.Euler(90f, 0f, 0f));
        Place(decal.Transform, "Left", quadSide, mat, side.center + new Vector3(-side.size.X / 2f - 0.012f, 0f, 0f), Rotation.Euler(0f, 90f, 0f));
        Place(decal.Transform, "Right", quadSide, mat, side.center + new Vector3(side.size.X / 2f + 0.012f, 0f, 0f), Rotation.Euler(0f, -90f, 0f));
    }

    static void Place(Transform parent, string name, Mesh mesh, Material mat, Vector3 at, Quaternion rot)
    {
        var go = Shapes.MeshChild(parent, name, mesh, mat);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = rot;
    }

    /// <summary>The garage's image panel: the address, apply and clear.</summary>
    public static GameObject Panel(Transform menu, UiTheme theme)
    {
        var panel = DefaultControls.CreatePanel(menu, PanelName, new Color(0f, 0f, 0f, 0.55f));
        panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(420, 150), new Vector2(0.5f, 0));
        DefaultControls.CreateLabel(panel.Transform, "Title", "Web resmi", 18, Color.white, TextAnchor.UpperCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(400, 24), new Vector2(0.5f, 1));
        var url = DefaultControls.CreateInputField(panel.Transform, "Url", "https://…/resim.png", theme);
        url.RectTransform.Place(new Vector2(0, 1), new Vector2(12, -34), new Vector2(396, 40), new Vector2(0, 1));
        var apply = DefaultControls.CreateButton(panel.Transform, "ApplyImage", "Uygula", theme);
        apply.RectTransform.Place(new Vector2(0, 0), new Vector2(12, 12), new Vector2(190, 44), new Vector2(0, 0));
        var clear = DefaultControls.CreateButton(panel.Transform, "ClearImage", "Temizle", theme);
        clear.RectTransform.Place(new Vector2(1, 0), new Vector2(-12, 12), new Vector2(190, 44), new Vector2(1, 0));

        bool was = panel.GameObject.ActiveSelf;
        panel.GameObject.SetActive(false); // references first, then the component wakes and binds its buttons
        var c = panel.GameObject.AddComponent<RemoteTextureToMaterial_DirectAsset>();
        (c.urlInput, c.applyButton, c.clearButton, c.targetMaterial) = (url, apply, clear, SharedMaterial(menu.World));
        panel.GameObject.SetActive(was);
        return panel.GameObject;
    }
}
