using System.Numerics;

namespace Platform.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }
public enum AnimatorCullingMode { AlwaysAnimate, CullUpdateTransforms, CullCompletely }

/// <summary>Where a layer is: its state, the time in it, and whether it is blending into another.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? s, float time, float speed)
    {
        FullPathHash = s?.FullPathHash ?? 0;
        ShortNameHash = s?.NameHash ?? 0;
        TagHash = Animator.StringToHash(s?.Tag ?? "");
        Length = s?.Length ?? 0f;
        NormalizedTime = s == null ? 0f : time / s.Length;
        Loop = s?.Loop ?? false;
        Speed = s?.Speed ?? 1f;
        SpeedMultiplier = speed;
        Name = s?.Name ?? "";
    }

    public int FullPathHash { get; }
    public int ShortNameHash { get; }
    /// <summary>The same as <see cref="FullPathHash"/>.</summary>
    public int NameHash => FullPathHash;
    public int TagHash { get; }
    /// <summary>Cycles played: the whole part counts loops, the fraction is the place in the cycle.</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }
    public float SpeedMultiplier { get; }
    public string Name { get; }

    public bool IsName(string name) => Animator.StringToHash(name) is var h && (h == ShortNameHash || h == FullPathHash);
    public bool IsTag(string tag) => Animator.StringToHash(tag) == TagHash;
}

public readonly record struct AnimatorTransitionInfo(int FullPathHash, float NormalizedTime, float Duration, bool AnyState);

/// <summary>A component that takes the root motion of its animator instead of the animator moving the object.</summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove();
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and the objects below it: parameters by name or hash,
/// layers with weights, transitions on conditions with cross-fades, direct play and cross-fade calls, events that
/// call methods on the object's components, and root motion. The pose is written after the frame's updates;
/// <see cref="Update(float)"/> evaluates at once (with 0, it only applies the current pose).
/// </summary>
[ExecutionOrder(-10000)]
public sealed partial class Animator : Behaviour
{
    sealed class Param
    {
        public AnimatorControllerParameterType Type;
        public float F;
        public int I;
        public bool B;
        public float Velocity;
    }

    sealed class Layer
    {
        public AnimatorControllerLayer Source = null!;
        public AnimatorState? Current;
        public float Time;
        public bool Fresh = true;
        public AnimatorState? Next;
        public float NextTime;
        public bool NextFresh;
        public float Elapsed, Duration;
        public bool FromAnyState;
        public float Weight;
    }

    AnimatorController? _controller;
    Dictionary<int, Param> _params = new();
    Layer[] _layers = Array.Empty<Layer>();

