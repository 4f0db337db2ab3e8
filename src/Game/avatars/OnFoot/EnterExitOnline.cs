using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.UI;

namespace Game.Avatars.OnFoot;

/// <summary>
/// On a car with its own camera, controls and buttons: the exit button spawns "FootCharacter" at the car's exit
/// point and swaps the car's camera, canvas and buttons; the enter button removes the pedestrian and swaps back.
/// </summary>
public sealed class EnterExitOnline : Behaviour
{
    public GameObject? carCameraGO;
    public GameObject? carCanvasGO;
    public Button? enterButton;
    public Button? exitButton;
    public string footCharacterPrefabName = "FootCharacter";
    public GameObject? spawnedCharacter;
    public Transform? exitPoint;
    public bool isInCar = true;

    NetworkView? _pv;
    Action? _enter, _exit;

    public NetworkView? View => _pv ??= LocalAuthority.FindView(GameObject);
    bool Mine => LocalAuthority.Owns(World, View, missingViewIsOwner: true);

    protected override void Start()
    {
        if (!Mine)
        {
            OnFootGeometry.SetActive(carCameraGO, false);
            OnFootGeometry.SetActive(carCanvasGO, false);
            return;
        }
        OnFootGeometry.SetActive(carCameraGO, true);
        OnFootGeometry.SetActive(carCanvasGO, true);
        if (enterButton != null) OnFootGeometry.SetActive(enterButton.GameObject, false);
        if (exitButton != null) OnFootGeometry.SetActive(exitButton.GameObject, true);
        enterButton?.OnClick.AddListener(_enter ??= EnterCar);
        exitButton?.OnClick.AddListener(_exit ??= ExitCar);
    }

    public void ExitCar()
    {
        if (!Mine) return;
        // Outside a room there is nobody to be seen by: no pedestrian, only the controls switch.
        if (exitPoint != null && LocalAuthority.IsOnline(World))
            spawnedCharacter = Multiplayer.Instantiate(footCharacterPrefabName, exitPoint.Position, exitPoint.Rotation, 0);
        OnFootGeometry.SetActive(carCameraGO, false);
        OnFootGeometry.SetActive(carCanvasGO, false);
        SwapButtons(inCar: false);
    }

    public void EnterCar()
    {
        if (!Mine) return;
        if (spawnedCharacter != null) OnFootGeometry.NetDestroyOnce(spawnedCharacter);
        spawnedCharacter = null;
        OnFootGeometry.SetActive(carCameraGO, true);
        OnFootGeometry.SetActive(carCanvasGO, true);
        SwapButtons(inCar: true);
    }

    void SwapButtons(bool inCar)
    {
        if (exitButton != null) OnFootGeometry.SetActive(exitButton.GameObject, inCar);
        if (enterButton != null) OnFootGeometry.SetActive(enterButton.GameObject, !inCar);
        isInCar = inCar;
    }
}
