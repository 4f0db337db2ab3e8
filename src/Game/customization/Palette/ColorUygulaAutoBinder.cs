using Game.Customization.Paint;
using Platform;
using Platform.Rendering;

namespace Game.Customization.Palette;

/// <summary>
/// The paint set-up tool: fills a paint driver's slot lists with every renderer slot that uses a given material,
/// ordered by hierarchy path, then slot. Builders call it where an editor would have run it.
/// </summary>
public sealed class ColorUygulaAutoBinder : Behaviour
{
    const string InstanceSuffix = " (Instance)";

    public colorUygula? targetColorUygula;
    public Material? arananMaterial;
    public Transform? searchRoot;
    public bool includeInactive = true;
    public bool matchByName;
    public bool verboseLog = true;

    public void ScanAndFill()
    {
        if (arananMaterial == null) { Log.Warn("[ColorUygulaAutoBinder] Aranacak materyali atayın."); return; }
        var driver = targetColorUygula ?? GetComponent<colorUygula>();
        if (driver == null) { Log.Warn("[ColorUygulaAutoBinder] colorUygula bileşeni bulunamadı. Lütfen hedefi atayın veya bu objeye ekleyin."); return; }
        var root = searchRoot ?? driver.Transform;
        var found = new List<(MeshRenderer r, int slot)>();
        string target = StripInstanceSuffix(arananMaterial.Name);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive))
        {
            // The shared materials, as an editor reads them: reading a renderer's own copies would make them.
            var mats = r.SharedMaterials;
            for (int j = 0; j < mats.Length; j++)
            {
                var m = mats[j];
                if (m == null) continue;
                if (m != arananMaterial && !(matchByName && StripInstanceSuffix(m.Name) == target)) continue;
                found.Add((r, j));
                if (verboseLog) Log.Info($"[ColorUygulaAutoBinder] Eşleşme: {GetHierarchyPath(r.Transform)}  slot:{j}");
            }
        }
        SortByPathThenIndex(found);
        driver.colorMaterial = found.Select(f => (MeshRenderer?)f.r).ToArray();
        driver.materialIndices = found.Select(f => f.slot).ToArray();
        Log.Info($"[ColorUygulaAutoBinder] Tamamdır! {found.Count} adet renderer/slot dolduruldu.");
    }

    public static string StripInstanceSuffix(string n) =>
        n.EndsWith(InstanceSuffix, StringComparison.Ordinal) ? n[..^InstanceSuffix.Length] : n;

    public static string GetHierarchyPath(Transform t)
    {
        var names = new List<string>();
        for (var c = t; c != null; c = c.Parent) names.Add(c.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public static void SortByPathThenIndex(List<(MeshRenderer r, int slot)> pairs) =>
        pairs.Sort((a, b) =>
        {
            int c = string.CompareOrdinal(GetHierarchyPath(a.r.Transform), GetHierarchyPath(b.r.Transform));
            return c != 0 ? c : a.slot.CompareTo(b.slot);
        });
}
