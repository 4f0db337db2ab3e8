using System.Numerics;

namespace Platform.Rendering;

public enum LineAlignment { View, TransformZ }

public enum LineTextureMode { Stretch, Tile }

/// <summary>What lines and trails share: width and colour along their length, and how they face.</summary>
public abstract class StripRenderer : Renderer
{
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    /// <summary>When set, the width along the strip (0 start .. 1 end) times <see cref="WidthMultiplier"/>.</summary>
    public LinearCurve? WidthCurve { get; set; }
    public Color StartColor { get; set; } = Color.white;
    public Color EndColor { get; set; } = Color.white;
    /// <summary>When set, the colour along the strip instead of start and end colours.</summary>
    public Gradient? ColorGradient { get; set; }
    public LineAlignment Alignment { get; set; } = LineAlignment.View;
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;
    public int NumCornerVertices { get; set; }
    public int NumCapVertices { get; set; }

    public float WidthAt(float t)
        => (WidthCurve != null ? WidthCurve.Evaluate(t) : Mathf.LerpUnclamped(StartWidth, EndWidth, Mathf.Clamp01(t))) * WidthMultiplier;

    public Color ColorAt(float t)
        => ColorGradient != null ? ColorGradient.Evaluate(t) : Color.Lerp(StartColor, EndColor, t);

    /// <summary>The points drawn, in world space, start first.</summary>
    public abstract void GetWorldPoints(List<Vector3> points);

    public override Bounds Bounds
    {
        get
        {
            var pts = new List<Vector3>();
            GetWorldPoints(pts);
            if (pts.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = pts[0];
            var max = min;
            foreach (var p in pts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            var b = new Bounds((min + max) * 0.5f, max - min);
            b.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
            return b;
        }
    }

    public override Bounds LocalBounds
    {
        get
        {
            var wb = Bounds;
            return TransformBounds(wb, Transform.WorldToLocalMatrix);
        }
    }
}

/// <summary>A polyline through a list of points (world space unless told otherwise).</summary>
public sealed class LineRenderer : StripRenderer
{
    Vector3[] _positions = { Vector3.Zero, new(0, 0, 1) };

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;
    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions) => _positions = (Vector3[])positions.Clone();

    /// <summary>Copies the points into the array; returns how many.</summary>
    public int GetPositions(Vector3[] positions)
    {
        int n = Math.Min(positions.Length, _positions.Length);
        Array.Copy(_positions, positions, n);
        return n;
    }

    public override void GetWorldPoints(List<Vector3> points)
    {
        points.Clear();
        if (UseWorldSpace) points.AddRange(_positions);
        else
        {
            var m = Transform.LocalToWorldMatrix;
            foreach (var p in _positions) points.Add(Vector3.Transform(p, m));
        }
        if (Loop && points.Count > 2) points.Add(points[0]);
    }
}

/// <summary>
/// A ribbon behind a moving object: a point is dropped whenever the object moved <see cref="MinVertexDistance"/>,
/// and points older than <see cref="Time"/> seconds fall away. Sampled after the frame's updates.
/// </summary>
[ExecutionOrder(10000)]
public sealed class TrailRenderer : StripRenderer
{
    readonly List<Vector3> _points = new();
    readonly List<float> _times = new();
    bool _hadPoints;

    public TrailRenderer()
    {
        StartWidth = 0.5f;
        EndWidth = 0f;
    }

    /// <summary>How long a point lives, seconds.</summary>
    public float Time { get; set; } = 5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>While false no points are added; the old ones still fade away.</summary>
    public bool Emitting { get; set; } = true;
    /// <summary>Destroy the object once the trail has faded out completely.</summary>
    public bool Autodestruct { get; set; }

    public int PositionCount => _points.Count;
    public Vector3 GetPosition(int index) => _points[index];

    public int GetPositions(Vector3[] positions)
    {
        int n = Math.Min(positions.Length, _points.Count);
        _points.CopyTo(0, positions, 0, n);
        return n;
    }

    public void AddPosition(Vector3 position)
    {
        _points.Add(position);
        _times.Add(Now);
        _hadPoints = true;
    }

    public void Clear()
    {
        _points.Clear();
        _times.Clear();
    }

    float Now => World.Time.Time;

    protected internal override void LateUpdate()
    {
        float now = Now;
        int drop = 0;
        while (drop < _times.Count && now - _times[drop] >= Time) drop++;
        if (drop > 0) { _points.RemoveRange(0, drop); _times.RemoveRange(0, drop); }

        if (Emitting)
        {
            var pos = Transform.Position;
            if (_points.Count == 0 || Vector3.DistanceSquared(pos, _points[^1]) >= MinVertexDistance * MinVertexDistance)
                AddPosition(pos);
        }
        else if (Autodestruct && _hadPoints && _points.Count == 0)
            Destroy(GameObject);
    }

    /// <summary>Age of a point in seconds.</summary>
    public float GetAge(int index) => Now - _times[index];

    /// <summary>Oldest point first; while emitting the object's current position closes the ribbon.</summary>
    public override void GetWorldPoints(List<Vector3> points)
    {
        points.Clear();
        points.AddRange(_points);
        if (Emitting && IsActiveAndEnabled && _points.Count > 0)
        {
            var head = Transform.Position;
            if (Vector3.DistanceSquared(head, _points[^1]) > 1e-8f) points.Add(head);
        }
    }

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        base.OnCloned(map);
        Clear();
        _hadPoints = false;
    }
}
