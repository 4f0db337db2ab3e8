using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Platform;

namespace Game.Flow.Diagnostics;

/// <summary>
/// A developer's read-only report of how a car is put together for online play: its component tree, controller inputs,
/// body, network components, and how it differs from the other cars of its comparison group. Everything is found by
/// type name, so networking kits a build does not carry simply show as missing.
/// </summary>
public sealed class VehicleNetworkDiagnostics : Behaviour
{
    const string LogTag = "[VehicleNetworkDiagnostics] ";
    public const string FilePrefix = "VehicleDiag_";

    public string DisplayName = "";
    public string ComparisonGroupId = "CarsA";
    public bool AutoReportOnStart = true;
    public bool WriteToFile;

    // The engine has one car controller; the other two names stand for controller kinds a build may add.
    public string[] CarTypeNames = ["Platform.Vehicle.VehicleController", "Platform.Vehicle.BikeController", "Platform.Vehicle.TruckController"];

    // The car's pose stream is the transform sync; the engine has no separate body sync, and the kits are never carried.
    public string[] NetSyncTypeNames =
    [
        "Platform.Net.NetworkView", "Platform.Vehicle.VehicleNetSync", "Platform.Net.NetworkRigidbody",
        "NetworkView", "VehicleNetSync", "NetworkRigidbody",
        KitAObject, "KitA.NetworkTransform", "KitA.ClientNetworkTransform",
        KitBIdentity, "KitB.NetworkTransform", "KitB.NetworkRigidbody",
    ];

    const string NetView = "Platform.Net.NetworkView";
    const string KitAObject = "KitA.NetworkObject";
    const string KitBIdentity = "KitB.NetworkIdentity";

    static readonly string[] HintTypes =
    [
        NetView, "NetworkView", KitAObject, KitBIdentity,
        "Platform.Vehicle.VehicleNetSync", "KitA.NetworkTransform", "KitB.NetworkTransform",
        "Platform.Net.NetworkRigidbody", "KitB.NetworkRigidbody", "Platform.Physics.Rigidbody",
    ];

    static readonly PerWorld<Dictionary<string, List<VehicleNetworkDiagnostics>>> Groups = new(() => new());

    /// <summary>Every tool that started, by comparison group, in start order; kept for the whole run.</summary>
    public static Dictionary<string, List<VehicleNetworkDiagnostics>> GroupMap => Groups.Value;

    /// <summary>Where <see cref="ReportAll"/> writes this car's report.</summary>
    public string ReportPath => Path.Combine(World.DataPath, FilePrefix + Safe(DisplayName) + ".txt");

    protected override void Start()
    {
        if (string.IsNullOrEmpty(DisplayName)) DisplayName = GameObject.Name;
        if (!GroupMap.TryGetValue(ComparisonGroupId, out var list)) GroupMap[ComparisonGroupId] = list = [];
        if (!list.Contains(this)) list.Add(this);
        if (AutoReportOnStart) ReportAll();
    }

