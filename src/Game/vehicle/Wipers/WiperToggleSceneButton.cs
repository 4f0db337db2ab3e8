using System.Collections;
using Game.Core.Ownership;
using Platform;
using Platform.Input;
using Platform.Net;

namespace Game.Vehicle.Wipers;

/// <summary>
/// The on-screen wiper button: finds the own car's agent (adding one to the own car when it has none) and passes
/// the press to it, looking again whenever the car it knew is gone.
/// </summary>
public sealed class WiperToggleSceneButton : Behaviour
{
    public string carRootTag = OwnCar.Tag;
    public bool continuousRebind = true;
    public float rebindInterval = 0.75f;
    public WiperNetAgent? localAgent;
    /// <summary>The desktop's key for the same press.</summary>
    public KeyCode wiperKey = KeyCode.Y;

    protected override void OnEnable()
    {
        Bind();
        if (continuousRebind) StartCoroutine(Rebind());
    }

    IEnumerator Rebind()
    {
        while (true)
        {
            if (localAgent == null || !localAgent.IsAlive) Bind();
            yield return new WaitForSecondsRealtime(rebindInterval);
        }
    }

    void Bind()
    {
        localAgent = null;
        foreach (var go in GameObject.FindGameObjectsWithTag(carRootTag))
        {
            var view = go.GetComponent<NetworkView>();
            if (view == null || !view.IsMine) continue;
            localAgent = go.GetComponent<WiperNetAgent>() ?? go.AddComponent<WiperNetAgent>();
            return;
        }
        localAgent = EngineObject.FindObjectsOfType<WiperNetAgent>(true).FirstOrDefault(a => a.GameObject.GetComponent<NetworkView>()?.IsMine == true);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(wiperKey)) OnWiperButtonPressed();
    }

    public void OnWiperButtonPressed()
    {
        if (localAgent == null || !localAgent.IsAlive) Bind();
        if (localAgent == null)
        {
            World.Log.Add(LogLevel.Warning, "[WiperToggle] Yerel araç/agent bulunamadı (FM tag + network view IsMine).");
            return;
        }
        localAgent.OnWiperButtonPressedByLocal();
    }
}
