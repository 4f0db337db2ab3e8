using System.Numerics;
using Platform.Input;
using Platform.Testing;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A world with an 800 x 600 screen, a fake mouse, an overlay canvas and an event system.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly TestHost Host = new();
    public readonly World World;
    public readonly FakeInputDevice Input;
    public Canvas Canvas = null!;

    public UiFixture()
    {
        World = Host.CreateWorld();
        Input = InputSystem.UseFake(World);
        Input.SetScreen(800, 600);
        World.Run(() => Canvas = DefaultControls.CreateCanvas());
        Host.Step();
    }

    public Transform Root => Canvas.Transform;

    public T Run<T>(Func<T> f) => World.Run(f);
    public void Run(Action a) => World.Run(a);

    /// <summary>Places a control's rectangle by its centre in screen pixels.</summary>
    public static void At(Component c, float x, float y, float w, float h)
        => ((RectTransform)c.Transform).Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), new Vector2(0.5f, 0.5f));

    public void Step(int frames = 1) => Host.Step(frames);

    public void MoveTo(float x, float y) { Input.MoveMouse(x, y); Step(); }
    public void Down() { Input.MouseDown(); Step(); }
    public void Up() { Input.MouseUp(); Step(); }

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Down();
        Up();
    }

    /// <summary>Press at one point, move in steps to another, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        MoveTo(from.X, from.Y);
        Down();
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.X, p.Y);
        }
        Up();
    }

    public void Dispose() => Host.Dispose();
}
