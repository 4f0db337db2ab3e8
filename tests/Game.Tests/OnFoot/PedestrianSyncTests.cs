/*
 * Feeds hand-made messages to the pedestrian syncs in the second phone's world and checks where
 * the copies go. Watcher sets up a two-phone room, Copy builds a bare object with a view and one
 * sync, and Feed hands values straight to OnSerializeView, so no owner has to exist or send
 * anything. The values must come in the order and with the types that the receiving class reads.
 * After a feed, some tests read the stored target at once, while others step frames first to let
 * the copy move, turn or fade.
 */
using System.Numerics;
using Game.Avatars.PedestrianSync;
using Game.Content.OnFoot;
using Platform;
using Platform.Animation;
using Platform.Net;
using Platform.Testing;
using CharSync = Game.Avatars.PedestrianSync.Char;

namespace Game.Tests.OnFoot;

/// <summary>Copies on a phone that does not own them, fed messages as the owner's stream would bring them.</summary>
public class PedestrianSyncTests
{
    /// <summary>
    /// Hands back the harness as well as the world, because the caller has to step it and dispose
    /// of it.
    /// </summary>
    static (RoomHarness p, World b) Watcher(string room)
    {
        var p = new RoomHarness(w => Game.Content.GameContent.Install(w));
        var ws = p.Room(room, "a", "b");
        return (p, ws[1]);
    }

    /// <summary>
    /// The view goes on before the sync, since a pedestrian without a view counts as this phone's
    /// own and would write instead of follow.
    /// </summary>
    static T Copy<T>(World w, string name) where T : Behaviour => w.Run(() =>
    {
        var go = new GameObject(name);
        go.AddComponent<NetworkView>();
        return go.AddComponent<T>();
    });

    /// <summary>
    /// Backdates the send time by the age in seconds, so 0.2 means sent 0.2 s ago and a negative
    /// age means a message from the future.
    /// </summary>
    static void Feed(World w, INetObservable c, float age, params object?[] values) => w.Run(() =>
        c.OnSerializeView(NetStream.ForReading(values), new NetMessageInfo(null, 1, Multiplayer.Time - age, null)));

    static Vector3 Pos(World w, Component c) => w.Run(() => c.Transform.Position);

    /// <summary>
    /// The pairs bracket the snap distance: between 4.5 and 5.5 m for the first class, and between
    /// 2.5 and 3.5 m for the second. The third has to glide even from 40 m.
    /// </summary>
    public static TheoryData<string, float, bool> Snaps => new()
    {
        { nameof(CharSync), 5.5f, true }, { nameof(CharSync), 4.5f, false },
        { nameof(NetworkCharacterSync2), 3.5f, true }, { nameof(NetworkCharacterSync2), 2.5f, false },
        { nameof(NetCharacterFullSync), 40f, false },
    };

    [Theory, MemberData(nameof(Snaps))]
    public void A_copy_jumps_to_a_far_target_and_glides_towards_a_near_one(string kind, float distance, bool snaps)
    {
        // Kind and distance go into the name, which gives each data row a room of its own.
        var (p, b) = Watcher("sync-snap-" + kind + distance);
        using var _ = p;
        INetObservable c = kind switch
        {
            nameof(CharSync) => Copy<CharSync>(b, kind),
            nameof(NetworkCharacterSync2) => Copy<NetworkCharacterSync2>(b, kind),
            _ => Copy<NetCharacterFullSync>(b, kind),
        };
        p.Step(2);
        var target = new Vector3(distance, 0f, 0f);
        // The three classes read different messages. All begin with position, rotation and
        // velocity. The first adds five more values, and the last adds a yaw and a layer count,
        // here 0.
        if (c is CharSync) Feed(b, c, 0f, target, Quaternion.Identity, Vector3.Zero, true, 0f, 0f, 0f, false);
        else if (c is NetworkCharacterSync2) Feed(b, c, 0f, target, Quaternion.Identity, Vector3.Zero);
        else Feed(b, c, 0f, target, Quaternion.Identity, Vector3.Zero, 0f, 0);
        p.Step(1);
        float x = Pos(b, (Component)c).X;
        if (snaps) Assert.Equal(distance, x, 3);
        else Assert.InRange(x, 0.01f, distance * 0.6f);
        p.Step(120);
        Assert.Equal(distance, Pos(b, (Component)c).X, 1);
    }

    [Fact]
    public void The_message_age_moves_the_target_along_its_velocity_within_half_a_second()
    {
        var (p, b) = Watcher("sync-age");
        using var _ = p;
        var s2 = Copy<NetworkCharacterSync2>(b, "s2");
        var full = Copy<NetCharacterFullSync>(b, "full");
        // The expected target is position plus velocity times age: 1 + 1 * 0.2 = 1.2.
        Feed(b, s2, 0.2f, new Vector3(1f, 0f, 0f), Quaternion.Identity, new Vector3(1f, 0f, 0f));
        Assert.Equal(1.2f, b.Run(() => s2.targetPos.X), 2);
        // A stalled message never flings the copy further than half a second ahead; one from the future not behind.
        Feed(b, s2, 30f, Vector3.Zero, Quaternion.Identity, new Vector3(2f, 0f, 0f));
        Assert.Equal(1f, b.Run(() => s2.targetPos.X), 2);
        // An age of -5 s counts as 0, so the target stays at 0 and does not become -10.
        Feed(b, full, -5f, Vector3.Zero, Quaternion.Identity, new Vector3(2f, 0f, 0f), 0f, 0);
        Assert.Equal(0f, b.Run(() => full._netPos.X), 2);
    }

