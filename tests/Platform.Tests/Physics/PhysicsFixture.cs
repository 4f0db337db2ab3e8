/*
 * Gives each physics test a world of its own, driven by hand through Steps. xUnit creates a new
 * instance for every test case and disposes it afterwards, so bodies and layer settings are built
 * afresh in each test. The helpers create objects inside W.Run, while stepping is done outside it.
 * ContactProbe is added to an object to record the callbacks that those steps raise.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Testing;

namespace Platform.Tests.Physics;

/// <summary>A world with a ground slab at y = 0 and helpers to place bodies and colliders.</summary>
public abstract class PhysicsFixture : IDisposable
{
    /// <summary>
    /// A frame of 0.02 s matches one fixed step, so 50 steps are one second of simulated time.
    /// </summary>
    protected readonly TestHost Host = new() { FrameTime = 0.02f };
    protected readonly World W;

    protected PhysicsFixture()
    {
        W = Host.CreateWorld();
    }

    public void Dispose() => Host.Dispose();

    protected PhysicsWorld Pw => PhysicsWorld.Of(W);

    /// <summary>
    /// The slab is 1 thick and its centre is lowered by 0.5, so the top is at y = 0 while the
    /// transform stays at the origin.
    /// </summary>
    protected GameObject Ground(float size = 200f) => W.Run(() =>
    {
        var g = new GameObject("Ground");
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        box.Center = new Vector3(0f, -0.5f, 0f);
        return g;
    });

    /// <summary>
    /// It has a collider and no Rigidbody, so gravity does not move it.
    /// </summary>
    protected GameObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false) => W.Run(() =>
    {
        var g = new GameObject(name) { Layer = layer };
        g.Transform.Position = position;
        var box = g.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return g;
    });

    /// <summary>
    /// The position is the box's centre, so a unit box rests on the ground at y = 0.5.
    /// </summary>
    protected Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f) => W.Run(() =>
    {
        var g = new GameObject(name);
        g.Transform.Position = position;
        g.AddComponent<BoxCollider>().Size = size;
        var rb = g.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    });

    /// <summary>Steps whole fixed steps (one frame = one step here).</summary>
    protected void Steps(int n) => Host.Step(n);
}

/// <summary>Counts trigger and collision callbacks on its object.</summary>
public sealed class ContactProbe : Behaviour
{
    /// <summary>
    /// Enter and exit callbacks are listed in the order they arrive; stays are only counted, so
    /// tests can compare the whole list whatever the number of steps.
    /// </summary>
    public readonly List<string> Events = new();
    public int Enters, Stays, Exits, CollisionEnters, CollisionStays, CollisionExits;
    /// <summary>
    /// Set on entering only, so it keeps the impact's data through later stays and the exit.
    /// </summary>
    public Collision? LastCollision;

    protected internal override void OnTriggerEnter(Collider other) { Enters++; Events.Add("enter " + other.Name); }
    protected internal override void OnTriggerStay(Collider other) { Stays++; }
    protected internal override void OnTriggerExit(Collider other) { Exits++; Events.Add("exit " + other.Name); }
    protected internal override void OnCollisionEnter(Collision c) { CollisionEnters++; LastCollision = c; Events.Add("hit " + c.GameObject.Name); }
    protected internal override void OnCollisionStay(Collision c) => CollisionStays++;
    protected internal override void OnCollisionExit(Collision c) { CollisionExits++; Events.Add("left " + c.GameObject.Name); }
}
