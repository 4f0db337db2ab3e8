using System.Collections;
using Game.Flow.Spawning;
using Platform;
using Platform.Net;

namespace Game.Flow.Leaving;

/// <summary>
/// To the garage while staying connected: the room is left (at most <see cref="leaveRoomTimeout"/> seconds of real
/// time), the lobby is asked to let go, and the garage loads; the lobby later finds the phone still connected.
/// </summary>
public sealed class SceneTrans_Simple : NetBehaviour
{
    const string LogPfx = "[SceneTrans_Simple] ";

    public string garageSceneName = "Garage";
    public float leaveRoomTimeout = 5f;
    public bool _busy;

    public void ExitOnlineToGarage()
    {
        if (_busy) return;
        StartCoroutine(Co_ExitOnlineToGarage());
    }

    public IEnumerator Co_ExitOnlineToGarage()
    {
        _busy = true;
        // Should the link drop on the way, the spawner must not take the phone back into a room.
        CarNetDemo.LeaveRequested = true;

        Multiplayer.AutomaticallySyncScene = false;
        if (Multiplayer.InRoom)
        {
            Log.Info(LogPfx + "LeaveRoom()");
            Multiplayer.LeaveRoom(false);
            float t = 0f;
            while (Multiplayer.InRoom && t < leaveRoomTimeout)
            {
                t += Time.UnscaledDeltaTime;
                yield return null;
            }
            if (Multiplayer.InRoom) Log.Warn(LogPfx + "LeaveRoom timeout (devam ediliyor)");
        }
        if (Multiplayer.InLobby)
        {
            Log.Info(LogPfx + "LeaveLobby()");
            Multiplayer.LeaveLobby();
            yield return null;
        }
        Log.Info(LogPfx + "Load Garage");
        SceneLoading.TryLoad(garageSceneName, LogPfx);
        _busy = false;
    }

    public override void OnLeftRoom() => Log.Info(LogPfx + "OnLeftRoom");

    public override void OnLeftLobby() => Log.Info(LogPfx + "OnLeftLobby");
}