    public void ReportAll()
    {
        try
        {
            var text = Build();
            Log.Info(text);
            if (!WriteToFile) return;
            var path = ReportPath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text, new UTF8Encoding(false));
            Log.Info(LogTag + "Rapor dosyaya yazıldı: " + path);
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "Report error: " + e.Message);
        }
    }

    string Build()
    {
        var sb = new StringBuilder();
        Line(sb, "==== VEHICLE DIAGNOSTICS :: " + DisplayName + " (" + GetFullPath(GameObject) + ") ====");
        Line(sb, string.Format(CultureInfo.InvariantCulture, "Time: {0:yyyy-MM-dd HH:mm:ss}", DateTime.Now));
        Line(sb, "");
        AppendComponentInventory(sb);
        AppendCarAndPhysics(sb);
        AppendNetworkInfo(sb);
        AppendGroupComparison(sb);
        return sb.ToString();
    }

    void AppendComponentInventory(StringBuilder sb)
    {
        Line(sb, "---- COMPONENT INVENTORY (root + children) ----");
        foreach (var group in AllComponents(GameObject).GroupBy(c => c.GameObject))
        {
            Line(sb, " Object: " + GetFullPath(group.Key));
            foreach (var c in group)
            {
                var state = GetEnabledState(c);
                Line(sb, "   - " + c.GetType().FullName + (state is { } on ? $" (enabled={on})" : ""));
            }
        }
        Line(sb, "");
    }

    void AppendCarAndPhysics(StringBuilder sb)
    {
        Line(sb, "---- CAR / PHYSICS SUMMARY ----");
        if (FindFirstByTypeNames(CarTypeNames) is { } car)
        {
            Line(sb, " Car: " + car.GetType().FullName + " @ " + GetFullPath(car.GameObject));
            foreach (var member in new[] { "throttleInput", "steerInput", "brakeInput", "handbrakeInput", "speed" })
                AppendIfExists(sb, car, member);
        }
        else Line(sb, " Car: (bulunamadı) — bu araç Car root’u değil olabilir.");

        if (GetComponentsInChildren<Platform.Physics.Rigidbody>(true).FirstOrDefault(b => b.IsAlive) is { } body)
            Line(sb, string.Format(CultureInfo.InvariantCulture, " Body: mass={0}, drag={1}, angDrag={2}, kinematic={3}, interpolation={4}",
                body.Mass, body.LinearDamping, body.AngularDamping, body.IsKinematic, body.Interpolation));
        else Line(sb, " Body: (yok)");
        Line(sb, $" Colliders: {GetComponentsInChildren<Platform.Physics.Collider>(true).Count(c => c.IsAlive)} adet");
        Line(sb, "");
    }

    void AppendNetworkInfo(StringBuilder sb)
    {
        Line(sb, "---- NETWORK SUMMARY ----");
        if ((FindByTypeName(NetView) ?? FindByTypeName("NetworkView")) is { } view)
        {
            Line(sb, " Net: VAR");
            AppendIfExists(sb, view, "ViewId", "viewId");
            AppendIfExists(sb, view, "IsMine", "ownedLocally");
            AppendIfExists(sb, view, "Owner", "owner");
            AppendObservedComponents(sb, view);
        }
        else Line(sb, " Net: yok");
        Kit(sb, "KitA", KitAObject, "objectId", "owned", "spawned", "ownerClient");
        Kit(sb, "KitB", KitBIdentity, "identityId", "owned", "authority", "clientConnection");
        Line(sb, " Sync Components:");
        foreach (var name in NetSyncTypeNames)
            foreach (var c in FindAllByTypeName(name))
                Line(sb, "  - " + c.GetType().FullName + " @ " + GetFullPath(c.GameObject));
        Line(sb, "");
    }

    void Kit(StringBuilder sb, string label, string typeName, params string[] members)
    {
        if (FindByTypeName(typeName) is not { } c)
        {
            Line(sb, $" {label}: yok");
            return;
        }
        Line(sb, $" {label}: VAR");
        foreach (var m in members) AppendIfExists(sb, c, m);
    }

    static void AppendObservedComponents(StringBuilder sb, Component view)
    {
        try
        {
            if (ReadMember(view, "ObservedComponents", out var value) is not true || value is not IEnumerable list) return;
            var entries = list.Cast<object?>().Where(e => e != null && e is not EngineObject { IsAlive: false })
                .Select(e => e is Component c ? c.GetType().FullName : Convert.ToString(e, CultureInfo.InvariantCulture)).ToList();
            Line(sb, $"  Observed[{entries.Count}]: {string.Join(", ", entries)}");
        }
        catch (Exception)
        {
            // A list that cannot be read leaves its line out; the rest of the report stands.
        }
    }

    void AppendGroupComparison(StringBuilder sb)
    {
        Line(sb, "---- COMPARISON (" + ComparisonGroupId + ") ----");
        if (!GroupMap.TryGetValue(ComparisonGroupId, out var group) || group.Count < 2)
        {
            Line(sb, " Karşılaştırma için aynı grupta en az 2 örnek gerekir.");
            Line(sb, "");
            return;
        }
        var baseline = group[0];
        Line(sb, " Baseline: " + baseline.DisplayName);
        foreach (var other in group.Skip(1))
        {
            Line(sb, " Compare → " + other.DisplayName);
            AppendDiff(sb, Alive(baseline), Alive(other));
        }
        Line(sb, "");
    }

    // The map keeps tools whose car is gone; reading one ends the report as any failure would.
    static GameObject Alive(VehicleNetworkDiagnostics tool) =>
        tool.IsAlive && tool.GameObject.IsAlive ? tool.GameObject : throw new InvalidOperationException($"the car of '{tool.DisplayName}' was destroyed");

    static void AppendDiff(StringBuilder sb, GameObject a, GameObject b)
    {
        var mapA = BuildComponentMap(a);
        var mapB = BuildComponentMap(b);
        foreach (var key in mapA.Keys.Union(mapB.Keys).Order(StringComparer.Ordinal))
        {
            var setA = mapA.GetValueOrDefault(key) ?? [];
            var setB = mapB.GetValueOrDefault(key) ?? [];
            var onlyA = setA.Distinct().Where(n => !setB.Contains(n)).ToList();
            var onlyB = setB.Distinct().Where(n => !setA.Contains(n)).ToList();
            if (onlyA.Count == 0 && onlyB.Count == 0) continue;
            Line(sb, "  Node: " + key);
            if (onlyA.Count > 0) Line(sb, "   - OnlyIn[" + a.Name + "]: " + string.Join(", ", onlyA));
            if (onlyB.Count > 0) Line(sb, "   - OnlyIn[" + b.Name + "]: " + string.Join(", ", onlyB));
        }
        Line(sb, "  HINTS:");
        foreach (var hint in HintTypes)
        {
            int ca = CountType(hint, a), cb = CountType(hint, b);
            if (ca != cb) Line(sb, $"   - {hint} sayısı farkı: {ca} vs {cb}");
        }
    }

    /// <summary>Object path → the sorted full type names of its components, for every object of the tree that has any.</summary>
    public static SortedDictionary<string, List<string>> BuildComponentMap(GameObject root)
    {
        var map = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var group in AllComponents(root).GroupBy(c => c.GameObject))
            map[GetFullPath(group.Key)] = group.Select(c => c.GetType().FullName!).Order(StringComparer.Ordinal).ToList();
        return map;
    }

    static IEnumerable<Component> AllComponents(GameObject root) => root.GetComponentsInChildren<Component>(true).Where(c => c.IsAlive);

    /// <summary>
    /// The type of that name: the runtime's own lookup of a qualified name, else a loaded module's type of exactly that
    /// full name, else the first whose full or short name equals it; modules that cannot list their types are skipped.
    /// </summary>
    public static Type? ResolveType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            if (Type.GetType(name, throwOnError: false) is { } direct) return direct;
        }
        catch (Exception)
        {
            // A malformed name is no type.
        }
        var types = AppDomain.CurrentDomain.GetAssemblies().SelectMany(TypesOf).ToList();
        return types.FirstOrDefault(t => t.FullName == name) ?? types.FirstOrDefault(t => t.FullName == name || t.Name == name);
    }

    static Type[] TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (Exception) { return []; }
    }

    public List<Component> FindAllByTypeName(string name, GameObject? scope = null)
    {
        var type = ResolveType(name);
        if (type == null) return [];
        return AllComponents(scope ?? GameObject).Where(type.IsInstanceOfType).ToList();
    }

    public Component? FindByTypeName(string name, GameObject? scope = null) => FindAllByTypeName(name, scope).FirstOrDefault();

    public Component? FindFirstByTypeNames(IEnumerable<string> names) =>
        names.Select(n => FindByTypeName(n)).FirstOrDefault(c => c != null);

    public static int CountType(string name, GameObject scope) =>
        ResolveType(name) is { } type ? AllComponents(scope).Count(type.IsInstanceOfType) : 0;

    /// <summary>
    /// "  label: value" for a public property, else field, of that name; the engine spells members with a capital, so
    /// the name matches without regard to case. A read that throws gives an empty value; no member, no line.
    /// </summary>
    public static void AppendIfExists(StringBuilder sb, object target, string member, string? label = null)
    {
        var found = ReadMember(target, member, out var value);
        if (found == null) return;
        Line(sb, $"  {label ?? member}: {(found == true ? Convert.ToString(value, CultureInfo.InvariantCulture) : "")}");
    }

    /// <summary>True with the value; false when the member threw; null when there is no such member.</summary>
    static bool? ReadMember(object target, string member, out object? value)
    {
        value = null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var type = target.GetType();
        var property = type.GetProperty(member, flags);
        var field = property == null ? type.GetField(member, flags) : null;
        if (property == null && field == null) return null;
        try
        {
            value = property != null ? property.GetValue(target) : field!.GetValue(target);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool? GetEnabledState(Component c)
    {
        if (c is Behaviour b) return b.Enabled;
        return c.GetType().GetProperty("enabled", BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase) is { PropertyType: var t } p
            && t == typeof(bool) && p.GetValue(c) is bool on ? on : null;
    }

    public static string GetFullPath(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>
    /// A car's name as one plain file name: what the platform forbids, both path separators and control characters
    /// become underscores, so no name reaches outside the profile folder.
    /// </summary>
    public static string Safe(string name)
    {
        var bad = Path.GetInvalidFileNameChars();
        var chars = (name ?? "").Select(ch => bad.Contains(ch) || ch is '/' or '\\' or ':' || char.IsControl(ch) ? '_' : ch).ToArray();
        return new string(chars);
    }

    static void Line(StringBuilder sb, string text) => sb.Append(text).Append('\n');
}
