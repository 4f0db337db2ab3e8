using System.Numerics;
using System.Reflection;
using Game.Core.Ownership;
using Game.Vehicle.Damage;
using Platform;
using Platform.Net;

namespace Game.Avatars.OnFoot;

/// <summary>
/// Getting out of the own truck once it announces itself: binds to the car that raises the ready event on this
/// phone, spawns the room's pedestrian beside its "Door" point and switches the canvases, the cameras and the
/// car's character object; the enter button brings the player back.
/// </summary>
public sealed class EnterExit : Behaviour
{
    public GameObject? Character;
    public GameObject? Canvas;
    public GameObject? CarCamera;
    public GameObject? CarCanvas;
    public GameObject? ExitButton;
    public GameObject? EnterButton;
    public string doorChildTag = "Door";
    public float doorSideOffset = 0.6f;
    public string netCharacterPrefabName = "NetCharacter";
    public GameObject? localTruck;
    public Transform? doorTr;
    public TruckDamage? truckDamage;
    public GameObject? spawnedNetChar;

    Action<GameObject>? _handler;

    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        OnFootGeometry.SetActive(ExitButton, true);
        OnFootGeometry.SetActive(Character, false);
    }

    protected override void OnEnable()
    {
        _handler ??= BindToLocalTruck;
        LocalTruckBinder.OnLocalTruckReady += _handler;
    }

    protected override void OnDisable()
    {
        if (_handler != null) LocalTruckBinder.OnLocalTruckReady -= _handler;
    }

    public void BindToLocalTruck(GameObject car)
    {
        if (car == null) return;
        var view = LocalAuthority.FindView(car, ViewLookup.SelfChildParent);
        if (view != null && !LocalAuthority.Owns(World, view)) return;
        localTruck = car;
        truckDamage = car.GetComponent<TruckDamage>() ?? car.GetComponentInChildren<TruckDamage>(true);
        doorTr = string.IsNullOrEmpty(doorChildTag) ? null : FirstDescendantTagged(car.Transform, doorChildTag);
        if (Character != null)
        {
            var (p, r) = ExitPose();
            Character.Transform.SetPositionAndRotation(p, r);
        }
        Log.Info("[EnterExit] Yerel tır bağlandı: " + car.Name);
    }

    /// <summary>Depth first, children in order; the car object itself is not tested.</summary>
    static Transform? FirstDescendantTagged(Transform t, string tag)
    {
        foreach (var child in t.Children)
        {
            if (child.GameObject.CompareTag(tag)) return child;
            if (FirstDescendantTagged(child, tag) is { } found) return found;
        }
        return null;
    }

    (Vector3, Quaternion) ExitPose()
    {
        var car = localTruck!.Transform;
        var b = doorTr ?? car;
        return (b.Position + b.Right * doorSideOffset, OnFootGeometry.Facing(car));
    }

    bool Bound(string operation)
    {
        if (localTruck != null) return true;
        Log.Warn("[EnterExit] " + operation + ": Yerel tır yok. LocalTruckBinder olayı tetiklenmedi.");
        return false;
    }

    public void Exits()
    {
        if (!Bound(nameof(Exits))) return;
        var (pos, rot) = ExitPose();
        if (spawnedNetChar != null) return;
        // Outside a room there is nobody to be seen by: no pedestrian, only the controls switch.
        spawnedNetChar = LocalAuthority.IsOnline(World) ? Multiplayer.Instantiate(netCharacterPrefabName, pos, rot, 0) : null;
        if (spawnedNetChar != null && spawnedNetChar.GetComponent<NetCharacterLink>() is { } link) link.ownerEnterExit = this;
        OnFootGeometry.SetActive(Canvas, true);
        OnFootGeometry.SetActive(CarCamera, false);
        OnFootGeometry.SetActive(CarCanvas, false);
        TurnOnLocalCameraSet();
        if (truckDamage != null) truckDamage.karakteron();
    }

    /// <summary>The first scene component named "camlar" that is not another player's gets its "oncam" called by name.</summary>
    void TurnOnLocalCameraSet()
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in EngineObject.FindObjectsOfType<Behaviour>(true))
        {
            if (c.GetType().Name != "camlar") continue;
            var view = c.GetComponentInParent<NetworkView>(true);
            if (view != null && !view.IsMine) continue;
            var m = c.GetType().GetMethod("oncam", flags, null, Type.EmptyTypes, null);
            if (m == null) continue;
            m.Invoke(c, null);
            return;
        }
    }

    public void Enter_s()
    {
        if (!Bound(nameof(Enter_s))) return;
        if (spawnedNetChar != null) OnFootGeometry.NetDestroyOnce(spawnedNetChar);
        spawnedNetChar = null;
        OnFootGeometry.SetActive(Canvas, false);
        OnFootGeometry.SetActive(CarCamera, true);
        OnFootGeometry.SetActive(CarCanvas, true);
        if (truckDamage != null) truckDamage.karakteroff();
    }

    public void karakterkapa()
    {
        if (Bound(nameof(karakterkapa)) && truckDamage != null) truckDamage.karakteroff();
    }

    public void karakteron()
    {
        if (Bound(nameof(karakteron)) && truckDamage != null) truckDamage.karakteron();
    }
}
