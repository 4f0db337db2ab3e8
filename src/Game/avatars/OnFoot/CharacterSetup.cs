using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.UI;

namespace Game.Avatars.OnFoot;

/// <summary>On "FootCharacter": the owner alone gets its camera and canvas, and its enter button puts the player back into the own car.</summary>
public sealed class CharacterSetup : Behaviour
{
    public GameObject? footCamera;
    public GameObject? footCanvas;
    public Button? enterButton;

    NetworkView? _pv;
    Action? _enter;

    public NetworkView? View => _pv ??= LocalAuthority.FindView(GameObject);
    bool Mine => LocalAuthority.Owns(World, View, missingViewIsOwner: true);

    protected override void Start()
    {
        bool mine = Mine;
        OnFootGeometry.SetActive(footCamera, mine);
        OnFootGeometry.SetActive(footCanvas, mine);
        if (mine) enterButton?.OnClick.AddListener(_enter ??= EnterCarDirect);
    }

    /// <summary>Removes this pedestrian (once, however often pressed) and gives the own car its controls back.</summary>
    public void EnterCarDirect()
    {
        if (!Mine) return;
        OnFootGeometry.NetDestroyOnce(GameObject);
        foreach (var car in EngineObject.FindObjectsOfType<EnterExitOnline>())
            if (car.View is { IsMine: true } || (car.View == null && !LocalAuthority.IsOnline(World)))
            {
                car.EnterCar();
                return;
            }
    }
}
