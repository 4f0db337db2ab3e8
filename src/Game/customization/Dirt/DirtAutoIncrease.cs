using Game.Customization.Paint;
using Platform;
using Platform.Net;

namespace Game.Customization.Dirt;

/// <summary>
/// A car's dirt level 0..1: it grows slowly on the phone that has authority for it, is kept in the preferences,
/// travels as one float in the car's observed stream and drives the paint driver's dirt value.
/// </summary>
public sealed class DirtAutoIncrease : Behaviour, INetObservable
{
    public enum Authority { MasterClient = 0, Owner = 1 }

    public const string DefaultSaveKey = "Dirt_DefaultVehicle";

    public bool autoStart = true;
    public float speedPerSecond = 0.02f;
    public float startDirt;
    public float maxDirt = 0.85f;
    public bool networkSync = true;
    public Authority authority = Authority.MasterClient;
    public bool persist = true;
    public string saveKey = DefaultSaveKey;
    public float autosaveInterval = 2f;
    public float saveThreshold = 0.01f;

    public colorUygula? cu;
    public float current;
    public bool running;
    public float autosaveTimer;
    public float lastSavedValue = -999f;

    /// <summary>Set by a running wash: the wash alone writes the paint's dirt meanwhile.</summary>
    public bool holdPaint;

    NetworkView? _pv;

    protected override void Awake()
    {
        cu = GetComponent<colorUygula>();
        _pv = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>(true);
    }

    protected override void Start()
    {
        float level = persist && PlayerPrefs.HasKey(saveKey) ? PlayerPrefs.GetFloat(saveKey, startDirt) : startDirt;
        current = Mathf.Clamp01(level);
        cu?.SetDirt01(current);
        running = autoStart;
        lastSavedValue = current;
    }

    protected override void Update()
    {
        if (running && IsAuthority && current < maxDirt)
        {
            current = MathF.Min(maxDirt, current + speedPerSecond * Time.DeltaTime);
            if (!holdPaint) cu?.SetDirt01(current);
        }
        TryAutoSave();
    }

    protected override void OnDisable() => SaveNow();
    protected override void OnApplicationQuit() => SaveNow();

    public bool IsAuthority
    {
        get
        {
            if (!networkSync || !Multiplayer.InRoom || _pv == null) return true;
            return authority == Authority.Owner ? _pv.IsMine : Multiplayer.IsMasterClient;
        }
    }

    public void StartAuto() => running = true;
    public void StopAuto() => running = false;

    public void WashCar()
    {
        running = false;
        SetDirt(0f);
    }

    public void ResetDirt(float to) => SetDirt(to);
    public void SetDirt01(float v) => SetDirt(v);

    public void SetDirt(float v)
    {
        ShowLevel(v);
        SaveNow();
    }

    /// <summary>The level on this copy and its paint, stored nowhere.</summary>
    public void ShowLevel(float v)
    {
        current = Mathf.Clamp01(v);
        cu?.SetDirt01(current);
    }

    public void SaveNow()
    {
        if (!persist || !IsAuthority) return;
        PlayerPrefs.SetFloat(saveKey, current);
        PlayerPrefs.Save();
        lastSavedValue = current;
    }

    void TryAutoSave()
    {
        if (!persist || !IsAuthority) return;
        autosaveTimer += Time.DeltaTime;
        if (autosaveInterval > 0f && autosaveTimer < autosaveInterval) return;
        autosaveTimer = 0f;
        if (MathF.Abs(current - lastSavedValue) >= saveThreshold) SaveNow();
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (!networkSync || _pv == null) return;
        if (stream.IsWriting)
        {
            if (IsAuthority) stream.SendNext(current);
            return;
        }
        // The server relays only the view owner's stream; a value of another form changes nothing.
        if (!stream.TryReceiveNext<float>(out var v) || !float.IsFinite(v)) return;
        current = Mathf.Clamp01(v);
        if (!holdPaint) cu?.SetDirt01(current);
    }
}
