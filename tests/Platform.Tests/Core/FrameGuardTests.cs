using Platform;
using Platform.Testing;

namespace Platform.Tests.Core;

/// <summary>Nothing a callback, a message or a new system does ends a world's frame loop.</summary>
public class FrameGuardTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public FrameGuardTests() => _w = _host.CreateWorld();

    public void Dispose() => _host.Dispose();

    /// <summary>Counts the phases it runs in; in <see cref="AddIn"/> it adds another system, once.</summary>
    sealed class Counting(string? addIn = null, int order = 0) : WorldSystem
    {
        public string? AddIn = addIn;
        public Counting? Added;
        public readonly Dictionary<string, int> Runs = new();
        public override int Order => order;

        void Run(string phase)
        {
            Runs[phase] = Runs.GetValueOrDefault(phase) + 1;
            if (phase != AddIn || Added != null) return;
            // Lower order than this one: it sorts in front of the system that is running.
            Added = World.AddSystem(new Counting(order: -1));
        }

        protected internal override void EarlyFrame() => Run("early");
        protected internal override void NetworkReceive() => Run("receive");
        protected internal override void PhysicsStep(float dt) => Run("physics");
        protected internal override void NetworkSend() => Run("send");
        protected internal override void EndFrame() => Run("end");
    }

    [Theory]
    [InlineData("early")]
    [InlineData("receive")]
    [InlineData("physics")]
    [InlineData("send")]
    [InlineData("end")]
    public void A_system_added_while_the_systems_run_joins_the_frame_and_breaks_nothing(string phase)
    {
        _host.FrameTime = 0.02f; // one fixed step a frame
        var first = _w.AddSystem(new Counting(phase));
        var after = _w.AddSystem(new Counting(order: 5));
        _host.Step(3); // throws at the end of a frame if anything went wrong inside it

        Assert.NotNull(first.Added);
        Assert.Same(first.Added, _w.GetSystem<Counting>()); // sorted in front
        Assert.All(Phases, q => Assert.Equal(3, first.Runs[q]));
        Assert.All(Phases, q => Assert.Equal(3, after.Runs[q]));
        // The new one joins with the phase after the one that made it, and runs in every phase from then on.
        int made = Array.IndexOf(Phases, phase);
        Assert.All(Phases, q => Assert.Equal(Array.IndexOf(Phases, q) > made ? 3 : 2, first.Added.Runs[q]));
    }

    static readonly string[] Phases = ["early", "receive", "physics", "send", "end"];

    [Fact]
    public void Lines_one_sender_causes_are_written_once_then_counted_every_few_seconds()
    {
        void Flood(string source, string kind, int n)
        {
            for (int i = 0; i < n; i++) _w.Log.AddLimited(LogLevel.Warning, source, kind, $"{kind} from {source}: #{i}");
        }
        Flood("actor 3", "[Net] stream refused", 1000);
        Flood("actor 3", "[Net] RPC refused", 10);
        Flood("actor 4", "[Net] stream refused", 1);
        _host.Step();
        Assert.Equal(3, _w.Log.Entries.Count);
        Assert.True(_w.Log.Contains("[Net] stream refused from actor 3: #0"));

        _host.StepSeconds((float)_w.Log.LimitWindowSeconds + 0.1f);
        Assert.Equal(5, _w.Log.Entries.Count); // a count for each source and kind that had repeats, once
        Assert.True(_w.Log.Contains("[Net] stream refused: 999 more from actor 3"));
        Assert.True(_w.Log.Contains("[Net] RPC refused: 9 more from actor 3"));

        // After a quiet window the next one is written again.
        Flood("actor 3", "[Net] stream refused", 2);
        Assert.True(_w.Log.Contains("[Net] stream refused from actor 3: #0"));
        Assert.Equal(6, _w.Log.Entries.Count);
    }
}
