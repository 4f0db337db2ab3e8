using Platform;
using Platform.Net;
using Platform.UI;

namespace Game.Core.Ownership;

/// <summary>
/// Owner-only UI inside a networked object: interactive for the owner; on other phones either visible but deaf to
/// touches (<see cref="keepVisibleForOthers"/>) or hidden. A missing view counts as the owner's.
/// </summary>
public sealed class OwnerOnlyLocalUI_Safe : Behaviour
{
    public bool keepVisibleForOthers = true;
    public bool ensureCanvasGroup = true;
    public CanvasGroup? _cg;
    public NetworkView? _pv;

    protected override void Awake()
    {
        _cg = GetComponent<CanvasGroup>();
        if (_cg == null && ensureCanvasGroup) _cg = GameObject.AddComponent<CanvasGroup>();
        _pv = LocalAuthority.FindView(GameObject, ViewLookup.SelfParent);
    }

    protected override void Start()
    {
        bool interactive = LocalAuthority.Owns(World, _pv, missingViewIsOwner: true);
        if (!interactive && !keepVisibleForOthers)
        {
            GameObject.SetActive(false);
            return;
        }
        if (_cg != null)
        {
            _cg.Interactable = interactive;
            _cg.BlocksRaycasts = interactive;
        }
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
    }
}
