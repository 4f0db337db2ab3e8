using System.Numerics;
using Game.Content;
using Game.Origin;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Tests.Origin;

/// <summary>
/// A 3.4 km straight of 200 m road tiles with roadside posts, a camera, and one floating-origin variant; a box car
/// (tagged "FM") that is pushed along the road at a steady speed and counts what it bumps into besides the road.
/// </summary>
static class OriginTrack
{
    public const string Scene = "OriginTrack";
    public const float Speed = 50f;
    public const int Tiles = 17;

    public static void Install(World w, Action? variant)
    {
        GameContent.Install(w);
        w.Scenes.Register(211, Scene, _ =>
        {
            for (int i = 0; i < Tiles; i++)
            {
                var tile = new GameObject("Tile" + i) { Layer = GameLayers.Road };
                tile.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 200f);
                tile.Transform.Position = new Vector3(0f, -0.5f, i * 200f);
                var post = new GameObject("Post" + i);
                post.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 1f);
                post.Transform.Position = new Vector3(12f, 1.5f, i * 200f);
            }
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            cam.Transform.Position = new Vector3(0f, 5f, -10f);
            cam.AddComponent<Camera>();
            variant?.Invoke();
        });
    }

    /// <summary>A box car on the road at z = 0, already resting on it.</summary>
    public static Rigidbody BoxCar(World w) => w.Run(() =>
    {
        var car = new GameObject("BoxCar") { Tag = GameTags.FM };
        car.Transform.Position = new Vector3(0f, 0.5f, 0f);
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        car.AddComponent<Bumps>();
        return rb;
    });

    /// <summary>Keeps a body going along +Z at <see cref="Speed"/> until told to stop.</summary>
    public sealed class Push : Behaviour
    {
        public bool Going = true;
        Rigidbody? _rb;

        protected internal override void FixedUpdate()
        {
            _rb ??= GetComponent<Rigidbody>();
            if (_rb == null) return;
            var v = _rb.Velocity;
            _rb.Velocity = Going ? new Vector3(0f, v.Y, Speed) : new Vector3(0f, v.Y, 0f);
        }
    }

    /// <summary>What the car touched that is not road.</summary>
    public sealed class Bumps : Behaviour
    {
        public readonly List<string> Hits = new();

        protected internal override void OnCollisionEnter(Collision collision)
        {
            if (collision.Collider.GameObject.Layer != GameLayers.Road) Hits.Add(collision.Collider.GameObject.Name);
        }
    }

    /// <summary>Where an object stands in the world as it was before any shift.</summary>
    public static Vector3 Unshifted(World w, Transform t) => w.Run(() => t.Position - WorldOrigin.Of(w).Total);

    /// <summary>Every tile and post is where the builder put it, seen from the unshifted world.</summary>
    public static void AssertSceneryInPlace(World w)
    {
        w.Run(() =>
        {
            var total = WorldOrigin.Of(w).Total;
            for (int i = 0; i < Tiles; i++)
            {
                var tile = GameObject.Find("Tile" + i)!.Transform.Position - total;
                Assert.True(Vector3.Distance(tile, new Vector3(0f, -0.5f, i * 200f)) < 1e-2f, $"Tile{i} at {tile}");
                var post = GameObject.Find("Post" + i)!.Transform.Position - total;
                Assert.True(Vector3.Distance(post, new Vector3(12f, 1.5f, i * 200f)) < 1e-2f, $"Post{i} at {post}");
            }
            var cam = GameObject.FindWithTag(Tags.MainCamera)!.Transform.Position - total;
            Assert.True(Vector3.Distance(cam, new Vector3(0f, 5f, -10f)) < 1e-2f, $"camera at {cam}");
        });
    }
}
