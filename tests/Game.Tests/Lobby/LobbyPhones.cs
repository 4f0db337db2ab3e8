using Game.Content;
using Game.Content.Lobby;
using Game.Flow.Lobby;
using Platform;
using Platform.Net;
using Platform.Testing;

namespace Game.Tests.Lobby;

/// <summary>Phones in the lobby scene, pointed at the test class's room server.</summary>
sealed class LobbyPhones : IDisposable
{
    public readonly RoomHarness Phones = new(w => GameContent.Install(w));


    public static CarNetManager M(World w) => w.Run(() => CarNetManager.Instance!);

    /// <summary>A phone showing the lobby scene; without <paramref name="gameplay"/> it stays there after joining a room.</summary>
    public World Open(string name, bool gameplay = false)
    {
        var w = Phones.Add(name);
        w.Run(() => w.Scenes.LoadNow(LobbyScene.Name));
        Phones.Host.Step(1);
        if (!gameplay) M(w).gameplaySceneName = "";
        return w;
    }

    /// <summary>Types the nickname and presses Connect; returns once the lobby screen shows.</summary>
    public World Enter(string name, bool gameplay = false)
    {
        var w = Open(name, gameplay);
        w.Run(() =>
        {
            M(w).nickPanel!.Text = name;
            M(w).Connect();
        });
        Until(() => w.Run(() => Multiplayer.InLobby) && Status(w) == "Entered to lobby", $"{name} in the lobby");
        return w;
    }

    public static string Status(World w) => w.Run(() => M(w).status!.Text);

    public void Until(Func<bool> condition, string what) => Phones.Until(condition, what);

    public void Step(int frames = 1) => Phones.Host.Step(frames);

    /// <summary>The room names the browser shows, with their count texts.</summary>
    public static Dictionary<string, string> Rows(World w) => w.Run(() =>
        M(w).roomListEntries.Where(kv => kv.Value != null)
            .ToDictionary(kv => kv.Key, kv => kv.Value.GetComponent<CarNetUIRoom>()!.playerCount!.Text));

    public void Create(World w, string room, float? slider = null)
    {
        w.Run(() =>
        {
            var m = M(w);
            m.roomNameInput!.Text = room;
            if (slider is { } v) m.maxPlayersSlider!.Value = v;
            m.CreateRoom();
        });
        Until(() => w.Run(() => Multiplayer.InRoom), $"{w.Name} in {room}");
    }

    public void Dispose() => Phones.Dispose();
}

