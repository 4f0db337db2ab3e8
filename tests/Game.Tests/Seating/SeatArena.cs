using System.Numerics;
using Game.Content.OnFoot;
using Game.Content.Seating;
using Game.Core.Shared;
using Game.Tests.Vehicle;
using Platform;
using Platform.Net;
using Platform.Net.Server;
using Platform.Testing;
using Platform.UI;
using VorsanGames.Seating.Online;

namespace Game.Tests.Seating;

/// <summary>The driving arena with the online scene's seat router and assigner and one bench of two seats.</summary>
static class SeatArena
{
    public static readonly Vector3 BenchAt = new(0f, 0f, 20f);

    public static void Install(World w) => DrivingArena.Install(w, () =>
    {
        SeatContent.AddOnline();
        SeatContent.Bench(new GameObject("Benches").Transform, "Bench", BenchAt, 0f);
    });

    public static RoomHarness Phones() => new(Install, new ServerSettings { PropertyRules = RoomRules.All });

    public static VGO_OnlineSeatPoint_Net[] Seats(World w) => w.Run(() => EngineObject.FindObjectsOfType<VGO_OnlineSeatPoint_Net>(true));

    public static VGO_OnlineSeatPoint_Net BenchSeat(World w, int i) => w.Run(() => GameObject.Find("Benches")!.Transform.Find($"Bench/Seat_{i}")!.GetComponent<VGO_OnlineSeatPoint_Net>()!);

    /// <summary>This phone's pedestrian, standing 1 m in front of <paramref name="seat"/> (on this phone's copy); its view id.</summary>
    public static int WalkUpTo(World w, Func<World, Transform> seat) => w.Run(() =>
    {
        var s = seat(w);
        var at = new Vector3(s.Position.X, 0f, s.Position.Z) + 1f * Vector3.Normalize(new Vector3(s.Forward.X, 0f, s.Forward.Z));
        return Multiplayer.Instantiate(PedestrianTemplates.NetCharacter, at, Quaternion.Identity, data: [0])!.GetComponent<NetworkView>()!.ViewId;
    });

    public static VGO_OnlinePlayerSeatInteractor_Net Interactor(World w, int pedestrian) =>
        w.Run(() => Multiplayer.GetView(pedestrian)!.GetComponent<VGO_OnlinePlayerSeatInteractor_Net>()!);

    public static void Press(World w, int pedestrian, string button) => Press(w, w.Run(() => Multiplayer.GetView(pedestrian)!.GameObject), button);

    public static void Press(World w, GameObject pedestrian, string button) => w.Run(() =>
        pedestrian.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == button).OnClick.Invoke());

    public static bool Seated(World w, int pedestrian) => Interactor(w, pedestrian).IsSeated;

    /// <summary>The occupant the room records for a seat id, as this phone sees it.</summary>
    public static int Occupant(World w, string seatId) =>
        w.Run(() => VGO_SeatNetRouter_Net.Occupant(Multiplayer.CurrentRoom!.Properties.GetValueOrDefault(VGO_SeatNetRouter_Net.Key(seatId))));

    public static int Actor(World w) => w.Run(() => Multiplayer.LocalPlayer.ActorNumber);

    /// <summary>Every change of seat occupancy a phone is told of, in order.</summary>
    public static List<(string seat, int actor)> Record(World w)
    {
        var seen = new List<(string, int)>();
        w.Run(() => VGO_SeatNetRouter_Net.OnSeatOccupantChanged += (s, a) => seen.Add((s, a)));
        return seen;
    }

    /// <summary>Each seat's id on this phone, by the seat's place (the key every phone builds alike).</summary>
    public static Dictionary<string, string> IdsByPlace(World w) => w.Run(() =>
        Seats(w).ToDictionary(s => VGO_SeatIdRuntimeAssigner.BuildStableSeatKey(s, out _), s => s.seatId));

    /// <summary>Steps until every phone names every seat alike with an id the master drew.</summary>
    public static void UntilIdsAgree(RoomHarness p, params World[] ws) =>
        p.Until(() =>
        {
            var first = IdsByPlace(ws[0]);
            return first.Values.All(id => id.StartsWith("SEAT-")) && ws.All(w => IdsByPlace(w) is var m && m.Count == first.Count && m.All(kv => first.GetValueOrDefault(kv.Key) == kv.Value));
        }, "seat ids agree");
}
