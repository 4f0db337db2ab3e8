/*
 * Builds the glow lists of a CarLight from a list of renderers. Start, OnValidate and
 * ApplyContextMenu all lead to ApplyInternal, which orders the renderers, drops empty places and
 * hands the list to AssignTargets and AssignEntries, each behind its own switch. The first fills
 * the targets that CarLight lights through property blocks, the second the emission array that its
 * Update runs through. Both skip renderers already present, so a repeated run without clearing
 * adds no duplicates.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Vehicle;

namespace Game.Vehicle.Lights;

/// <summary>
/// The lamp set-up tool: from a list of renderers it fills a lamp's emission targets and its emission entries
/// (one each per renderer, in the chosen order). The car builders call it; it can also run once when it starts.
/// </summary>
public sealed class CarLightEmissionAssigner : Behaviour
{
    public enum SortMode { AsListed = 0, ByName = 1, ByDistanceToAnchor = 2 }

    public const string LogTag = "[CarLightEmissionAssigner]";
    static readonly int EmissionColorID = CarLight.EmissionColorID;
    static readonly int EmissionMapID = Shader.PropertyToID("_EmissionMap");

    public CarLight? carLight;
    public List<Renderer?> renderers = new();
    public SortMode sortMode = SortMode.AsListed;
    /// <summary>
    /// Needed for ByDistanceToAnchor; without it that mode falls back to the listed order.
    /// </summary>
    public Transform? distanceAnchor;
    public bool assignMaterialTargets;
    public bool assignEmissionArray = true;
    public bool clearExistingTargets = true;
    /// <summary>
    /// When off, existing entries that still have a renderer are kept and new ones are added behind
    /// them.
    /// </summary>
    public bool clearExistingEmissionArray = true;
    public bool applyOnPlay;
    public Color baseColor = Color.white;
    public float maxIntensity = 8.4f;
    public float offIntensity;
    public bool multiplyByLightColor = true;
    public bool inferBaseColorFromMaterial = true;
    public float multiple = 1f;
    public bool tryBindEmissionTexture = true;
    public bool forceUseEmissionTextureOnLight = true;
    public bool applyNow;

    protected override void Start()
    {
        if (applyOnPlay) ApplyInternal();
    }

    /// <summary>The editor's clamps and its tick box, for builders that set values.</summary>
    public void OnValidate()
    {
        // Looks on this object first, then on its parents. ApplyInternal does not search, so a run
        // from Start needs carLight to be set already.
        carLight ??= GetComponent<CarLight>() ?? GetComponentInParent<CarLight>(true);
        maxIntensity = MathF.Max(maxIntensity, 0f);
        offIntensity = MathF.Max(offIntensity, 0f);
        if (multiple <= 0f) multiple = 1f;
        if (!applyNow) return;
        // Reset before the run, so that one tick of the box gives one run.
        applyNow = false;
        ApplyInternal();
    }

    public void ApplyContextMenu() => ApplyInternal();

    public void ApplyInternal()
    {
        if (carLight == null)
        {
            World.Log.Add(LogLevel.Warning, LogTag + " CarLight bulunamadı.");
            return;
        }
        if (renderers == null || renderers.Count == 0)
        {
            World.Log.Add(LogLevel.Warning, LogTag + " Renderer listesi boş.");
            return;
        }
        // The listed order can still contain empty places, so they are removed here for all modes.
        var list = Ordered().Where(r => r != null).Select(r => r!).ToList();
        int targetsAdded = assignMaterialTargets ? AssignTargets(carLight, list) : 0;
        int entriesAdded = assignEmissionArray ? AssignEntries(carLight, list) : 0;
        World.Log.Add(LogLevel.Info, string.Format("[{0}] Tamam: Targets +{1}, Emission[] +{2}", nameof(CarLightEmissionAssigner), targetsAdded, entriesAdded));
    }

    /// <summary>
    /// Names are compared ordinally, so the order does not vary with the system language. Squared
    /// distances sort the same as real ones and save the square root. Equal keys keep their listed
    /// order.
    /// </summary>
    IEnumerable<Renderer?> Ordered() => sortMode switch
    {
        SortMode.ByName => renderers.Where(r => r != null).OrderBy(r => r!.GameObject.Name, StringComparer.Ordinal),
        SortMode.ByDistanceToAnchor when distanceAnchor != null =>
            renderers.Where(r => r != null).OrderBy(r => Vector3.DistanceSquared(r!.Transform.Position, distanceAnchor.Position)),
        _ => renderers,
    };

    int AssignTargets(CarLight lamp, List<Renderer> list)
    {
        lamp.targets ??= new();
        if (clearExistingTargets) lamp.targets.Clear();
        // Without this switch CarLight would not light the new targets from Lighting.
        lamp.controlMaterialEmission = true;
        var seen = new HashSet<Renderer>(ReferenceEqualityComparer.Instance);
        int added = 0;
        foreach (var r in list)
        {
            // Passes over a renderer listed twice as well as one kept from an earlier run.
            if (!seen.Add(r) || lamp.targets.Exists(t => t?.renderer == r)) continue;
            lamp.targets.Add(new CarLight.EmissionTarget
            {
                renderer = r,
                baseColor = inferBaseColorFromMaterial && MaterialEmission(r) is { } c ? c : baseColor,
                maxIntensity = maxIntensity,
                offIntensity = offIntensity,
                multiplyByLightColor = multiplyByLightColor,
            });
            added++;
        }
        return added;
    }

    /// <summary>
    /// Emission colour of the first shared material that has one and lets it be read; a material
    /// that throws is passed over for the next. Null makes the caller use baseColor.
    /// </summary>
    static Color? MaterialEmission(Renderer r)
    {
        foreach (var m in r.SharedMaterials)
        {
            if (m == null || !m.HasProperty(EmissionColorID)) continue;
            try { return m.GetColor(EmissionColorID); }
            catch (InvalidOperationException) { }
        }
        return null;
    }

    int AssignEntries(CarLight lamp, List<Renderer> list)
    {
        // CarLight runs the entries only while this flag is set. It is only raised here: turning
        // the option off does not clear it on the lamp.
        if (forceUseEmissionTextureOnLight) lamp.useEmissionTexture = true;
        // Kept entries without a renderer are dropped, so the rebuilt array contains none of them.
        var entries = clearExistingEmissionArray ? new List<LampEmission>() : lamp.emission.Where(e => e != null && ReadRenderer(e) != null).ToList();
        int added = 0;
        foreach (var r in list)
        {
            if (entries.Exists(e => ReadRenderer(e) == r)) continue;
            var (slot, texture) = ChooseSlot(r);
            entries.Add(CreateEntry(r, slot, texture));
            added++;
        }
        // The array is replaced as a whole, kept entries first and new ones in the chosen order.
        lamp.emission = entries.ToArray();
        return added;
    }

    /// <summary>The first slot with an emission texture, else the first that glows at all, else slot 0.</summary>
    static (int slot, Texture? texture) ChooseSlot(Renderer r)
    {
        // A texture beats an earlier slot that only has a colour: for plain paint, glass with an
        // emission colour and a lens with an emission map, slot 2 is chosen. Slot 0 is returned
        // even if nothing glows, so each renderer still gets an entry.
        var mats = r.SharedMaterials;
        for (int i = 0; i < mats.Length; i++)
            if (mats[i] is { } m && m.HasProperty(EmissionMapID) && m.GetTexture(EmissionMapID) is { } tex) return (i, tex);
        for (int i = 0; i < mats.Length; i++)
            if (mats[i] is { } m && m.HasProperty(EmissionColorID)) return (i, null);
        return (0, null);
    }

    /// <summary>A new emission entry for one slot of the renderer, with the tool's multiplier and the slot's texture.</summary>
    LampEmission CreateEntry(Renderer r, int slot, Texture? texture) => new()
    {
        LightRenderer = r,
        MaterialIndex = slot,
        Multiple = multiple,
        NoTexture = texture == null,
        ApplyAllMaterials = false,
        EmissionTexture = tryBindEmissionTexture ? texture : null,
    };

    static Renderer? ReadRenderer(LampEmission entry) => entry.LightRenderer;
}
