using System.Numerics;
using Platform.Physics;

namespace Platform.Vehicle;

/// <summary>A lamp of a car that the car's damage handling can break and repair.</summary>
public interface IVehicleLamp
{
    void OnCollision(float impulse);
    void OnRepair();
}

public sealed partial class VehicleController
{
    public bool LowBeamHeadLightsOn;
    public bool HighBeamHeadLightsOn;
    public IndicatorState IndicatorsOn;
    /// <summary>Seconds into the current blink; the lamps reset it (blink period 1 s).</summary>
    public float IndicatorTimer;

    /// <summary>A second press of the same switch puts the indicators out; another switch takes over at the start of a blink.</summary>
    public void ToggleIndicators(IndicatorState state)
    {
        IndicatorsOn = IndicatorsOn == state ? IndicatorState.Off : state;
        IndicatorTimer = 0f;
    }

    /// <summary>Collisions hit lamps within this distance of the contact (metres).</summary>
    public float LampDamageRadius = 0.75f;
    /// <summary>Impacts below this relative speed (m/s) do not reach the lamps.</summary>
    public float LampDamageMinimumSpeed = 2f;

    IVehicleLamp[]? _lamps;

    /// <summary>The car's lamps (every lamp component below it, inactive ones included), found once.</summary>
    public IVehicleLamp[] Lights => _lamps ??= GetComponentsInChildren<IVehicleLamp>(true);

    /// <summary>Forgets the lamp list so lamps added later are found.</summary>
    public void RefreshLights() => _lamps = null;

    void ResetLamps() => _lamps = null;

    /// <summary>Damage handling: a hard knock breaks the lamps near the point of contact.</summary>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (speed < LampDamageMinimumSpeed || collision.ContactCount == 0) return;
        float impulse = Rigid != null ? speed * Rigid.Mass / 1000f : speed;
        var point = collision.GetContact(0).Point;
        foreach (var lamp in Lights)
            if (lamp is Component c && c.IsAlive && Vector3.Distance(c.Transform.Position, point) <= LampDamageRadius)
                lamp.OnCollision(impulse);
    }

    /// <summary>Repairs every lamp of the car.</summary>
    public void Repair()
    {
        foreach (var lamp in Lights) lamp.OnRepair();
    }
}
