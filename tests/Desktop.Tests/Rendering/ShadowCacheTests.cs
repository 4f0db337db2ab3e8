using System.Numerics;
using Desktop.Rendering;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Camera = Platform.Rendering.Camera;
using Color = Platform.Color;
using Material = Platform.Rendering.Material;

namespace Desktop.Tests.Rendering;

/// <summary>
/// The sun's shadow picture keeps its still casters between frames: a still caster moved or removed, and a body
/// moved, show in the very next frame, and only a change to the still ones draws them again.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowCacheTests(WindowThread window) : RendererWorld(window)
{
    // A camera straight down over the ground, 10 m to the picture's top and bottom edges; +x is to the right, +z up.
    const float HalfHeight = 10f;

    Screenshot Frame(string? keepAs = null) => _window.Run(() =>
    {
        _renderer.Init(_w, new DesktopOptions());
        WindowThread.Frame(_w, _renderer);
        return WindowThread.Capture(keepAs);
    });

    int StillDraws => _window.Run(() => _renderer.StaticShadowDraws);

    /// <summary>The brightness of the ground around a world point on the ground.</summary>
    float Ground(Screenshot shot, float x, float z)
    {
        float aspect = (float)shot.Width / shot.Height;
        float sx = 0.5f + x / (2f * HalfHeight * aspect), sy = 0.5f - z / (2f * HalfHeight);
        var c = shot.Mean(sx - 0.01f, sy - 0.015f, 0.02f, 0.03f);
        return (c.R + c.G + c.B) / 3f;
    }

    static GameObject Box(Vector3 at, Material m)
    {
        var box = Primitives.Create(PrimitiveType.Cube, "box", m);
        box.Transform.Position = at;
        box.Transform.LocalScale = new Vector3(2f);
        return box;
    }

    /// <summary>The camera, a sun down at 45 degrees towards +x, a white ground, a still box and a kinematic body.</summary>
    (GameObject still, GameObject body, GameObject ground) Scene() => _w.Run(() =>
    {
        var cam = new GameObject("main").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 20, 0);
        cam.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        cam.Orthographic = true;
        cam.OrthographicSize = HalfHeight;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.black;
        cam.GameObject.Tag = Tags.MainCamera;
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Hard;
        // Down at 45 degrees towards +x: a box 4 m up throws its shadow 3 to 5 m to its right.
        sun.Transform.LookAt(new Vector3(1, -1, 0));
        var ground = Primitives.Create(PrimitiveType.Plane, "ground", new Material(Shaders.Lit) { Color = Color.white });
        ground.Transform.LocalScale = new Vector3(6f, 1f, 6f);
        var grey = new Material(Shaders.Lit) { Color = Color.grey };
        var still = Box(new Vector3(-5, 4, 0), grey);
        var body = Box(new Vector3(-5, 4, -6), grey);
        body.AddComponent<Rigidbody>().IsKinematic = true;
        return (still, body, ground);
    });

    [Fact]
    public void A_still_caster_moved_or_removed_and_a_moving_body_show_in_the_next_frame()
    {
        var (still, body, _) = Scene();

        var first = Frame("/work/shots/i15w/r3/shadow-cache-first.png");
        Frame();
        float lit = Ground(first, 8, 0);
        Assert.True(Ground(first, -1, 0) < lit * 0.8f, $"the still box's shadow is {Ground(first, -1, 0)}, lit ground {lit}");
        Assert.True(Ground(first, -1, -6) < lit * 0.8f, $"the body's shadow is {Ground(first, -1, -6)}, lit ground {lit}");
        int draws = StillDraws;

        // Unchanged, and only the body moved: the still part is kept.
        _w.Run(() => body.Transform.Position = new Vector3(5, 4, -6));
        var moved = Frame();
        Assert.True(Ground(moved, -1, -6) > lit * 0.9f, $"the body's old shadow is {Ground(moved, -1, -6)}, lit ground {lit}");
        Assert.True(Ground(moved, 9, -6) < lit * 0.8f, $"the body's new shadow is {Ground(moved, 9, -6)}, lit ground {lit}");
        Assert.True(Ground(moved, -1, 0) < lit * 0.8f, $"the kept still shadow is {Ground(moved, -1, 0)}, lit ground {lit}");
        Assert.Equal(draws, StillDraws);

        _w.Run(() => still.Transform.Position = new Vector3(-5, 4, 6));
        var shifted = Frame();
        Assert.True(Ground(shifted, -1, 0) > lit * 0.9f, $"the still box's old shadow is {Ground(shifted, -1, 0)}, lit ground {lit}");
        Assert.True(Ground(shifted, -1, 6) < lit * 0.8f, $"the still box's new shadow is {Ground(shifted, -1, 6)}, lit ground {lit}");
        Assert.Equal(draws + 1, StillDraws);

        _w.Run(() => still.SetActive(false));
        var gone = Frame();
        Assert.True(Ground(gone, -1, 6) > lit * 0.9f, $"the removed box's shadow is {Ground(gone, -1, 6)}, lit ground {lit}");
        Assert.True(Ground(gone, 9, -6) < lit * 0.8f, $"the body's shadow is {Ground(gone, 9, -6)}, lit ground {lit}");
    }

    [Fact]
    public void A_ground_that_takes_no_shadows_stays_lit_under_the_casters()
    {
        var (_, _, ground) = Scene();
        var shadowed = Frame();
        float lit = Ground(shadowed, 8, 0);
        Assert.True(Ground(shadowed, -1, 0) < lit * 0.8f, $"the shadow is {Ground(shadowed, -1, 0)}, lit ground {lit}");

        _w.Run(() => ground.GetComponent<MeshRenderer>()!.ReceiveShadows = false);
        var bare = Frame("/work/shots/i15w/r4/no-receive.png");
        Assert.InRange(Ground(bare, -1, 0), lit * 0.97f, lit * 1.03f);
        Assert.InRange(Ground(bare, -1, -6), lit * 0.97f, lit * 1.03f);
        Assert.InRange(Ground(bare, 8, 0), lit * 0.97f, lit * 1.03f);
    }

    [Theory]
    [InlineData("box", true)]
    [InlineData("box without one face", false)]
    [InlineData("box with one triangle turned round", false)]
    [InlineData("box with a triangle twice", false)]
    [InlineData("plane", false)]
    [InlineData("sphere", true)]
    [InlineData("cylinder", true)]
    public void Only_meshes_that_enclose_a_volume_with_every_face_turned_out_have_their_back_faces_culled_in_the_shadow(string shape, bool closed)
    {
        bool culled = _w.Run(() =>
        {
            // The sphere's and cylinder's seams and the sphere's poles have corners twice over, a rounding apart.
            var mesh = shape switch
            {
                "plane" => Primitives.Build(PrimitiveType.Plane),
                "sphere" => Primitives.Build(PrimitiveType.Sphere),
                "cylinder" => Primitives.Build(PrimitiveType.Cylinder),
                _ => Primitives.Box(2f, 1f, 3f),
            };
            var tris = mesh.GetTriangles(0).ToList();
            // The first two triangles are one face of the box.
            if (shape == "box without one face") tris.RemoveRange(0, 6);
            if (shape == "box with one triangle turned round") (tris[1], tris[2]) = (tris[2], tris[1]);
            if (shape == "box with a triangle twice") tris.AddRange(tris.Take(3));
            // Asked once before the change, so the answer must follow the mesh's new version.
            CasterBatch.Closed(mesh, mesh.Version);
            mesh.SetTriangles(tris.ToArray(), 0);
            return CasterBatch.Closed(mesh, mesh.Version);
        });
        Assert.Equal(closed, culled);
    }
}
