/*
 * Tests where a car is put, by calling the pose methods directly without a room or a real spawn.
 * The constructor loads the flat SpawnScene without its spawner and adds a CarNetDemo of its own
 * over the same four points. Each test then places obstacles and asks for a pose through Pose,
 * which steps physics first. The last test covers SpawnPointManager, which picks among the same
 * points by its own rules.
 */
using System.Numerics;
using Game.Flow.Spawning;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Testing;

namespace Game.Tests.Spawner;

public class SpawnPoseTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    readonly CarNetDemo _spawner;

    public SpawnPoseTests()
    {
        _w = _host.CreateWorld("phone");
        SpawnScene.Install(_w, withSpawner: false);
        _spawner = _w.Run(() =>
        {
            var s = new GameObject("Spawner").AddComponent<CarNetDemo>();
            s.reconnectIfFails = false;
            // A fixed seed keeps the scattered fallback poses the same on each run.
            s.random = new Random(3);
            s.spawnPoints = Enumerable.Range(0, 4).Select(i => (Transform?)SpawnScene.Point(_w, i)).ToList();
            return s;
        });
        _host.Step(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Asks the spawner for the pose of the given actor number. The step comes first, since
    /// obstacles placed just before would otherwise be missed.
    /// </summary>
    Vector3 Pose(int actor, out Quaternion rot)
    {
        _host.Step(1); // new colliders reach the queries
        var (p, r) = _w.Run(() => { _spawner.GetSafeSpawnPose(actor, out var pos, out var q); return (pos, q); });
        rot = r;
        return p;
    }

    /// <summary>
    /// The points stand half a metre up, so y = 0 shows that the pose was projected down to the
    /// ground.
    /// </summary>
    static Vector3 Ground(int point) => new(point * 20f, 0f, 0f);

    /// <summary>
    /// Actor numbers start at 1 and wrap over the four points: actor 5 gives (5 - 1) % 4 = 0. The
    /// number -1 falls back to the first point instead of giving a negative index.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    [InlineData(5, 0)]      // wraps around
    [InlineData(9, 0)]
    [InlineData(-1, 0)]     // outside a room
    public void Each_actor_starts_at_its_own_point_projected_to_the_ground(int actor, int point)
    {
        var p = Pose(actor, out _);
        Assert.Equal(Ground(point), p);
    }

    [Fact]
    public void A_point_within_eight_metres_of_a_car_is_passed_over_for_the_next()
    {
        SpawnScene.Parked(_w, new Vector3(7.9f, 0.5f, 0));   // near point 0
        SpawnScene.Parked(_w, new Vector3(20f, 0.5f, 8.5f)); // 8.5 m from point 1: clear
        // Actor 5 wraps to point 0, finds it blocked and moves on to point 1; actor 2 begins at
        // point 1 and stays there.
        Assert.Equal(Ground(1), Pose(5, out _));
        Assert.Equal(Ground(1), Pose(2, out _));
    }

    [Fact]
    public void A_body_within_two_metres_blocks_a_point_even_with_no_car_near()
    {
        _w.Run(() =>
        {
            // The crate has a body but no vehicle controller, so the car distance check cannot see
            // it; at 1.5 m it falls under the two metre check.
            var crate = new GameObject("Crate", typeof(Rigidbody), typeof(BoxCollider));
            crate.GetComponent<Rigidbody>()!.IsKinematic = true;
            crate.Transform.Position = new Vector3(1.5f, 0.5f, 0);
            var wall = new GameObject("StaticWall", typeof(BoxCollider)); // no body: does not block
            wall.Transform.Position = new Vector3(21f, 0.5f, 0);
        });
        Assert.Equal(Ground(1), Pose(1, out _));
    }

    [Fact]
    public void With_every_point_blocked_the_car_lands_near_its_own_point_clear_of_cars_or_on_the_point()
    {
        var parked = new List<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            // Each car stands 3 m from its point, well within the eight metres that block it.
            var at = new Vector3(i * 20f + 3f, 0.5f, 0);
            SpawnScene.Parked(_w, at);
            parked.Add(at);
        }
        int scattered = 0;
        for (int seed = 0; seed < 20; seed++)
        {
            // A new seed for each round tries different scatter positions, and a failure can be
            // repeated from the seed in its message.
            _spawner.random = new Random(seed);
            var p = Pose(2, out _);
            var own = Ground(1);
            float flat = new Vector2(p.X - own.X, p.Z - own.Z).Length();
            Assert.True(flat <= 6.0001f, $"seed {seed}: {p} is {flat} m from point 1");
            Assert.Equal(0f, p.Y, 4);
            bool onPoint = p == own;
            if (!onPoint) scattered++;
            // A scattered pose keeps 6 m from the cars. For example x = 14 is 6 m from point 1 and
            // 9 m from the car at x = 23. If no such place is found, the point itself is used.
            Assert.True(onPoint || parked.All(c => Vector3.Distance(c, p) >= 6f),
                $"seed {seed}: {p} too near a car");
        }
        // At least one seed must scatter, or a spawner that just returned the point would pass.
        Assert.InRange(scattered, 1, 20);
    }

    [Fact]
    public void No_points_means_near_the_origin_and_a_missed_ground_ray_keeps_the_raised_point()
    {
        _w.Run(() => _spawner.spawnPoints.Clear());
        Assert.Equal(Vector3.Zero, Pose(1, out var rot));
        Assert.Equal(Quaternion.Identity, rot);

        _w.Run(() =>
        {
            var far = new GameObject("OffMap");
            // The ground reaches 200 m from the origin, so the ray down from here hits nothing.
            // The result keeps the ray's start, 2 m above the point: 5 + 2 = 7.
            far.Transform.Position = new Vector3(1000, 5, 1000);
            _spawner.spawnPoints.Add(far.Transform);
        });
        Assert.Equal(new Vector3(1000, 7, 1000), Pose(1, out _));
    }

    [Fact]
    public void Yaw_only_keeps_the_heading_and_drops_tilt()
    {
        var q = CarNetDemo.YawOnly(Rotation.Euler(10, 30, 5));
        var e = Rotation.ToEuler(q);
        Assert.Equal(30f, e.Y, 3);
        // Accepts a full turn of 360 as well as 0 for no tilt.
        Assert.Equal(0f, MathF.Abs(e.X) % 360, 3);
        Assert.Equal(0f, MathF.Abs(e.Z) % 360, 3);
    }

    [Fact]
    public void Spawn_point_manager_takes_the_actors_slot_or_the_next_clear_one_ahead_of_it()
    {
        var mgr = _w.Run(() =>
        {
            var m = new GameObject("Slots").AddComponent<SpawnPointManager>();
            m.spawnSlots = Enumerable.Range(0, 4).Select(i => (Transform?)SpawnScene.Point(_w, i)).ToArray();
            m.vehicleLayerMask = Layers.GetMask("Vehicle");
            return m;
        });
        _w.Run(() => SpawnScene.Point(_w, 0).Rotation = Rotation.Euler(0, 90, 0));
        _host.Step(1);
        var (p, r) = _w.Run(() => { mgr.GetClearSpawn(out var pos, out var q); return (pos, q); }); // outside a room: actor 1
        // The pose lies 1.25 m ahead of the slot. The slot is turned by 90 degrees, so ahead is
        // +x, and the height stays that of the slot, with no projection to the ground.
        Assert.True(Vector3.Distance(new Vector3(1.25f, SpawnScene.PointHeight, 0), p) < 1e-4f, p.ToString());
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), r) < 0.01f);

        SpawnScene.Parked(_w, new Vector3(1f, 0.5f, 0));
        _host.Step(1);
        (p, _) = _w.Run(() => { mgr.GetClearSpawn(out var pos, out var q); return (pos, q); });
        // Slot 0 is now covered by the parked car. Slot 1 is not turned, so its 1.25 m go along z.
        Assert.True(Vector3.Distance(new Vector3(20f, SpawnScene.PointHeight, 1.25f), p) < 1e-4f, p.ToString());

        _w.Run(() => mgr.spawnSlots = []);
        _w.Run(() => { mgr.GetClearSpawn(out var pos, out _); Assert.Equal(Vector3.Zero, pos); });
        Assert.True(_w.Log.Contains("[SpawnPointManager] Spawn slot yok."));
    }
}