    [Fact]
    public void Non_finite_poses_and_oversized_layer_counts_from_the_wire_are_refused()
    {
        var (p, b) = Watcher("sync-refuse");
        using var _ = p;
        var c = Copy<CharSync>(b, "char");
        var full = Copy<NetCharacterFullSync>(b, "full");
        p.Step(2);
        // One message has its bad number in the position, the other in the velocity beside a valid
        // position of 1. The second must be dropped whole, as its position would otherwise show up
        // in the stored target.
        Feed(b, c, 0f, new Vector3(float.NaN, 0f, 0f), Quaternion.Identity, Vector3.Zero, true, 0f, 0f, 0f, false);
        Feed(b, full, 0f, new Vector3(1f, 0f, 0f), Quaternion.Identity, new Vector3(float.PositiveInfinity, 0f, 0f), 0f, 0);
        p.Step(5);
        Assert.Equal(Vector3.Zero, Pos(b, c));
        Assert.Equal(Vector3.Zero, b.Run(() => full._netPos));
        // The message claims a million layers but carries only 40 pairs of state hash and phase.
        // The array has to be sized by the cap, not by the claim.
        var many = new List<object?> { Vector3.Zero, Quaternion.Identity, Vector3.Zero, 0f, 1_000_000 };
        for (int i = 0; i < 40; i++) { many.Add(7); many.Add(0.5f); }
        Feed(b, full, 0f, many.ToArray());
        Assert.InRange(b.Run(() => full._targetHashes.Length), 1, PedestrianStream.MaxLayers);
    }

    /// <summary>
    /// Phases are fractions of a cycle, so the distance is the shorter way round: 0.05 and 0.95
    /// differ by 0.9 directly but by only 0.1 across the end. The limit is tested from both sides,
    /// with 0.12 and 0.15.
    /// </summary>
    public static TheoryData<float, float, bool> Phases => new()
    {
        { 0.8f, 0.0f, true },    // 0.2 cycle behind
        { 0.9f, 0.0f, false },   // 0.1 cycle behind
        { 0.05f, 0.95f, false }, // across the cycle's end: 0.1 apart
        { 0.3f, 0.42f, false },  // just under 12 %
        { 0.3f, 0.45f, true },
    };

    [Theory, MemberData(nameof(Phases))]
    public void A_copy_out_of_step_by_more_than_twelve_percent_of_a_cycle_is_faded_to_the_received_phase(float local, float received, bool fades)
    {
        var (p, b) = Watcher("sync-phase");
        using var _ = p;
        var (full, anim) = b.Run(() =>
        {
            var go = EngineObject.Instantiate(Resources.Load(PedestrianTemplates.NetCharacter)!);
            return (go.GetComponent<NetCharacterFullSync>()!, go.GetComponentInChildren<Animator>()!);
        });
        p.Step(2);
        int walk = Animator.StringToHash("Base Layer.Walk");
        // Walking keeps the copy's own transitions quiet, so only the sync can start a fade.
        b.Run(() =>
        {
            anim.SetBool("Moving", true);
            anim.Play(walk, 0, local);
            anim.Update(0f);
        });
        // One layer follows the yaw, given as a state hash and its phase. The hash equals the
        // state already playing, so only the phase can differ.
        Feed(b, full, 0f, Vector3.Zero, Quaternion.Identity, Vector3.Zero, 0f, 1, walk, received);
        p.Step(1);
        Assert.Equal(fades, b.Run(() => anim.IsInTransition(0)));
    }

    [Fact]
    public void A_visual_child_turned_thirty_degrees_sends_thirty_and_the_copy_turns_its_figure_so()
    {
        var (p, b) = Watcher("sync-yaw");
        using var _ = p;
        var full = b.Run(() => EngineObject.Instantiate(Resources.Load(PedestrianTemplates.NetCharacter)!).GetComponent<NetCharacterFullSync>()!);
        p.Step(1);
        var figure = b.Run(() => full.rotationTarget!);
        // The body rotation is identity and the yaw is 30, so a turn of the figure can come only
        // from the separate yaw value.
        Feed(b, full, 0f, Vector3.Zero, Quaternion.Identity, Vector3.Zero, 30f, 0);
        p.Step(120);
        Assert.Equal(30f, b.Run(() => PedestrianStream.GetYaw(figure.Rotation)), 0);
        // Angles wrap into the half-turn range: 330 - 360 = -30.
        Assert.Equal(-30f, PedestrianStream.Wrap180(330f), 3);
    }
}
