/*
 * Guards the cached object look-ups against stale answers. Each theory case runs both finds once
 * so that there is something cached, makes one change, then asks again and compares the names with
 * those expected. The helpers Tagged and Marked check the copied array against the uncopied list
 * before joining the names, and are called inside World.Run because they need a current world.
 * Further tests cover callers writing into results and the version number that moves with the
 * hierarchy.
 */
using Platform;
using Platform.Testing;

namespace Platform.Tests.Core;

/// <summary>Finds answer from a cache; every change that can alter an answer must be seen by the next find.</summary>
public class FindCacheTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public FindCacheTests()
    {
        _w = _host.CreateWorld();
        _w.Tags.Define("FM");
    }

    public void Dispose() => _host.Dispose();

    sealed class Marker : Behaviour { }

    // The uncopied lists used by per-frame look-ups must answer exactly as the copies do.
    static string Tagged()
    {
        var copy = GameObject.FindGameObjectsWithTag("FM");
        Assert.Equal(copy, GameObject.TaggedNow("FM").ToArray());
        return string.Join(",", copy.Select(g => g.Name));
    }

    static string Marked()
    {
        var copy = EngineObject.FindObjectsOfType<Marker>();
        Assert.Equal(copy, EngineObject.ObjectsOfTypeNow<Marker>().ToArray());
        return string.Join(",", copy.Select(m => m.Name));
    }

    public static TheoryData<string, string, string> Changes => new()
    {
        // change, tagged after it, marked after it (before: tagged "a,b", marked "a,b")
        { "new tagged object", "a,b,n", "a,b" },
        { "destroy", "b", "b" },
        { "retag", "b", "a,b" },
        { "deactivate", "b", "b" },
        { "under an inactive parent", "b", "b" },
        { "add component", "a,b", "a,b,p" },
        { "remove component", "a,b", "b" },
        { "instantiate", "a,b,a", "a,b,a" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_find_reaches_the_next_find(string change, string tagged, string marked)
    {
        GameObject a = null!;
        _w.Run(() =>
        {
            a = new GameObject("a") { Tag = "FM" };
            a.AddComponent<Marker>();
            new GameObject("b") { Tag = "FM" }.AddComponent<Marker>();
            // p has neither tag nor marker, so it is absent from both answers until the "add
            // component" case gives it a marker.
            new GameObject("p");
        });
        _host.Step();
        _w.Run(() =>
        {
            // The finds before the change matter: without an earlier answer that could go stale,
            // the checks after it would prove nothing about the cache.
            Assert.Equal("a,b", Tagged());
            Assert.Equal("a,b", Marked());
            switch (change)
            {
                case "new tagged object": _ = new GameObject("n") { Tag = "FM" }; break;
                case "destroy": EngineObject.Destroy(a); break;
                case "retag": a.Tag = Tags.Untagged; break;
                case "deactivate": a.SetActive(false); break;
                case "under an inactive parent":
                    // a's own active flag is left alone here; it drops out only because its new
                    // parent is inactive.
                    var parent = new GameObject("off");
                    parent.SetActive(false);
                    a.Transform.SetParent(parent.Transform);
                    break;
                case "add component": GameObject.Find("p")!.AddComponent<Marker>(); break;
                case "remove component": EngineObject.Destroy(a.GetComponent<Marker>()); break;
                // The copy keeps the name, tag and marker of a and is the newest object, so both
                // answers become "a,b,a".
                case "instantiate": EngineObject.Instantiate(a); break;
            }
        });
        // Destroys land at the end of the frame; the rest at once.
        if (change.StartsWith("destroy") || change.StartsWith("remove")) _host.Step();
        _w.Run(() =>
        {
            Assert.Equal(tagged, Tagged());
            Assert.Equal(marked, Marked());
            Assert.Equal(tagged.Split(',')[0], GameObject.FindWithTag("FM")?.Name);
            Assert.Equal(marked.Split(',')[0], EngineObject.FindObjectOfType<Marker>()?.Name);
        });
    }

    [Fact]
    public void A_caller_writing_into_a_found_array_does_not_change_the_next_find()
    {
        _w.Run(() =>
        {
            new GameObject("a") { Tag = "FM" }.AddComponent<Marker>();
            // Each find has to hand out an array of its own; if it gave out the cached one, this
            // null would come back in the next answer.
            GameObject.FindGameObjectsWithTag("FM")[0] = null!;
            EngineObject.FindObjectsOfType<Marker>()[0] = null!;
            Assert.Equal("a", Tagged());
            Assert.Equal("a", Marked());
        });
    }

    [Fact]
    public void The_hierarchy_version_moves_on_every_change_a_find_can_see()
    {
        _w.Run(() =>
        {
            var go = new GameObject("a");
            var other = new GameObject("b");
            // Order matters: each step starts from the state the one before left, so the marker is
            // added before it is destroyed and the object itself goes last.
            var steps = new Action[]
            {
                () => go.Tag = "FM",
                () => go.SetActive(false),
                () => go.SetActive(true),
                () => go.Transform.SetParent(other.Transform),
                () => go.AddComponent<Marker>(),
                () => EngineObject.DestroyImmediate(go.GetComponent<Marker>()),
                () => EngineObject.DestroyImmediate(go),
            };
            foreach (var step in steps)
            {
                long before = _w.HierarchyVersion;
                step();
                // Only a difference is asked for, so a step may move the version by more than one.
                Assert.NotEqual(before, _w.HierarchyVersion);
            }
        });
    }
}
