using System.Collections;
using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace Game.Avatars.OnFoot;

/// <summary>On a car: knows its driver dummies and pushes its door point to the get-out flow.</summary>
public sealed class CarCharacterAgent : Behaviour
{
    public string carCharacterTag = "carcharacter";
    public Transform? doorPoint;
    public string doorTagIfEmpty = "door";
    public string enterExitObjectName = "";
    public GameObject[] _cached = Array.Empty<GameObject>();

    protected override void Awake() => CacheMankenler();

    protected override void OnEnable() => StartCoroutine(PushDoor());

    public void CacheMankenler() => _cached = OnFootGeometry.Tagged(Transform, carCharacterTag).ToArray();

    IEnumerator PushDoor()
    {
        while (true)
        {
            if (LocalAuthority.IsOnline(World) && LocalAuthority.FindView(GameObject) is { IsMine: false }) yield break;
            if (doorPoint == null && !string.IsNullOrEmpty(doorTagIfEmpty))
                doorPoint = OnFootGeometry.Tagged(Transform, doorTagIfEmpty).FirstOrDefault()?.Transform;
            var target = Target();
            if (target != null && doorPoint != null)
            {
                target.SetDoorOverride(doorPoint);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The named object's flow, else this car's own, else the first in the scene.</summary>
    EnterExitNetwork? Target()
    {
        if (!string.IsNullOrEmpty(enterExitObjectName) && GameObject.Find(enterExitObjectName) is { } named && named.GetComponent<EnterExitNetwork>() is { } n)
            return n;
        return Transform.Root.GetComponentInChildren<EnterExitNetwork>(true) ?? EngineObject.FindObjectOfType<EnterExitNetwork>(true);
    }

    /// <summary>Shows or hides every driver dummy of the car.</summary>
    [NetRpc]
    public void RPC_SetCarCharacterActive(bool active)
    {
        if (_cached.Length == 0) CacheMankenler();
        foreach (var go in _cached) OnFootGeometry.SetActive(go, active);
    }
}
