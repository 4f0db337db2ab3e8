using Platform;

namespace Game.Missions.Ads;

/// <summary>Hands the online scene's four ad panels to the persistent online ad service when the scene starts.</summary>
public sealed class OnlineAdUIBinder : Behaviour
{
    public GameObject? fuelWarningPanel, transitionPanel, adConfirmPanel, fallAdPanel;

    protected override void Start()
    {
        var service = OnlineAdManager.Instance;
        if (service == null)
        {
            Log.Warn("[OnlineAdUIBinder] OnlineAdManager.Instance yok. AdManager sahnede mi?");
            return;
        }
        service.SetUIPanels(fuelWarningPanel, transitionPanel, adConfirmPanel, fallAdPanel);
    }
}
