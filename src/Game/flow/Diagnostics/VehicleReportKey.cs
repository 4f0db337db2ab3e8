using Game.Core.Ownership;
using Platform;
using Platform.Input;

namespace Game.Flow.Diagnostics;

/// <summary>
/// The developers' way to the vehicle report in the gameplay scene: F9, or the pause panel's button, reports on this
/// phone's car. Both exist only with the developer tools on; without them the button stays hidden and the key is inert.
/// </summary>
public sealed class VehicleReportKey : Behaviour
{
    public const KeyCode Key = KeyCode.F9;

    public GameObject? developerButton;

    protected override void Start() => developerButton?.SetActive(World.DeveloperMode);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key)) ReportOwnCar();
    }

    /// <summary>Bound to the button: the own car's report, else the first car's that carries the tool.</summary>
    public void ReportOwnCar()
    {
        if (!World.DeveloperMode) return;
        var tool = OwnCar.Find()?.GetComponent<VehicleNetworkDiagnostics>() ?? FindObjectOfType<VehicleNetworkDiagnostics>();
        tool?.ReportAll();
    }
}
