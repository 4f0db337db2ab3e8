/*
 * Builds a small garage by hand, so tests can check its rules without loading the real scene. The
 * constructor makes a world, registers one template per model, runs the caller's setup, wires a
 * VehicleSelect while its object is inactive, then activates it and steps once. Tests act through
 * Garage inside W.Run and read stored values back with Int and Str.
 */
using Game.Customization.Garage;
using Game.Customization.Wallet;
using Platform;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Garage;

/// <summary>A garage of four models (prices 0, 5000, 250000, -100), with or without a wallet, on one phone.</summary>
sealed class GarageFixture : IDisposable
{
    public static readonly string[] Models = ["Sedan", "Minibus", "Bus", "Truck"];
    public readonly TestHost Host;
    readonly bool _ownHost;
    public readonly World W;
    public VehicleSelect Garage = null!;
    /// <summary>
    /// Stays null when the fixture is built with wallet: false.
    /// </summary>
    public T_Money? Money;
    public Label PriceText = null!, Toast = null!;
    public GameObject Buy = null!, MainMenu = null!, CustomizeMenu = null!;

    public GarageFixture(Action? before = null, bool wallet = true, TestHost? host = null, string name = "phone", bool filePrefs = false)
    {
        // A host passed in belongs to the caller and outlives this fixture, which lets a second
        // fixture start on the same host.
        _ownHost = host == null;
        Host = host ?? new TestHost();
        W = Host.CreateWorld(name, filePrefs);
        W.Tags.Define("FM");
        foreach (var m in Models) W.Resources.RegisterTemplate(m, root => new GameObject("Body").Transform.SetParent(root.Transform));
        W.Run(() =>
        {
            // Runs before the wallet and garage exist, so preferences stored here are what they
            // find at startup.
            before?.Invoke();
            if (wallet) Money = new GameObject("Wallet").AddComponent<T_Money>();
            var go = new GameObject("Garage");
            // Kept inactive until the fields are filled, because adding a component to an active
            // object would wake it with no vehicles or labels.
            go.SetActive(false);
            Garage = go.AddComponent<VehicleSelect>();
            Garage.vehicles = Models.Select(m => Resources.Load(m)).ToArray();
            Garage.Values = [0, 5000, 250_000, -100];
            Garage.vehiclePriceText = Label("Price");
            PriceText = Garage.vehiclePriceText;
            Garage.Buy = Buy = new GameObject("Buy");
            Garage.toastText = Toast = Label("Toast");
            Garage.mainMenu = MainMenu = new GameObject("Main");
            Garage.customizeMenu = CustomizeMenu = new GameObject("Customize");
            CustomizeMenu.SetActive(false);
            Garage.vehicleButtons = Models.Select(m => new VehicleSelect.VehicleButtonUI
            {
                button = new GameObject(m + "Button", typeof(RectTransform)).AddComponent<Button>(),
                priceText = Label(m + "Price"),
                lockIcon = new GameObject(m + "Lock"),
            }).ToArray();
            go.SetActive(true);
        });
        Host.Step();
    }

    static Label Label(string name) => new GameObject(name, typeof(RectTransform)).AddComponent<Label>();

    /// <summary>
    /// The fallback of -1 tells a missing key from a stored 0.
    /// </summary>
    public int Int(string key, int fallback = -1) => W.Run(() => PlayerPrefs.GetInt(key, fallback));

    public string Str(string key) => W.Run(() => PlayerPrefs.GetString(key, "<none>"));

    public string? Preview => W.Run(() => Garage.CurrentVehicle?.Name);

    public void Dispose()
    {
        if (_ownHost) Host.Dispose();
    }
}
