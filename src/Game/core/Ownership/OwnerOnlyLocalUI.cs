using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.UI;

namespace Game.Core.Ownership;

/// <summary>
/// Marks a networked avatar's (or car's) own cameras and canvases: every camera and canvas below it, inactive ones
/// included, is switched on for the owner (and offline) and off on the other phones of a room.
/// </summary>
public sealed class OwnerOnlyLocalUI : Behaviour
{
    public NetworkView? _pv;

    protected override void Awake() => ApplyVisibility();
    protected override void OnEnable() => ApplyVisibility();
    protected override void Start() => ApplyVisibility();

    public void ApplyVisibility()
    {
        _pv = LocalAuthority.FindView(GameObject);
        bool visible = LocalAuthority.Owns(World, _pv);
        foreach (var cam in GetComponentsInChildren<Camera>(true))
            if (cam.GameObject != GameObject) cam.GameObject.SetActive(visible);
        foreach (var canvas in GetComponentsInChildren<Canvas>(true))
            if (canvas.GameObject != GameObject) canvas.GameObject.SetActive(visible);
    }
}
