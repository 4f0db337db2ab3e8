using Platform;
using Platform.Physics;
using Platform.Vehicle;

namespace Game.Vehicle.Damage;

/// <summary>
/// The car's health, worn down by hard knocks against world objects: white smoke when it runs low, black smoke near
/// the end, and no control at zero until <see cref="Repair"/>. Each phone counts the knocks its own copy takes; health
/// is never sent. It also shows and hides the car's character object for getting out and back in.
/// </summary>
public sealed class TruckDamage : Behaviour
{
    /// <summary>Knocks slower than this relative speed (m/s) leave the car as it is.</summary>
    public const float MinKnockSpeed = 3f;
    public const float WhiteSmokeBelow = 0.6f;
    public const float BlackSmokeBelow = 0.3f;

    public float health = 1f;
    public float damagePerHit = 0.2f;
    public string damageLayerName = "Object";
    public GameObject? whiteSmokeObject;
    public GameObject? blackSmokeObject;
    public GameObject? karakter;
    public VehicleController? carController;

    protected override void Start()
    {
        carController = GetComponent<VehicleController>();
        whiteSmokeObject?.SetActive(false);
        blackSmokeObject?.SetActive(false);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Layer != Layers.NameToLayer(damageLayerName)) return;
        if (collision.RelativeVelocity.Length() < MinKnockSpeed) return;
        Knock();
    }

    /// <summary>One counted knock. At zero every further knock switches control off again.</summary>
    public void Knock()
    {
        health = Math.Clamp(health - damagePerHit, 0f, 1f);
        if (health <= 0f && carController != null) carController.CanControl = false;
    }

    protected override void Update() => RefreshSmoke();

    void RefreshSmoke()
    {
        bool black = health < BlackSmokeBelow;
        bool white = !black && health < WhiteSmokeBelow;
        Show(whiteSmokeObject, white);
        Show(blackSmokeObject, black);
    }

    static void Show(GameObject? smoke, bool on)
    {
        if (smoke != null && smoke.ActiveSelf != on) smoke.SetActive(on);
    }

    /// <summary>Shows the character object: the player has left the car.</summary>
    public void karakteron() => karakter?.SetActive(true);

    /// <summary>Hides the character object: the player drives again.</summary>
    public void karakteroff() => karakter?.SetActive(false);

    /// <summary>Back to intact, with control on and the smoke put out at once.</summary>
    public void Repair()
    {
        health = 1f;
        if (carController != null) carController.CanControl = true;
        RefreshSmoke();
    }
}
