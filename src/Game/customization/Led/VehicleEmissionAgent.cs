using Platform;
using Platform.Net;
using Platform.Rendering;

namespace Game.Customization.Led;

/// <summary>
/// On a car: hands the car's LED renderers to every LED manager of the scene under the car's group id (its view id
/// in a room, the same on every phone), and makes the own car's group the one the panel acts on.
/// </summary>
public sealed class VehicleEmissionAgent : Behaviour
{
    public Transform? searchRoot;
    public string fallbackTag = "";
    public bool isPlayerCarOffline = true;
    public bool preferNetViewId = true;

    NetworkView? _pv;
    readonly List<Renderer> _allRends = new();
    bool _registered;
    /// <summary>The id the groups were registered under, so a view id given later never strands them.</summary>
    int _registeredId;

    public bool Registered => _registered;

    public int GroupId => preferNetViewId && Multiplayer.InRoom && _pv != null ? _pv.ViewId : GetInstanceID();

    public bool IsMine => Multiplayer.InRoom ? _pv != null && _pv.IsMine : isPlayerCarOffline;

    protected override void Awake() => _pv = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>(true);

    protected override void OnEnable()
    {
        BuildRendererList();
        TryRegisterToManagers();
    }

    protected override void OnDisable() => UnregisterFromManagers();

    void BuildRendererList()
    {
        _allRends.Clear();
        var root = searchRoot != null ? searchRoot : Transform;
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
            if (r.IsAlive && (string.IsNullOrEmpty(fallbackTag) || r.GameObject.CompareTag(fallbackTag))) _allRends.Add(r);
    }

    void TryRegisterToManagers()
    {
        if (_registered) return;
        var managers = RenderEmissionPatterns.AllManagers;
        if (managers.Count == 0) return;
        int id = GroupId;
        var accepted = new List<Renderer>();
        foreach (var m in managers.ToArray())
        {
            accepted.Clear();
            foreach (var r in _allRends)
                if (r.IsAlive && m.Accepts(r.GameObject.Tag)) accepted.Add(r);
            if (accepted.Count == 0) continue;
            m.RegisterGroup(id, accepted);
            if (IsMine) m.SetActiveGroup(id);
        }
        _registeredId = id;
        _registered = true;
    }

    void UnregisterFromManagers()
    {
        if (!_registered) return;
        foreach (var m in RenderEmissionPatterns.AllManagers.ToArray()) m.UnregisterGroup(_registeredId);
        _registered = false;
    }
}
