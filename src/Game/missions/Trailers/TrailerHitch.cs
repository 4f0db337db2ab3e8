using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Missions.Trailers;

/// <summary>
/// The hitch button: shown while this phone's truck has its hitch near the front of one of its own trailers, or
/// has one hitched. A box trailer couples by its RPC; a tanker through the truck's controller, which keeps it
/// jointed at the hitch.
/// </summary>
public sealed class TrailerHitch : Behaviour
{
    public Button? button;
    public Label? label;
    /// <summary>Where a trailer's coupling end is, in its own space.</summary>
    public Vector3 couplingPoint;
    public float reach = 4f;
    public string hitchText = "Hitch trailer", unhitchText = "Unhitch";

    Transform? _hitch;
    VehicleController? _car;
    GameObject? _hitchOf;
    long _hitchVersion = -1;

    protected override void Update()
    {
        var near = Find(out bool attached);
        if (button == null) return;
        button.GameObject.SetActive(near != null);
        if (label != null) label.Text = attached ? unhitchText : hitchText;
    }

    /// <summary>This phone's trailer that can be hitched or unhitched now, if any.</summary>
    public Trailer? Find(out bool attached)
    {
        attached = false;
        var carGo = OwnCar.Find();
        if (carGo == null) return null;
        _car = carGo.GetComponent<VehicleController>();
        // The hitch is looked up again only when the car or the world's objects, tags or parents changed.
        if (carGo != _hitchOf || World.HierarchyVersion != _hitchVersion)
        {
            _hitch = carGo.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.GameObject.CompareTag(TrailerTagSync.HitchTag));
            _hitchOf = carGo;
            _hitchVersion = World.HierarchyVersion;
        }
        if (_hitch == null || _car == null) return null;
        Trailer? best = null;
        float bestDistance = reach;
        foreach (var t in ObjectsOfTypeNow<Trailer>())
        {
            if (!LocalAuthority.Owns(World, LocalAuthority.FindView(t.GameObject, ViewLookup.SelfOnly))) continue;
            if (IsAttached(t))
            {
                attached = true;
                return t;
            }
            float d = Vector3.Distance(t.Transform.TransformPoint(couplingPoint), _hitch.Position);
            if (d < bestDistance) (best, bestDistance) = (t, d);
        }
        return best;
    }

    bool IsAttached(Trailer t) =>
        t.GetComponent<TrailerNetController>() is { isAttached: true } || (_car != null && t.rigid != null && _car.AttachedTrailer == t.rigid);

    public void Toggle()
    {
        var t = Find(out bool attached);
        if (t == null || _hitch == null || _car == null) return;
        if (t.GetComponent<TrailerNetController>() is { } net)
        {
            if (attached) net.RequestDetach();
            else net.RequestAttach(_hitch);
        }
        else if (t.rigid != null)
        {
            if (attached) _car.DetachTrailer();
            else _car.AttachTrailer(t.rigid, _car.Transform.InverseTransformPoint(_hitch.Position));
        }
    }
}
