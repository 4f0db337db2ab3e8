using System.Numerics;

namespace Platform.Rendering;

public enum ParticleSystemRenderMode { Billboard, Stretch, HorizontalBillboard, VerticalBillboard, Mesh }

public enum ParticleSystemSortMode { None, Distance, OldestInFront, YoungestInFront }

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on its object as camera-facing quads or meshes.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    ParticleSystem? _system;

    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;
    public ParticleSystemSortMode SortMode { get; set; } = ParticleSystemSortMode.Distance;
    public Mesh? Mesh { get; set; }
    /// <summary>Stretched particles: length as a multiple of their size, plus speed times <see cref="VelocityScale"/>.</summary>
    public float LengthScale { get; set; } = 2f;
    public float VelocityScale { get; set; }
    /// <summary>Smallest and largest drawn size as a share of the view's height.</summary>
    public float MinParticleSize { get; set; }
    public float MaxParticleSize { get; set; } = 0.5f;

    public ParticleSystem? System
    {
        get
        {
            if (_system is null || !_system.IsAlive || _system.GameObject != GameObject) _system = GetComponent<ParticleSystem>();
            return _system;
        }
    }

    /// <summary>True when particle positions are stored in world space (else in the object's space).</summary>
    public bool WorldSpace => System?.Main.SimulationSpace == ParticleSystemSimulationSpace.World;

    public override Bounds LocalBounds => ParticleBox(false);

    public override Bounds Bounds => WorldSpace ? ParticleBox(true) : TransformBounds(ParticleBox(false), Transform.LocalToWorldMatrix);

    Bounds ParticleBox(bool world)
    {
        var ps = System;
        if (ps == null || ps.ParticleCount == 0)
            return new Bounds(world ? Transform.Position : Vector3.Zero, Vector3.Zero);
        var span = ps.LiveParticles;
        var min = span[0].Position;
        var max = min;
        float size = 0f;
        foreach (var p in span)
        {
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            size = MathF.Max(size, p.GetCurrentSize(ps));
        }
        var b = new Bounds((min + max) * 0.5f, max - min);
        b.Expand(size);
        return b;
    }

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        base.OnCloned(map);
        _system = null;
    }
}
