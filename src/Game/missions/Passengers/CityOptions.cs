using Platform;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Missions.Passengers;

/// <summary>Destination buttons and mission helpers that both routers share.</summary>
public static class CityOptions
{
    /// <summary>The three cities offered at a pickup: the route order without the pickup city.</summary>
    public static List<T> Choices<T>(IEnumerable<T> order, T atCity) where T : struct, Enum =>
        order.Where(c => !EqualityComparer<T>.Default.Equals(c, atCity)).ToList();

    /// <summary>
    /// Points <paramref name="button"/> at one city: only this choice is bound (a button set up again for a new
    /// pickup calls only the new one), the city's sprites go where the button shows them, and it becomes pressable.
    /// </summary>
    public static void Setup(Button button, Action choose, Sprite? normal, Sprite? highlighted, Sprite? pressed, Sprite? selected, Sprite? disabled, bool hasEntry)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(choose);
        if (button.GameObject.GetComponent<VGO_CityButtonImage>() is { } art)
            art.ApplySprites(normal, highlighted, pressed, selected, disabled);
        else
        {
            var image = button.TargetGraphic as Image ?? button.GameObject.GetComponent<Image>();
            if (image != null && hasEntry && normal != null) image.Sprite = normal;
            if (hasEntry && button.Transition == Transition.SpriteSwap) Swap(button, highlighted, pressed, selected, disabled);
        }
        button.Interactable = true;
    }

    /// <summary>The button's sprite-swap state with each given sprite in place of its own.</summary>
    public static void Swap(Button button, Sprite? highlighted, Sprite? pressed, Sprite? selected, Sprite? disabled)
    {
        var s = button.SpriteState;
        if (highlighted != null) s.HighlightedSprite = highlighted;
        if (pressed != null) s.PressedSprite = pressed;
        if (selected != null) s.SelectedSprite = selected;
        if (disabled != null) s.DisabledSprite = disabled;
        button.SpriteState = s;
    }

    /// <summary>
    /// Opens the destination choice: the three cities other than <paramref name="atCity"/> in route order on buttons
    /// A, B and C. Missing references or a city outside the order are logged under <paramref name="tag"/>.
    /// </summary>
    public static void OpenSelection<T>(string tag, GameObject? panel, Button? a, Button? b, Button? c, IEnumerable<T> order, T atCity, Action<Button, T> setup) where T : struct, Enum
    {
        if (panel == null || a == null || b == null || c == null)
        {
            Log.Error(tag + " Seçim paneli/buton referansları eksik.");
            return;
        }
        var choices = Choices(order, atCity);
        if (choices.Count != 3)
        {
            Log.Error(tag + " 3 seçenek bekleniyordu.");
            return;
        }
        setup(a, choices[0]);
        setup(b, choices[1]);
        setup(c, choices[2]);
        panel.SetActive(true);
    }

    /// <summary>Shows <paramref name="panel"/>; its OK button hides it again, with one listener however often it is bound.</summary>
    public static void BindOk(Button? ok, GameObject? panel)
    {
        if (ok == null) return;
        ok.OnClick.RemoveAllListeners();
        ok.OnClick.AddListener(() => panel?.SetActive(false));
    }

    /// <summary>Switches the direct children of each live root; the roots stay active so that they can be found again.</summary>
    public static void SetChildrenActive(IEnumerable<GameObject?> roots, bool visible)
    {
        foreach (var root in roots)
        {
            if (root == null || !root.IsAlive) continue;
            foreach (var child in root.Transform.Children.ToArray()) child.GameObject.SetActive(visible);
        }
    }
}


/// <summary>
/// What both routers keep per city: the dropoff of each city and its waiting passenger groups, built once at
/// creation with an error line for each city that has no dropoff.
/// </summary>
public sealed class CityMissionMaps<TCity, TDrop, TGroup> where TCity : struct, Enum where TDrop : Behaviour where TGroup : Behaviour
{
    readonly Dictionary<TCity, TDrop> _drops = new();
    readonly Dictionary<TCity, List<TGroup>> _groups = new();

    public void Build(IEnumerable<(TCity city, TDrop? drop)> drops, IEnumerable<TGroup?> groups, Func<TGroup, TCity> cityOf, Func<TCity, string> missing)
    {
        foreach (var (city, drop) in drops)
            if (drop != null) _drops[city] = drop;
        foreach (var city in Enum.GetValues<TCity>())
            if (Drop(city) == null) Log.Error(missing(city));
        foreach (var g in groups)
        {
            if (g == null) continue;
            if (!_groups.TryGetValue(cityOf(g), out var list)) _groups[cityOf(g)] = list = new();
            list.Add(g);
        }
    }

    /// <summary>The city's dropoff while it exists.</summary>
    public TDrop? Drop(TCity city) => _drops.TryGetValue(city, out var d) && d != null && d.IsAlive ? d : null;

    public void SetAllDrops(bool active)
    {
        foreach (var d in _drops.Values)
            if (d != null && d.IsAlive) d.GameObject.SetActive(active);
    }

    public void ForGroups(TCity city, Action<TGroup> act)
    {
        if (!_groups.TryGetValue(city, out var groups)) return;
        foreach (var g in groups)
            if (g != null && g.IsAlive) act(g);
    }

    public IEnumerable<TCity> GroupCities => _groups.Keys.ToArray();
}

/// <summary>The pickup's standstill and the start's release, written once onto the car's controls.</summary>
public static class CarHold
{
    public static void Freeze(VehicleController car, bool hardStop, bool killEngine, bool zeroSteer)
    {
        car.CanControl = false;
        if (zeroSteer) car.SteerInput = 0f;
        car.HandbrakeInput = 1f;
        car.ThrottleInput = 0f;
        car.BrakeInput = 1f;
        car.CutGas = true;
        if (car.Rigid is { } rb)
        {
            if (hardStop) rb.Velocity = System.Numerics.Vector3.Zero;
            rb.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        if (killEngine && car.EngineRunning) car.KillEngine();
    }

    public static void Release(VehicleController car, bool startEngine)
    {
        if (startEngine && !car.EngineRunning) car.StartEngineInstantly();
        car.BrakeInput = 0f;
        car.HandbrakeInput = 0f;
        car.CutGas = false;
        car.CanControl = true;
    }
}
