/*
 * Pins down when a world calls its behaviours: creation, enabling, start, update, disabling and
 * destruction in the first test class, and changes to the running update list in the second.
 * Behaviours append entries to a list kept per world, the host steps whole frames, and the tests
 * compare the list with the sequence expected. Some tests clear the list between steps so that an
 * expectation covers just the frames after it. Several nested behaviours make their change from
 * inside an update, where the order is hardest to keep.
 */
using Platform;
using Platform.Testing;

namespace Platform.Tests.Core;

/// <summary>Records every callback into a shared list so tests can check the order.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Kept per world, so tests with worlds of their own do not mix their records although the
    /// field is static. Value reads the current world's list; Get names the world and works outside
    /// World.Run.
    /// </summary>
    public static readonly PerWorld<List<string>> Calls = new(() => new List<string>());
    public int Updates;

    void Rec(string what) => Calls.Value.Add($"{Name}.{what}");
    protected internal override void Awake() => Rec("Awake");
    protected internal override void OnEnable() => Rec("OnEnable");
    protected internal override void Start() => Rec("Start");
    protected internal override void Update() { Updates++; Rec("Update"); }
    protected internal override void OnDisable() => Rec("OnDisable");
    protected internal override void OnDestroy() => Rec("OnDestroy");
}

public class LifecycleTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public LifecycleTests() => _w = _host.CreateWorld();

    public void Dispose() => _host.Dispose();

    List<string> Calls => Probe.Calls.Get(_w);

    /// <summary>
    /// The order here decides what is logged. The parent is set before the probe is added, so a
    /// probe under an inactive parent gets no callbacks yet. Enabled is set after, so a disabled
    /// probe still logs Awake, OnEnable and OnDisable.
    /// </summary>
    Probe Make(string id, bool enabled = true, GameObject? parent = null) => _w.Run(() =>
    {
        var go = new GameObject(id);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        var p = go.AddComponent<Probe>();
        p.Enabled = enabled;
        return p;
    });

    [Fact]
    public void Start_runs_once_before_the_first_update_and_only_while_enabled()
    {
        var a = Make("a");
        var b = Make("b", enabled: false);
        _host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "b.OnDisable", "a.Start", "a.Update" }, Calls);

        Calls.Clear();
        // OnEnable comes first, and Start follows in the next frame, where it runs ahead of the
        // updates, even that of the older a.
        _w.Run(() => b.Enabled = true);
        _host.Step();
        Assert.Equal(new[] { "b.OnEnable", "b.Start", "a.Update", "b.Update" }, Calls);
        Assert.Equal(2, a.Updates);
        Assert.Equal(1, b.Updates);
    }

    [Fact]
    public void A_scene_runs_every_creation_and_enable_before_any_start()
    {
        _w.Scenes.Register(0, "S", _ =>
        {
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("o" + i);
                go.AddComponent<Probe>();
                // creation callbacks must not run while the builder is still filling the scene
                Assert.Empty(Probe.Calls.Value);
            }
        });
        bool loadedSeen = false;
        _w.Scenes.SceneLoaded += (s, _) => loadedSeen = Calls.All(c => !c.EndsWith("Start"));
        _w.Scenes.LoadScene("S");
        _host.Step();
        Assert.True(loadedSeen);
        int lastEnable = Calls.FindLastIndex(c => c.EndsWith("OnEnable"));
        int firstStart = Calls.FindIndex(c => c.EndsWith("Start"));
        // Three Awake and three OnEnable entries take indexes 0 to 5, so the first Start must sit
        // at 6.
        Assert.Equal(6, firstStart);
        Assert.True(lastEnable < firstStart);
    }

    [Fact]
    public void Inactive_objects_get_creation_callbacks_when_first_activated()
    {
        var parent = _w.Run(() => { var g = new GameObject("parent"); g.SetActive(false); return g; });
        var child = Make("c", parent: parent);
        _host.Step();
        Assert.Empty(Calls);
        // Its own Enabled is still true; the inactive parent is what holds it back.
        Assert.False(child.IsActiveAndEnabled);

        _w.Run(() => parent.SetActive(true));
        _host.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update" }, Calls);

        Calls.Clear();
        _w.Run(() => parent.SetActive(false));
        Assert.Equal(new[] { "c.OnDisable" }, Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var a = Make("a");
        _host.Step();
        Calls.Clear();
        bool aliveAfterCall = false;
        var killer = _w.Run(() => new GameObject("k").AddComponent<Killer>());
        killer.Target = a.GameObject;
        // Check runs straight after Destroy within the same update, while the target must still be
        // present.
        killer.Check = () => aliveAfterCall = a.GameObject != null;
        _host.Step();
        Assert.True(aliveAfterCall); // still there for the rest of the frame
        Assert.True(a.GameObject == null); // reads as missing afterwards
        Assert.False(a.IsAlive);
        Assert.Contains("a.OnDisable", Calls);
        Assert.Equal("a.OnDestroy", Calls[^1]);
        Assert.Null(_w.Run(() => GameObject.Find("a")));
        Assert.Empty(_w.Run(() => EngineObject.FindObjectsOfType<Probe>()));
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        var a = Make("a");
        _w.Run(() => EngineObject.Destroy(a.GameObject, 0.5f));
        _host.StepSeconds(0.4f);
        // 0.4 s is short of the 0.5 s delay; the next 0.2 s brings the total to 0.6 and passes it.
        Assert.True(a.IsAlive);
        _host.StepSeconds(0.2f);
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_a_second_destroy_is_harmless()
    {
        var p = Make("p");
        var c = Make("c", parent: p.GameObject);
        _w.Run(() =>
        {
            EngineObject.Destroy(p.GameObject);
            EngineObject.Destroy(p.GameObject);
        });
        _host.Step();
        Assert.False(c.IsAlive);
        Assert.Equal(1, Calls.Count(x => x == "p.OnDestroy"));
        Assert.Equal(1, Calls.Count(x => x == "c.OnDestroy"));
    }

    [Fact]
    public void Exceptions_in_callbacks_do_not_stop_other_components()
    {
        // With this off, an exception from a callback is logged as an error and the frame goes on
        // to the next component.
        _w.ThrowOnCallbackException = false;
        _w.Run(() => new GameObject("bad").AddComponent<Thrower>());
        var a = Make("a");
        _host.Step(3);
        Assert.Equal(3, a.Updates);
        Assert.True(_w.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Execution_order_attribute_runs_lower_first()
    {
        var order = new List<string>();
        _w.Run(() =>
        {
            // Created first, so creation order alone would run "late" before "early"; the
            // attribute is what turns them round.
            new GameObject("late").AddComponent<Late>().Sink = order;
            new GameObject("early").AddComponent<Early>().Sink = order;
        });
        _host.Step();
        Assert.Equal(new[] { "early", "late" }, order);
    }

    [Fact]
    public void A_component_that_adds_one_of_earlier_order_in_its_frame_runs_once_in_that_frame()
    {
        var order = new List<string>();
        _w.Run(() => new GameObject("adder").AddComponent<Adder>().Sink = order);
        _host.Step();
        _host.Step();
        // Frame 1: the adder alone; frame 2: the new early one first, then the adder.
        Assert.Equal(new[] { "adder", "early", "adder" }, order);
    }

    class Adder : Behaviour
    {
        public List<string>? Sink;
        bool _added;
        protected internal override void Update()
        {
            Sink?.Add("adder");
            if (_added) return;
            _added = true;
            // Early's order of -100 sorts it in front of the adder that is running now. The
            // insertion must not shift the adder along and have it called a second time in this
            // frame.
            new GameObject("early").AddComponent<Early>().Sink = Sink;
        }
    }

    class Killer : Behaviour
    {
        public GameObject? Target;
        public Action? Check;
        protected internal override void Update()
        {
            if (Target == null) return;
            Destroy(Target);
            Check?.Invoke();
            Target = null;
        }
    }

    class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    class Late : Behaviour
    {
        public List<string>? Sink;
        protected internal override void Update() => Sink?.Add("late");
    }

    [ExecutionOrder(-100)]
    class Early : Behaviour
    {
        public List<string>? Sink;
        protected internal override void Update() => Sink?.Add("early");
    }
}

/// <summary>
/// Follows the update list itself as entries are added, switched off and brought back, with
/// Recorder and its subclasses writing their names in the order they are called.
/// </summary>
public class DispatchListTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public DispatchListTests() => _w = _host.CreateWorld();

    public void Dispose() => _host.Dispose();

    class Recorder : Behaviour
    {
        /// <summary>
        /// Subclasses share this field, so their calls land in one sequence.
        /// </summary>
        public static readonly PerWorld<List<string>> Sink = new(() => new List<string>());
        protected internal override void Update() => Sink.Value.Add(Name);
    }

    [ExecutionOrder(5)]
    sealed class Last : Recorder { }

    /// <summary>Adds, in its first frame, a behaviour whose order falls between itself and the last one.</summary>
    sealed class Adder : Recorder
    {
        protected internal override void Update()
        {
            base.Update();
            // Middle goes onto the adder's own object, so it logs the same name, "adder". The
            // check keeps it to one however many frames run.
            if (GameObject.GetComponent<Middle>() == null) GameObject.AddComponent<Middle>();
        }
    }

    [ExecutionOrder(2)]
    sealed class Middle : Recorder { }

    [Fact]
    public void A_behaviour_added_during_the_frame_costs_no_other_its_call()
    {
        _w.Run(() =>
        {
            new GameObject("adder").AddComponent<Adder>();
            new GameObject("last").AddComponent<Last>();
        });
        _host.Step();
        // Middle's order of 2 falls between the two, and it waits for the next frame; Last, pushed
        // along by the insertion, must still get its call.
        Assert.Equal(new[] { "adder", "last" }, Recorder.Sink.Get(_w));

        Recorder.Sink.Get(_w).Clear();
        _host.Step();
        Assert.Equal(new[] { "adder", "adder", "last" }, Recorder.Sink.Get(_w));
    }

    /// <summary>In its update, switches the behaviours it is given on or off and their objects active or not.</summary>
    sealed class Switcher : Recorder
    {
        public Action? Act;
        protected internal override void Update()
        {
            base.Update();
            // Act is taken and cleared before it runs, so it acts in one frame only, and an action
            // could set the next one without losing it.
            var act = Act;
            Act = null;
            act?.Invoke();
        }
    }

    List<string> Sink => Recorder.Sink.Get(_w);

    (Recorder before, Switcher switcher, Recorder after) Three() => _w.Run(() =>
    {
        // All three have the same order, so they run as created, and the switcher has one
        // neighbour already called and one still to come.
        var before = new GameObject("before").AddComponent<Recorder>();
        var switcher = new GameObject("switcher").AddComponent<Switcher>();
        var after = new GameObject("after").AddComponent<Recorder>();
        return (before, switcher, after);
    });

    [Fact]
    public void Behaviours_switched_during_a_frame_run_or_not_by_their_place_in_it()
    {
        var (before, switcher, after) = Three();
        _host.Step();
        Sink.Clear();

        // Off during the frame: one still to come is not called, one already called was.
        switcher.Act = () => { before.Enabled = false; after.Enabled = false; };
        _host.Step();
        Assert.Equal(new[] { "before", "switcher" }, Sink);

        // Back on during the frame: only the one still to come runs in it; both run in their places next frame.
        Sink.Clear();
        switcher.Act = () => { before.Enabled = true; after.Enabled = true; };
        _host.Step();
        Assert.Equal(new[] { "switcher", "after" }, Sink);
        Sink.Clear();
        _host.Step();
        Assert.Equal(new[] { "before", "switcher", "after" }, Sink);

        // The same with their objects made inactive and active again.
        Sink.Clear();
        switcher.Act = () => { before.GameObject.SetActive(false); after.GameObject.SetActive(false); };
        _host.Step();
        switcher.Act = () => { before.GameObject.SetActive(true); after.GameObject.SetActive(true); };
        _host.Step();
        _host.Step();
        // Three frames in one list: before and switcher while switching off, switcher and after
        // while switching on, then all three.
        Assert.Equal(new[] { "before", "switcher", "switcher", "after", "before", "switcher", "after" }, Sink);
    }

    [Fact]
    public void A_behaviour_long_off_comes_back_in_its_place()
    {
        var (before, switcher, after) = Three();
        // Forty more behind the three make the entries switched off below far outnumber the two
        // left on.
        var many = _w.Run(() => Enumerable.Range(0, 40).Select(i => new GameObject("m" + i).AddComponent<Recorder>()).ToList());
        _host.Step();
        // Most of the list off for frames on end: the frame stops looking at them.
        _w.Run(() => { before.Enabled = false; foreach (var m in many) m.Enabled = false; });
        _host.Step();
        _host.Step();
        Sink.Clear();
        _host.Step();
        Assert.Equal(new[] { "switcher", "after" }, Sink);

        Sink.Clear();
        _w.Run(() => { many[7].Enabled = true; before.Enabled = true; });
        _host.Step();
        // before returns to the front, not the end, and m7 follows after because it was created
        // later.
        Assert.Equal(new[] { "before", "switcher", "after", "m7" }, Sink);

        // Destroyed while off, another comes in after it: nothing of the dead one runs.
        Sink.Clear();
        // m8 is destroyed while off. Destruction lands at the end of the frame, so m8 is still
        // there as m9 comes back, and being off it is not called.
        _w.Run(() => { EngineObject.Destroy(many[8].GameObject); many[9].Enabled = true; });
        _host.Step();
        Assert.Equal(new[] { "before", "switcher", "after", "m7", "m9" }, Sink);
    }
}
