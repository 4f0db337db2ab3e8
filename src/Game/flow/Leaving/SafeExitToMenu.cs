/*
 * Runs the exit as a coroutine that asks for each step and then waits for its callback, for the
 * matching connection state to clear, or for the time limit. The callbacks only set flags that the
 * waits poll. LoadMenuScene ends the flow, and OnDisable calls it instead if the component is
 * switched off before the menu was asked for.
 */
using System.Collections;
using Game.Flow.Spawning;
using Platform;
using Platform.Net;

namespace Game.Flow.Leaving;

/// <summary>
/// Back to the main menu: the room, the lobby and the connection are left one at a time, each step given at most
/// <see cref="stepTimeout"/> seconds of real time, and the menu loads whatever the service answered.
/// </summary>
public sealed class SafeExitToMenu : NetBehaviour
{
    const string LogPfx = "[SafeExitToMenu] ";

    public string menuSceneName = "MainMenu";
    public float stepTimeout = 5f;
    /// <summary>
    /// Compared once after the last step, and only adds a warning; the waiting itself is bounded by
    /// stepTimeout, at most three steps of 5 s by default.
    /// </summary>
    public float overallFailSafe = 15f;
    public bool disableAutoSceneSyncOnExit = true;
    public bool _isExiting;
    public Coroutine? _flow;
    public bool _gotLeftRoom, _gotLeftLobby, _gotDisconnected;
    /// <summary>Set once the menu is asked for: the scene switch that follows disables this component, and that must not ask again.</summary>
    bool _menuRequested;

    public void OnBackToMenuButton()
    {
        // A second press during the exit does nothing.
        if (_isExiting) return;
        _flow = StartCoroutine(ReturnToMenuFlow());
    }

    public IEnumerator ReturnToMenuFlow()
    {
        _isExiting = true;
        // The spawner would answer the disconnection below with a reconnection.
        CarNetDemo.LeaveRequested = true;
        if (disableAutoSceneSyncOnExit) Multiplayer.AutomaticallySyncScene = false;
        double started = Time.RealtimeSinceStartup;

        // Each flag is cleared just before its request, so a callback from earlier cannot end the
        // wait early.
        _gotLeftRoom = false;
        if (Multiplayer.InRoom)
        {
            Log.Info(LogPfx + "Leaving room...");
            Multiplayer.LeaveRoom(false);
            // Either sign is enough: the callback, or the state already showing that the room is
            // gone.
            yield return WaitUntilOrTimeout(() => _gotLeftRoom || !Multiplayer.InRoom, stepTimeout);
        }
        _gotLeftLobby = false;
        if (Multiplayer.InLobby)
        {
            Log.Info(LogPfx + "Leaving lobby...");
            Multiplayer.LeaveLobby();
            yield return WaitUntilOrTimeout(() => _gotLeftLobby || !Multiplayer.InLobby, stepTimeout);
        }
        _gotDisconnected = false;
        // Comes last, since leaving the room and the lobby are requests that need the connection.
        if (Multiplayer.IsConnected)
        {
            Log.Info(LogPfx + "Disconnecting from server...");
            Multiplayer.Disconnect();
            yield return WaitUntilOrTimeout(() => _gotDisconnected || !Multiplayer.IsConnected, stepTimeout);
        }
        if (Time.RealtimeSinceStartup - started > overallFailSafe)
            Log.Warn(LogPfx + "Overall failsafe triggered. Loading menu anyway.");
        LoadMenuScene();
    }

    /// <summary>
    /// Polls once a frame and adds up unscaled frame times, so a paused game still times out. The
    /// limit is tested before the condition, so a limit of 0 gives up at once; running out logs a
    /// warning and the flow goes on.
    /// </summary>
    public IEnumerator WaitUntilOrTimeout(Func<bool> condition, float limit)
    {
        float t = 0f;
        while (true)
        {
            if (t >= limit)
            {
                Log.Warn(LogPfx + "Step timeout reached, proceeding to next step.");
                yield break;
            }
            if (condition()) yield break;
            t += Time.UnscaledDeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public void LoadMenuScene()
    {
        if (string.IsNullOrEmpty(menuSceneName))
        {
            Log.Error(LogPfx + "menuSceneName boş! Lütfen inspector'da ayarla.");
            return;
        }
        // A refused load leaves _menuRequested unset, so OnDisable may still try again.
        if (!SceneLoading.TryLoad(menuSceneName, LogPfx)) return;
        _menuRequested = true;
        Log.Info(LogPfx + "Loading menu scene: " + menuSceneName);
    }

    public override void OnLeftRoom()
    {
        _gotLeftRoom = true;
        Log.Info(LogPfx + "OnLeftRoom");
    }

    public override void OnLeftLobby()
    {
        _gotLeftLobby = true;
        Log.Info(LogPfx + "OnLeftLobby");
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        _gotDisconnected = true;
        Log.Info(string.Format(LogPfx + "OnDisconnected: {0}", cause));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Acts only during an exit started by the button whose menu load has not yet been
        // accepted.
        if (!_isExiting || _flow == null || _menuRequested) return;
        Log.Warn(LogPfx + "Component disabled during exit; forcing menu load.");
        // An exception here becomes a warning and does not escape into the disabling.
        try { LoadMenuScene(); }
        catch (Exception ex) { Log.Warn(LogPfx + ex.Message); }
    }
}
