/*
 * Connects the buttons of a skin panel to the CarSkinApplier of one car. Start wires the listeners
 * and looks for a car once; while none is held, Update looks again at intervals, since the car may
 * appear after the panel. Both clicks pass CarReady first, then hand the request to the applier
 * together with UpdateInfoText, through which it can write to the status line.
 */
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.UI;

namespace Game.Customization.Skins;

/// <summary>The skin panel: a code field, apply and remove buttons and a status line, acting on the player's car.</summary>
public sealed class GarageSkinUI : Behaviour
{
    public const string PromptText = "Skin kodunu yaz (ör: 452) ve Uygula'ya bas.";
    public const string NoCarText = "Araç hazır değil (hala spawn olmamış gibi).";
    public const string NotYoursText = "Bu araç sana ait değil.";
    const float RecheckSeconds = 0.5f;

    public InputField? skinInputField;
    public Label? infoText;
    public Button? applyButton;
    public Button? removeButton;
    public CarSkinApplier? carSkinApplier;
    float _recheckTimer;

    protected override void Start()
    {
        UpdateInfoText(PromptText);
        applyButton?.OnClick.AddListener(OnApplyClicked);
        removeButton?.OnClick.AddListener(OnRemoveClicked);
        TryGrabCar();
    }

    protected override void Update()
    {
        if (carSkinApplier != null) return;
        // The timer starts at 0, so the first frame without a car searches at once; after that the
        // scene search runs about every 0.5 s instead of each frame.
        _recheckTimer -= Time.DeltaTime;
        if (_recheckTimer > 0f) return;
        TryGrabCar();
        _recheckTimer = RecheckSeconds;
    }

    /// <summary>The only applier of the scene, else the first on a car of this phone, else the first of all.</summary>
    public void TryGrabCar()
    {
        var all = FindObjectsOfType<CarSkinApplier>();
        if (all.Length == 0) return;
        if (all.Length == 1)
        {
            carSkinApplier = all[0];
            return;
        }
        // With no match the first applier is held even if its car belongs to someone else;
        // CarReady then refuses the click through IsMineCar.
        carSkinApplier = all.FirstOrDefault(a => LocalAuthority.FindView(a.GameObject, ViewLookup.SelfOnly) is { } v && LocalAuthority.Owns(World, v)) ?? all[0];
    }

    public void OnApplyClicked()
    {
        if (!CarReady()) return;
        var code = skinInputField != null ? (skinInputField.Text ?? "").Trim() : "";
        carSkinApplier!.RequestApplySkinFromUI(code, UpdateInfoText);
    }

    public void OnRemoveClicked()
    {
        if (!CarReady()) return;
        carSkinApplier!.RequestRemoveSkinFromUI(UpdateInfoText);
    }

    bool CarReady()
    {
        if (carSkinApplier == null) TryGrabCar();
        if (carSkinApplier == null)
        {
            UpdateInfoText(NoCarText);
            return false;
        }
        if (!carSkinApplier.IsMineCar())
        {
            UpdateInfoText(NotYoursText);
            return false;
        }
        return true;
    }

    public void UpdateInfoText(string msg)
    {
        if (infoText != null) infoText.Text = msg;
    }
}
