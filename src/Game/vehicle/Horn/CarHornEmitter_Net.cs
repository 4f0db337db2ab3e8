using Game.Core.Ownership;
using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.Net;
using Platform.UI;

namespace Game.Vehicle.Horn;

/// <summary>
/// The horn of one car, sounded by its owner with a key (or by on-screen controls): the owner hears it at once as a
/// 3D loop at the car, and the relay tells the other phones. A car without a network view has no working horn.
/// </summary>
public sealed class CarHornEmitter_Net : Behaviour
{
    public const float PitchJitter = 0.05f;

    public KeyCode hornKey = KeyCode.H;
    public bool useUIDriven;
    public AudioClip? hornClip;
    public float localVolume = 1f;

    AudioSource? _local;
    NetworkView? _pv;
    bool _isHolding;

    public bool IsHolding => _isHolding;
    public AudioSource? LocalSource => _local;

    bool Mine => _pv != null && LocalAuthority.Owns(World, _pv);

    protected override void Awake()
    {
        _pv = GetComponent<NetworkView>();
        _local = GameObject.AddComponent<AudioSource>();
        _local.Clip = hornClip;
        _local.Loop = true;
        _local.PlayOnAwake = false;
        _local.SpatialBlend = 1f;
        _local.Volume = localVolume;
        _local.RolloffMode = AudioRolloffMode.Logarithmic;
        _local.MinDistance = 5f;
        _local.MaxDistance = 70f;
        _local.DopplerLevel = 0.1f;
    }

    protected override void Update()
    {
        if (!Mine || useUIDriven || EventSystem.Current?.IsPointerOverGameObject() == true) return;
        if (Input.GetKeyDown(hornKey)) HornPressDown();
        if (Input.GetKeyUp(hornKey)) HornPressUp();
    }

    public void HornPressDown()
    {
        if (!Mine || _isHolding) return;
        _isHolding = true;
        if (_local != null)
        {
            // A template sets the clip after the source is made.
            if (hornClip != null) _local.Clip = hornClip;
            if (!_local.IsPlaying) _local.Play();
        }
        if (OnlineHornRelay.Instance != null) OnlineHornRelay.RaiseHornStart(Transform.Position, _pv!.ViewId, PitchJitter);
    }

    public void HornPressUp()
    {
        if (!Mine || !_isHolding) return;
        _isHolding = false;
        if (_local != null && _local.IsPlaying) _local.Stop();
        if (OnlineHornRelay.Instance != null) OnlineHornRelay.RaiseHornStop();
    }

    protected override void OnDisable()
    {
        if (_isHolding) HornPressUp();
    }
}
