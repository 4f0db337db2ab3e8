using System.Numerics;
using Desktop.Rendering;
using Platform;
using Platform.Rendering;
using Platform.Testing;
using Camera = Platform.Rendering.Camera;
using Color = Platform.Color;
using Material = Platform.Rendering.Material;

namespace Desktop.Tests.Rendering;

/// <summary>Small views over the picture (a rear-view mirror) draw through their own picture at their level's rate.</summary>
[Collection(WindowCollection.Name)]
public sealed class InsetViewTests(WindowThread window) : RendererWorld(window)
{
    static readonly Color[] Colours = [Color.red, Color.green, Color.blue, Color.yellow, Color.cyan, Color.magenta];

    static int Nearest(Rgb c)
    {
        int best = -1;
        float bestD = 0.15f;
        for (int i = 0; i < Colours.Length; i++)
        {
            var k = Colours[i];
            float d = MathF.Abs(c.R - k.r) + MathF.Abs(c.G - k.g) + MathF.Abs(c.B - k.b);
            if (d < bestD) (best, bestD) = (i, d);
        }
        return best;
    }

    [Fact]
    public void An_inset_view_shows_the_scene_redrawn_at_its_level_s_rate_and_keeps_its_last_picture_between()
    {
        Material paint = null!;
        _w.Run(() =>
        {
            var main = new GameObject("main").AddComponent<Camera>();
            main.ClearFlags = CameraClearFlags.SolidColor;
            main.BackgroundColor = Color.black;
            main.GameObject.Tag = Tags.MainCamera;
            // Far to the side of the main view, so only the inset sees the quad.
            var inset = new GameObject("inset").AddComponent<Camera>();
            inset.Transform.Position = new Vector3(100, 0, 0);
            inset.Rect = new Rect(0.6f, 0.6f, 0.3f, 0.3f);
            inset.Depth = 10f;
            inset.ClearFlags = CameraClearFlags.SolidColor;
            inset.BackgroundColor = Color.black;
            paint = new Material(Shaders.Unlit) { Color = Colours[0] };
            var q = Primitives.Create(PrimitiveType.Quad, "quad", paint);
            q.Transform.Position = new Vector3(100, 0, 5);
            q.Transform.LocalScale = new Vector3(20, 20, 1);
        });

        // The rect counts from the bottom, the screenshot from the top.
        const float rx = 0.65f, ry = 0.15f, rw = 0.2f, rh = 0.2f;
        foreach (var (level, every) in new[] { (0, 3), (1, 3), (2, 2), (3, 1) })
        {
            _w.Run(() => QualitySettings.Of(_w).SetLevel(level));
            var shown = _window.Run(() =>
            {
                _renderer.Init(_w, new DesktopOptions());
                var seen = new List<(int now, int shows, Rgb outside)>();
                // A new colour every frame; six frames hold whole cycles of every rate.
                for (int f = 0; f < 6 + every; f++)
                {
                    int now = f % Colours.Length;
                    _w.Run(() => paint.Color = Colours[now]);
                    WindowThread.Frame(_w, _renderer);
                    var shot = WindowThread.Capture();
                    if (f >= every) seen.Add((now, Nearest(shot.Mean(rx, ry, rw, rh)), shot.Mean(0.05f, 0.55f, 0.4f, 0.4f)));
                }
                return seen;
            });
            Assert.All(shown, s => Assert.True(s.shows >= 0, $"level {level}: the inset shows no colour of the quad"));
            Assert.All(shown, s => Assert.True(s.outside.Brightness < 0.05f, $"level {level}: the main view shows {s.outside}"));
            // Each redraw shows the frame's own colour; between them the last redraw's colour stays.
            int current = shown.Count(s => s.shows == s.now);
            Assert.Equal(6 / every, current);
            for (int i = 1; i < shown.Count; i++)
                if (shown[i].shows != shown[i].now) Assert.Equal(shown[i - 1].shows, shown[i].shows);
        }
    }
}
