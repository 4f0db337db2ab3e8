using System.Collections;
using Game.Core.Ownership;
using Platform;
using Platform.Audio;
using Platform.Net;
using Platform.UI;

namespace Game.Vehicle.Horn;

/// <summary>
/// An on-screen horn button: held, it plays its own horn sound and has the relay tell the other phones where the
/// own car is; released, it stops both. Every scene with this button has a relay.
/// </summary>
public sealed class HornController_Net : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    const int ViewWaitFrames = 5;

    public AudioSource? hornAudioSource;
    public string playerVehicleTag = OwnCar.Tag;

    NetworkView? _vehiclePV;
    Coroutine? _pendingStart;

    protected override void Start()
    {
        OnlineHornRelay.Ensure(hornAudioSource != null ? hornAudioSource.Clip : null);
        _vehiclePV = FindVehicleView();
    }

    NetworkView? FindVehicleView()
    {
        foreach (var car in GameObject.FindGameObjectsWithTag(playerVehicleTag))
            if (LocalAuthority.FindView(car, ViewLookup.SelfParent) is { IsMine: true } view) return view;
        return null;
    }

    public void OnPointerDown(PointerEventData eventData) => Press();

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void Press()
    {
        if (hornAudioSource != null && !hornAudioSource.IsPlaying) hornAudioSource.Play();
        if (_pendingStart != null) StopCoroutine(_pendingStart);
        _pendingStart = StartCoroutine(SendStart());
    }

    public void Release()
    {
        // A release while the start still waits for the car's view cancels that start.
        if (_pendingStart != null)
        {
            StopCoroutine(_pendingStart);
            _pendingStart = null;
        }
        if (hornAudioSource != null && hornAudioSource.IsPlaying) hornAudioSource.Stop();
        if (OnlineHornRelay.Instance != null) OnlineHornRelay.RaiseHornStop();
    }

    IEnumerator SendStart()
    {
        if (_vehiclePV == null || _vehiclePV.ViewId == 0) _vehiclePV = FindVehicleView();
        for (int i = 0; i < ViewWaitFrames && (_vehiclePV == null || _vehiclePV.ViewId == 0); i++)
        {
            yield return null;
            _vehiclePV = FindVehicleView();
        }
        bool known = _vehiclePV != null && _vehiclePV.ViewId != 0;
        var position = known ? _vehiclePV!.Transform.Position
            : hornAudioSource != null ? hornAudioSource.Transform.Position : Transform.Position;
        _pendingStart = null;
        if (OnlineHornRelay.Instance != null) OnlineHornRelay.RaiseHornStart(position, known ? _vehiclePV!.ViewId : 0, CarHornEmitter_Net.PitchJitter);
    }

    protected override void OnDisable()
    {
        if (_pendingStart != null || (hornAudioSource != null && hornAudioSource.IsPlaying)) Release();
    }
}
