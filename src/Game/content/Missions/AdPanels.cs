/*
 * Builds the panels that surround a rewarded ad and returns them together as one record. Three of
 * them come from the shared Dialog helper; the transition is a plain full-screen image with a
 * text. The fuel panel's buttons are wired here to FuelPanelButtons, which passes each press to
 * the trigger found at that moment. The confirm and fall buttons go back through out parameters
 * and do nothing until the caller binds them.
 */
using System.Numerics;
using Game.Missions.Ads;
using Game.Missions.Rescues;
using Platform;
using Platform.UI;

namespace Game.Content.Missions;

/// <summary>The four panels of an ad service: fuel warning, transition, ad confirm and fall; all start hidden.</summary>
public sealed record AdPanelSet(GameObject Fuel, GameObject Transition, GameObject Confirm, GameObject Fall, FuelPanelButtons FuelButtons)
{
    public const string FuelName = "FuelWarningPanel";
    public const string TransitionName = "TransitionPanel";
    public const string ConfirmName = "AdConfirmPanel";
    public const string FallName = "FallAdPanel";
    /// <summary>
    /// All three dialogs give their buttons these same two names, so a search by name has to start
    /// from the right panel.
    /// </summary>
    public const string AcceptName = "WatchAdButton";
    public const string DeclineName = "NotNowButton";

    /// <summary>The panels on a canvas; the confirm and fall panels' buttons are bound by the caller.</summary>
    public static AdPanelSet Build(Transform ui, out (Button watch, Button cancel) confirm, out (Button watch, Button cancel) fall)
    {
        var fuelPanel = Dialog(ui, FuelName, "Out of fuel!", "Watch a short ad and the tank is filled up.", new Color(0.55f, 0.2f, 0.08f, 0.96f), out var accept, out var decline, "Watch ad", "Not now");
        // Placed on the fuel panel itself, so the component's own GameObject is that panel, which
        // Decline relies on.
        var buttons = fuelPanel.AddComponent<FuelPanelButtons>();
        accept.OnClick.AddPersistentListener(buttons.Accept);
        decline.OnClick.AddPersistentListener(buttons.Decline);

        // Covers the whole canvas while it is shown, unlike the centred dialogs.
        var transition = DefaultControls.CreateImage(ui, TransitionName, new Color(0.02f, 0.04f, 0.08f, 0.9f));
        transition.RectTransform.Stretch();
        DefaultControls.CreateLabel(transition.Transform, "Text", "Please wait...", 34, Color.white, TextAnchor.MiddleCenter).RectTransform.Stretch();
        transition.GameObject.SetActive(false);

        var confirmPanel = Dialog(ui, ConfirmName, "Unlock this load?", "Watch a short ad to unlock it.", new Color(0.12f, 0.22f, 0.4f, 0.96f), out var cWatch, out var cCancel, "Watch ad", "Cancel");
        var fallPanel = Dialog(ui, FallName, "You fell off the road!", "Watch a short ad to get back on the road.", new Color(0.35f, 0.1f, 0.3f, 0.96f), out var fWatch, out var fCancel, "Watch ad", "Cancel");
        confirm = (cWatch, cCancel);
        fall = (fWatch, fCancel);
        return new AdPanelSet(fuelPanel, transition.GameObject, confirmPanel, fallPanel, buttons);
    }

    /// <summary>
    /// Creates a centred dialog of 560 by 250 with a title, a wrapped body and two buttons, and
    /// returns it hidden. The buttons come back without listeners.
    /// </summary>
    static GameObject Dialog(Transform ui, string name, string title, string text, Color color, out Button yes, out Button no, string yesText, string noText)
    {
        var panel = DefaultControls.CreatePanel(ui, name, color);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(560, 250));
        var t = DefaultControls.CreateLabel(panel.Transform, "Title", title, 32, Color.white, TextAnchor.MiddleCenter);
        t.FontStyle = FontStyle.Bold;
        t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(520, 44));
        var body = DefaultControls.CreateLabel(panel.Transform, "Text", text, 21, Color.white, TextAnchor.MiddleCenter);
        body.WordWrap = true;
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(500, 60));
        yes = DefaultControls.CreateButton(panel.Transform, AcceptName, yesText);
        // The accepting button stands on the right and the declining one on the left; centres 220
        // apart and widths of 190 leave 30 between them.
        yes.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(110, 36), new Vector2(190, 50));
        no = DefaultControls.CreateButton(panel.Transform, DeclineName, noText);
        no.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-110, 36), new Vector2(190, 50));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}

/// <summary>
/// The fuel warning's buttons. The single player's panel travels with its ad service across scenes, so the
/// buttons look up the watcher of the scene they are pressed in.
/// </summary>
public sealed class FuelPanelButtons : Behaviour
{
    /// <summary>
    /// Tries the single-player trigger first and the online one only if there is none; with neither
    /// in the scene the press has no effect.
    /// </summary>
    public void Accept()
    {
        if (FindObjectOfType<FuelAdTrigger>() is { } single) single.OnAcceptFuelAd();
        else FindObjectOfType<OnlineFuelAdTrigger>()?.OnAcceptFuelAd();
    }

    /// <summary>
    /// Uses the same order of lookup as Accept.
    /// </summary>
    public void Decline()
    {
        if (FindObjectOfType<FuelAdTrigger>() is { } single) single.OnDeclineFuelAd();
        else if (FindObjectOfType<OnlineFuelAdTrigger>() is { } online) online.OnDeclineFuelAd();
        else GameObject.SetActive(false);
    }
}