    public AnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; Rebind(); }
    }

    /// <summary>Plays faster or slower (1 normal); 0 freezes the animation.</summary>
    public float Speed { get; set; } = 1f;
    public bool ApplyRootMotion { get; set; }
    public AnimatorUpdateMode UpdateMode { get; set; }
    public AnimatorCullingMode CullingMode { get; set; }
    public bool FireEvents { get; set; } = true;
    public bool KeepAnimatorStateOnDisable { get; set; }

    /// <summary>Root motion of the last evaluation, in world space.</summary>
    public Vector3 DeltaPosition { get; private set; }
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    public bool IsInitialized => _controller != null;
    public int LayerCount => _layers.Length;
    public int ParameterCount => _controller?.Parameters.Count ?? 0;
    public bool HasRootMotion => _controller?.Layers.Any(l => l.States.Any(s => s.Motion?.HasRootMotion == true)) ?? false;

    /// <summary>The hash the animator uses for names of parameters and states (CRC-32 of the UTF-8 text).</summary>
    public static int StringToHash(string name)
    {
        // Names are hashed every frame by some callers: short ones are encoded on the stack.
        name ??= "";
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = max <= 512 ? stackalloc byte[512] : new byte[max];
        int n = System.Text.Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)Crc32(bytes[..n]));
    }

    static readonly uint[] CrcTable = BuildCrcTable();

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>Starts the controller over: parameters to their defaults, layers at their default states, targets bound again.</summary>
    public void Rebind()
    {
        RestoreDefaults();
        _params.Clear();
        _bindings.Clear();
        if (_controller == null) { _layers = Array.Empty<Layer>(); return; }
        foreach (var p in _controller.Parameters)
            _params[p.NameHash] = new Param { Type = p.Type, F = p.DefaultFloat, I = p.DefaultInt, B = p.DefaultBool };
        _layers = _controller.Layers.Select(l => new Layer { Source = l, Current = l.DefaultState, Weight = l.DefaultWeight }).ToArray();
        foreach (var l in _controller.Layers)
            foreach (var s in l.States)
                if (s.Motion != null)
                    foreach (var c in s.Motion.Curves) Bind(c.Path, c.Property);
    }

    /// <summary>A copy starts its controller over on its own objects: the original's bindings point at the original's.</summary>
    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        _bindings = new();
        _warnedEvents = new();
        _pendingEvents = new();
        _params = new();
        _layers = Array.Empty<Layer>();
    }

    protected internal override void Awake()
    {
        if (_controller != null && _layers.Length == 0) Rebind();
    }

    protected internal override void OnDisable()
    {
        if (KeepAnimatorStateOnDisable || _controller == null) return;
        RestoreDefaults();
        foreach (var l in _layers)
        {
            l.Current = l.Source.DefaultState;
            l.Time = 0f;
            l.Fresh = true;
            l.Next = null;
        }
        foreach (var p in _params.Values) if (p.Type == AnimatorControllerParameterType.Trigger) p.B = false;
    }

    protected internal override void LateUpdate()
    {
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.FrameDeltaTime;
        Evaluate(dt);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now and writes the pose; 0 only writes the current pose.</summary>
    public void Update(float deltaTime) => Evaluate(deltaTime);

    // Scratch tables of one evaluation, kept between frames (a cleared table lists again in insertion order).
    sealed class Scratch
    {
        public readonly Dictionary<Binding, float> From = new(), To = new(), Values = new(), Final = new();
        public readonly Dictionary<Transform, (Vector3 euler, bool x, bool y, bool z)> Rotations = new();
    }

    Scratch? _scratch;

    void Evaluate(float deltaTime)
    {
        if (_controller == null || _layers.Length == 0) return;
        // A write that evaluates this animator again gets tables of its own.
        var scratch = _scratch ?? new Scratch();
        _scratch = null;
        try { Evaluate(deltaTime, scratch); }
        finally { _scratch = scratch; }
    }

    void Evaluate(float deltaTime, Scratch scratch)
    {
        float dt = deltaTime * Speed;
        _pendingEvents.Clear();
        var rootDelta = Vector3.Zero;
        float rootYaw = 0f;
        var final = scratch.Final;
        var rotations = scratch.Rotations;
        final.Clear();
        rotations.Clear();

        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            Step(l, dt);
            float weight = li == 0 ? 1f : l.Weight;
            if (weight <= 0f) continue;

            float w = l.Next == null ? 0f : (l.Duration > 0f ? Mathf.Clamp01(l.Elapsed / l.Duration) : 1f);
            var from = Sample(l.Current, l.Time, scratch.From);
            var to = l.Next != null ? Sample(l.Next, l.NextTime, scratch.To) : null;
            RootMotion(l.Current, l.Time, dt, (1f - w) * weight, ref rootDelta, ref rootYaw);
            if (l.Next != null) RootMotion(l.Next, l.NextTime, dt, w * weight, ref rootDelta, ref rootYaw);

            // Within a layer the two states of a fade blend; a value only one of them has blends with its default.
            var values = scratch.Values;
            values.Clear();
            foreach (var (b, v) in from) values[b] = v;
            if (to != null)
            {
                foreach (var b in from.Keys.Union(to.Keys).ToList())
                {
                    float a = from.TryGetValue(b, out var fa) ? fa : b.Default;
                    float c = to.TryGetValue(b, out var fc) ? fc : b.Default;
                    values[b] = IsAngle(b) ? Mathf.LerpAngle(a, c, w) : Mathf.Lerp(a, c, w);
                }
            }
            foreach (var (b, v) in values)
            {
                float below = final.TryGetValue(b, out var f) ? f : b.Default;
                final[b] = IsAngle(b) ? Mathf.LerpAngle(below, v, weight) : Mathf.Lerp(below, v, weight);
            }
        }

        foreach (var (b, v) in final)
        {
            if (IsAngle(b))
            {
                if (b.Target == null) continue;
                rotations.TryGetValue(b.Target, out var r);
                if (!rotations.ContainsKey(b.Target)) r = (b.Target.LocalEulerAngles, false, false, false);
                if (b.Kind == Kind.EulX) r = (r.euler with { X = v }, true, r.y, r.z);
                else if (b.Kind == Kind.EulY) r = (r.euler with { Y = v }, r.x, true, r.z);
                else r = (r.euler with { Z = v }, r.x, r.y, true);
                rotations[b.Target] = r;
                continue;
            }
            Write(b, v);
        }
        foreach (var (t, r) in rotations) if (t.IsAlive) t.LocalEulerAngles = r.euler;

        ApplyRoot(rootDelta, rootYaw);
        if (FireEvents) foreach (var (e, _) in _pendingEvents.ToArray()) Fire(e);
    }

    static bool IsAngle(Binding b) => b.Kind is Kind.EulX or Kind.EulY or Kind.EulZ;
}
