/*
 * Shows the health of the player's own car as an arc on the dashboard. Start paints the images and
 * tries a binding by tag, which does nothing online. While no damage component is bound, Update
 * retries on a timer, by ownership first and by tag second. Once bound, each Update turns health
 * into damage and passes it to DamageSliderValue, which clamps it and sets the arc.
 */
using Game.Core.Ownership;
using Game.Vehicle.Damage;
using Platform;
using Platform.UI;

namespace Korvel;

/// <summary>The arc of the own car's health around the dashboard's map display; it fills as the car is knocked about.</summary>
public sealed class GPSController : Behaviour
{
    public const float ArcShare = 0.31f;

    public GameObject? damageSlider;
    public bool isDamageSliderVisible = true;
    public Image? damageSliderImage, damageIcon;
    public Color damageSliderColor = Color.white;
    /// <summary>Damage, that is 1 − health.</summary>
    public float damageSliderValue;
    public bool autoBindLocalVehicle = true;
    public float rebindInterval = 0.75f;
    public float _nextRebindTime;
    public GameObject? targetFM;
    public TruckDamage? truckDamage;

    public float DamageSliderValue
    {
        get => damageSliderValue;
        // The fill runs against the stored damage: health 0.8 gives damage 0.2 and a fill of 0.31
        // × 0.8 = 0.248, while damage 1 gives 0.
        set { damageSliderValue = Mathf.Clamp01(value); DashboardBinding.Fill(damageSliderImage, ArcShare * (1f - damageSliderValue)); }
    }

    protected override void Start()
    {
        DashboardBinding.Show(damageSlider, isDamageSliderVisible);
        DashboardBinding.Tint(damageSliderImage, damageSliderColor);
        DashboardBinding.Tint(damageIcon, damageSliderColor);
        BindByTag();
        _nextRebindTime = World.Time.Time + 0.1f;
    }

    void BindToLocal()
    {
        foreach (var fm in GameObject.FindGameObjectsWithTag(OwnCar.Tag))
        {
            var view = LocalAuthority.FindView(fm, ViewLookup.SelfParent);
            var d = DashboardBinding.FirstBelow<TruckDamage>(fm);
            // A tagged car must have both an owned view and a damage component; otherwise the loop
            // moves on, so another player's car is passed over.
            if (view != null && LocalAuthority.Owns(World, view) && d != null)
            {
                (targetFM, truckDamage) = (fm, d);
                return;
            }
        }
        foreach (var d in FindObjectsOfType<TruckDamage>(true))
            if (DashboardBinding.ViewOf(d) is { } view && LocalAuthority.Owns(World, view))
            {
                (targetFM, truckDamage) = (view.GameObject, d);
                return;
            }
    }

    void BindByTag()
    {
        if (!DashboardBinding.TagFallbackAllowed(World)) return;
        var all = GameObject.FindGameObjectsWithTag(OwnCar.Tag);
        if (all.Length == 0) return;
        // An owned car wins over the first tagged one. The length check above is what keeps all[0]
        // valid.
        var pick = all.FirstOrDefault(fm => LocalAuthority.FindView(fm, ViewLookup.SelfParent) is { } v && LocalAuthority.Owns(World, v)) ?? all[0];
        targetFM = pick;
        truckDamage = DashboardBinding.FirstBelow<TruckDamage>(pick);
    }

    protected override void Update()
    {
        if (autoBindLocalVehicle && truckDamage == null && World.Time.Time >= _nextRebindTime)
        {
            BindToLocal();
            if (truckDamage == null) BindByTag();
            _nextRebindTime = World.Time.Time + rebindInterval;
        }
        if (truckDamage != null) DamageSliderValue = 1f - Mathf.Clamp01(truckDamage.health);
    }
}
