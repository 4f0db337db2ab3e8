/*
 * Checks object look-up, scene loading, template copies, and coroutine and async timing in a world
 * driven by a test host. Game calls that need a current world go through World.Run, which makes
 * that world the one static calls such as GameObject.Find answer for; stepping the host then lets
 * frames pass. xUnit builds a new instance per test, so host, world and tags start fresh, and
 * Dispose ends the host. The small nested behaviours are fixtures that log or hold values the
 * assertions read back.
 */
using System.Collections;
using Platform;
using Platform.Testing;

namespace Platform.Tests.Core;

public class FindAndSceneTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public FindAndSceneTests()
    {
        _w = _host.CreateWorld();
        _w.Tags.Define("FM", "door");
    }

    public void Dispose() => _host.Dispose();

    sealed class Marker : Behaviour { public int N; }

    [Fact]
    public void Finds_by_tag_and_type_follow_creation_order_and_skip_inactive_unless_asked()
    {
        _w.Run(() =>
        {
            var a = new GameObject("a") { Tag = "FM" };
            var b = new GameObject("b") { Tag = "FM" };
            var c = new GameObject("c") { Tag = "FM" };
            a.AddComponent<Marker>().N = 1;
            b.AddComponent<Marker>().N = 2;
            c.AddComponent<Marker>().N = 3;
            b.SetActive(false);

            Assert.Equal(new[] { "a", "c" }, GameObject.FindGameObjectsWithTag("FM").Select(g => g.Name));
            Assert.Equal(new[] { "a", "b", "c" }, GameObject.FindGameObjectsWithTag("FM", includeInactive: true).Select(g => g.Name));
            Assert.Equal(new[] { 1, 3 }, EngineObject.FindObjectsOfType<Marker>().Select(m => m.N));
            Assert.Equal(new[] { 1, 2, 3 }, EngineObject.FindObjectsOfType<Marker>(true).Select(m => m.N));
            Assert.Same(a, GameObject.FindWithTag("FM"));
            a.SetActive(false);
            Assert.Same(c, GameObject.FindWithTag("FM"));
            Assert.Null(GameObject.Find("b"));
        });
    }

    [Fact]
    public void Tags_compare_ordinally_and_undefined_tags_are_refused()
    {
        _w.Run(() =>
        {
            var go = new GameObject("x");
            Assert.Throws<ArgumentException>(() => go.Tag = "Undefined");
            go.Tag = "door";
            Assert.False(go.CompareTag("DOOR"));
            var old = Thread.CurrentThread.CurrentCulture;
            try
            {
                // Turkish casing pairs İ with i, so a culture-aware comparison that ignores case
                // would take "Fİ" and "fi" for the same tag. Ordinal comparison keeps them apart
                // whatever the culture.
                Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
                _w.Tags.Define("Fİ", "fi");
                go.Tag = "fi";
                Assert.False(go.CompareTag("Fİ"));
                Assert.True(go.CompareTag("fi"));
            }
            finally { Thread.CurrentThread.CurrentCulture = old; }
        });
    }

    [Fact]
    public void Child_searches_are_depth_first_with_self_first_and_respect_include_inactive()
    {
        _w.Run(() =>
        {
            var root = new GameObject("root");
            var a = new GameObject("a"); a.Transform.SetParent(root.Transform);
            var a1 = new GameObject("a1"); a1.Transform.SetParent(a.Transform);
            var b = new GameObject("b"); b.Transform.SetParent(root.Transform);
            foreach (var g in new[] { root, a, a1, b }) g.AddComponent<Marker>().N = g.Name.Length;
            // Only a is switched off, yet a1 drops out of the default search too, because an
            // object under an inactive parent counts as inactive.
            a.SetActive(false);

            Assert.Equal(new[] { root, b }, root.GetComponentsInChildren<Marker>().Select(m => m.GameObject));
            Assert.Equal(new[] { root, a, a1, b }, root.GetComponentsInChildren<Marker>(true).Select(m => m.GameObject));
            Assert.Same(root.GetComponent<Marker>(), root.GetComponentInChildren<Marker>());
            Assert.Same(root.GetComponent<Marker>(), a1.GetComponentInParent<Marker>()); // inactive objects are passed over
            Assert.Same(a1.GetComponent<Marker>(), a1.GetComponentInParent<Marker>(true));
            Assert.Same(a1.Transform, root.Transform.Find("a/a1"));
            Assert.Equal(1, b.Transform.GetSiblingIndex());
        });
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_pose()
    {
        _w.Run(() =>
        {
            var p = new GameObject("p");
            p.Transform.Position = new(10, 0, 0);
            p.Transform.Rotation = Rotation.Euler(0, 90, 0);
            var c = new GameObject("c");
            c.Transform.Position = new(0, 0, 5);
            // True keeps the world position, so the local one has to be worked out again against
            // p's offset and turn; c stays at (0, 0, 5).
            c.Transform.SetParent(p.Transform, true);
            Assert.True(Vector3Near(new(0, 0, 5), c.Transform.Position));
            var d = new GameObject("d");
            d.Transform.LocalPosition = new(0, 0, 1);
            // False keeps the local position and lets the world one move: (0, 0, 1) turned 90
            // degrees about Y is (1, 0, 0), and p's offset of 10 makes it (11, 0, 0).
            d.Transform.SetParent(p.Transform, false);
            Assert.True(Vector3Near(new(11, 0, 0), d.Transform.Position)); // local +Z turned to +X
            Assert.True(Vector3Near(new(0, 0, 1), p.Transform.InverseTransformPoint(d.Transform.Position)));
        });
    }

    /// <summary>
    /// Rotations leave small float errors, so two points match when they are less than 0.0001 apart
    /// instead of exactly equal.
    /// </summary>
    static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => (a - b).Length() < 1e-4f;

    sealed class Service : Behaviour
    {
        public static readonly PerWorld<Service?> Instance = new();
        protected internal override void Awake() => SingleInstance.Claim(this, Instance, persistent: true);
    }

    [Fact]
    public void Single_instance_survives_a_scene_load_and_a_second_copy_removes_itself()
    {
        _w.Scenes.Register(0, "A", _ => new GameObject("svc").AddComponent<Service>());
        _w.Scenes.Register(1, "B", _ => new GameObject("svc2").AddComponent<Service>());
        _w.Scenes.LoadNow("A");
        var first = Service.Instance.Get(_w);
        Assert.NotNull(first);
        _w.Scenes.LoadScene("B");
        // LoadNow above is read back at once, but LoadScene gets two frames, so that the load and
        // the second copy's removal have both landed before the checks.
        _host.Step(2);
        Assert.Same(first, Service.Instance.Get(_w));
        Assert.True(first!.IsAlive);
        Assert.Null(_w.Run(() => GameObject.Find("svc2")));
        Assert.Single(_w.Run(() => EngineObject.FindObjectsOfType<Service>()));
    }

    [Fact]
    public void Per_world_state_does_not_leak_between_worlds()
    {
        var other = _host.CreateWorld("other");
        _w.Run(() => new GameObject("svc").AddComponent<Service>());
        Assert.NotNull(Service.Instance.Get(_w));
        Assert.Null(Service.Instance.Get(other));
        other.Run(() => new GameObject("svc").AddComponent<Service>());
        Assert.NotSame(Service.Instance.Get(_w), Service.Instance.Get(other));
        Assert.Single(other.Run(() => EngineObject.FindObjectsOfType<Service>()));
    }

    [Fact]
    public void A_held_async_load_stops_at_point_nine_until_allowed()
    {
        _w.Scenes.Register(0, "Menu", _ => new GameObject("menu"));
        var op = _w.Run(() => SceneManager.LoadSceneAsync("Menu"));
        // The hold is set before any frame runs, so the load cannot finish first. Five frames then
        // bring progress to 0.9 and no further, with the scene's objects not yet there to find.
        op.AllowSceneActivation = false;
        _host.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(_w.Run(() => GameObject.Find("menu")));
        bool completed = false;
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        _host.Step();
        Assert.True(op.IsDone && completed);
        Assert.Equal("Menu", _w.Scenes.ActiveScene!.Name);
        Assert.NotNull(_w.Run(() => GameObject.Find("menu")));
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_internal_references_at_the_copies()
    {
        _w.Resources.RegisterTemplate("car", root =>
        {
            var wheel = new GameObject("wheel");
            wheel.Transform.SetParent(root.Transform, false);
            wheel.Transform.LocalPosition = new(1, 0, 0);
            var link = root.AddComponent<Linker>();
            // A reference into the template's own tree. Each copy must have it redirected to its
            // own wheel, or moving one car's wheel would move the template's.
            link.Wheel = wheel.Transform;
            link.Values.Add(3);
        });
        _w.Run(() =>
        {
            var asset = Resources.Load("car")!;
            Assert.True(asset.IsAsset);
            Assert.Null(GameObject.Find("car")); // assets are never found
            // Placing the root at (0, 0, 10) with no turn puts the wheel, 1 along X from it, at
            // (1, 0, 10).
            var a = EngineObject.Instantiate(asset, new System.Numerics.Vector3(0, 0, 10), System.Numerics.Quaternion.Identity);
            var b = EngineObject.Instantiate(asset);
            Assert.Equal("car", a.Name);
            var la = a.GetComponent<Linker>()!;
            Assert.Same(a.Transform.Find("wheel"), la.Wheel);
            // The lists must be separate objects, or a value added to one car would show up in the
            // other.
            Assert.NotSame(la.Values, b.GetComponent<Linker>()!.Values);
            Assert.True(la.Awoken);
            Assert.False(asset.GetComponent<Linker>()!.Awoken);
            Assert.True(Vector3Near(new(1, 0, 10), la.Wheel!.Position));
        });
    }

    sealed class Linker : Behaviour
    {
        public Transform? Wheel;
        public List<int> Values = new();
        public bool Awoken;
        protected internal override void Awake() => Awoken = true;
    }

    sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();
        public IEnumerator Scaled() { yield return new WaitForSeconds(1f); Log.Add("scaled"); }
        public IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); Log.Add("real"); }
        public IEnumerator Fixed() { yield return new WaitForFixedUpdate(); Log.Add("fixed"); }
        public int FixedCount;
        protected internal override void FixedUpdate() => FixedCount++;
    }

    [Fact]
    public void At_time_scale_zero_real_waits_go_on_and_scaled_waits_and_fixed_steps_stop()
    {
        var w = _w.Run(() => new GameObject("w").AddComponent<Waiter>());
        _host.Step();
        _w.Time.TimeScale = 0f;
        int fixedBefore = w.FixedCount;
        _w.Run(() =>
        {
            w.StartCoroutine(w.Scaled());
            w.StartCoroutine(w.Real());
            w.StartCoroutine(w.Fixed());
        });
        // 1.5 s of frames outlasts the one-second real wait, while the scaled wait and the fixed
        // step see no game time pass.
        _host.StepSeconds(1.5f);
        Assert.Equal(new[] { "real" }, w.Log);
        Assert.Equal(fixedBefore, w.FixedCount);

        _w.Time.TimeScale = 1f;
        // The fixed wait ends at the first fixed step, long before the full second of game time
        // that the scaled wait still needs, which sets the order of the log.
        _host.StepSeconds(1.1f);
        Assert.Equal(new[] { "real", "fixed", "scaled" }, w.Log);
        // 1.1 s at 50 steps per second is 55, with one either way for rounding where a step meets
        // a frame's edge.
        Assert.InRange(w.FixedCount - fixedBefore, 54, 56); // 50 steps per second
    }

    [Fact]
    public void Routines_end_with_their_object_and_nested_routines_finish_first()
    {
        var w = _w.Run(() => new GameObject("w").AddComponent<Waiter>());
        var order = new List<string>();
        IEnumerator Inner() { yield return null; order.Add("inner"); }
        // Yielding Inner suspends Outer until Inner has run out. Three steps are enough for both,
        // and leave Outer in its five-second wait.
        IEnumerator Outer() { yield return Inner(); order.Add("outer"); yield return new WaitForSeconds(5); order.Add("never"); }
        _w.Run(() => w.StartCoroutine(Outer()));
        _host.Step(3);
        Assert.Equal(new[] { "inner", "outer" }, order);
        _w.Run(() => EngineObject.Destroy(w.GameObject));
        // Six seconds is longer than the wait, so "never" would be logged here if the routine had
        // outlived its object.
        _host.StepSeconds(6);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public async Task Async_code_resumes_inside_the_frame_of_its_world()
    {
        World? seen = null;
        int frameSeen = -1;
        async Task Flow()
        {
            await _w.Timers.DelayRealtime(0.5);
            seen = World.Current;
            frameSeen = _w.Time.FrameCount;
        }
        // Flow runs up to its await inside World.Run; the rest is left to a later frame, once half
        // a second has been stepped.
        Task t = _w.Run(Flow);
        _host.StepSeconds(0.4f);
        Assert.Null(seen);
        _host.StepSeconds(0.2f);
        Assert.Same(_w, seen);
        // At 60 frames a second, 0.5 s falls on frame 30 and the 0.6 s stepped so far on frame 36;
        // the range allows one more for rounding.
        Assert.InRange(frameSeen, 30, 37);
        await t;
    }
}
