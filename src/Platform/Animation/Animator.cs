using System.Numerics;
using System.Reflection;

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
public sealed class Animator : Behaviour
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

    enum Kind { PosX, PosY, PosZ, EulX, EulY, EulZ, SclX, SclY, SclZ, Active, Member }

    sealed class Binding
    {
        public Transform? Target;
        public Kind Kind;
        public Component? Component;
        public MemberInfo? Member;
        public float Default;
        public bool IsRoot;
    }

    static readonly Dictionary<(Type, string), MethodInfo?> EventMethods = new();
    static readonly object EventLock = new();

    AnimatorController? _controller;
    readonly Dictionary<int, Param> _params = new();
    Layer[] _layers = Array.Empty<Layer>();
    readonly Dictionary<(string path, string prop), Binding> _bindings = new();
    readonly HashSet<string> _warnedEvents = new();
    readonly List<(AnimationEvent e, AnimatorState s)> _pendingEvents = new();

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
    public static int StringToHash(string name) => unchecked((int)Crc32(System.Text.Encoding.UTF8.GetBytes(name ?? "")));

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

    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    // ---- setup ----------------------------------------------------------------------------------------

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

    void RestoreDefaults()
    {
        foreach (var (_, b) in _bindings) Write(b, b.Default);
    }

    Binding Bind(string path, string property)
    {
        if (_bindings.TryGetValue((path, property), out var existing)) return existing;
        var b = new Binding { Target = path.Length == 0 ? Transform : Transform.Find(path), IsRoot = path.Length == 0 };
        b.Kind = property switch
        {
            "localPosition.x" => Kind.PosX, "localPosition.y" => Kind.PosY, "localPosition.z" => Kind.PosZ,
            "localEulerAngles.x" => Kind.EulX, "localEulerAngles.y" => Kind.EulY, "localEulerAngles.z" => Kind.EulZ,
            "localScale.x" => Kind.SclX, "localScale.y" => Kind.SclY, "localScale.z" => Kind.SclZ,
            "active" => Kind.Active,
            _ => Kind.Member,
        };
        if (b.Kind == Kind.Member && b.Target != null)
        {
            int dot = property.LastIndexOf('.');
            if (dot > 0)
            {
                var typeName = property[..dot];
                var member = property[(dot + 1)..];
                foreach (var comp in b.Target.GameObject.Components)
                {
                    var t = comp.GetType();
                    if (t.Name != typeName && t.FullName != typeName) continue;
                    const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                    MemberInfo? m = t.GetProperty(member, flags) is { CanWrite: true } prop && IsNumeric(prop.PropertyType) ? prop
                        : t.GetField(member, flags) is { } f && IsNumeric(f.FieldType) ? f : null;
                    if (m == null) continue;
                    b.Component = comp;
                    b.Member = m;
                    break;
                }
            }
        }
        b.Default = Read(b);
        _bindings[(path, property)] = b;
        return b;
    }

    static bool IsNumeric(Type t) => t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(double);

    float Read(Binding b)
    {
        var t = b.Target;
        if (t == null) return 0f;
        var p = t.LocalPosition;
        var e = t.LocalEulerAngles;
        var s = t.LocalScale;
        return b.Kind switch
        {
            Kind.PosX => p.X, Kind.PosY => p.Y, Kind.PosZ => p.Z,
            Kind.EulX => e.X, Kind.EulY => e.Y, Kind.EulZ => e.Z,
            Kind.SclX => s.X, Kind.SclY => s.Y, Kind.SclZ => s.Z,
            Kind.Active => t.GameObject.ActiveSelf ? 1f : 0f,
            _ => b.Member switch
            {
                PropertyInfo pi => Convert.ToSingle(pi.GetValue(b.Component)),
                FieldInfo fi => Convert.ToSingle(fi.GetValue(b.Component)),
                _ => 0f,
            },
        };
    }

    void Write(Binding b, float v)
    {
        var t = b.Target;
        if (t == null || !t.IsAlive) return;
        switch (b.Kind)
        {
            case Kind.PosX or Kind.PosY or Kind.PosZ:
            {
                var p = t.LocalPosition;
                if (b.Kind == Kind.PosX) p.X = v; else if (b.Kind == Kind.PosY) p.Y = v; else p.Z = v;
                t.LocalPosition = p;
                break;
            }
            case Kind.EulX or Kind.EulY or Kind.EulZ:
                break; // rotations are written together, see ApplyRotations
            case Kind.SclX or Kind.SclY or Kind.SclZ:
            {
                var s = t.LocalScale;
                if (b.Kind == Kind.SclX) s.X = v; else if (b.Kind == Kind.SclY) s.Y = v; else s.Z = v;
                t.LocalScale = s;
                break;
            }
            case Kind.Active:
                t.GameObject.SetActive(v > 0.5f);
                break;
            default:
                if (b.Component == null || !b.Component.IsAlive) return;
                var type = b.Member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)b.Member!).FieldType;
                object value = type == typeof(float) ? v : type == typeof(int) ? (int)MathF.Round(v) : type == typeof(double) ? (double)v : v > 0.5f;
                if (b.Member is PropertyInfo prop) prop.SetValue(b.Component, value); else ((FieldInfo)b.Member!).SetValue(b.Component, value);
                break;
        }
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

    // ---- parameters ---------------------------------------------------------------------------------

    Param? P(int hash, AnimatorControllerParameterType type)
    {
        if (_params.TryGetValue(hash, out var p) && (p.Type == type || (type == AnimatorControllerParameterType.Bool && p.Type == AnimatorControllerParameterType.Trigger))) return p;
        return null;
    }

    Param? P(string name, AnimatorControllerParameterType type)
    {
        var p = P(StringToHash(name), type);
        if (p == null && _controller != null && World != null)
            World.Log.Add(LogLevel.Warning, $"[Animator] {GameObject.Name}: parameter \"{name}\" does not exist.");
        return p;
    }

    public void SetFloat(string name, float value) { if (P(name, AnimatorControllerParameterType.Float) is { } p) p.F = value; }
    public void SetFloat(int hash, float value) { if (P(hash, AnimatorControllerParameterType.Float) is { } p) p.F = value; }

    /// <summary>Moves a float towards a value, reaching it in about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => Damp(P(name, AnimatorControllerParameterType.Float), value, dampTime, deltaTime);
    public void SetFloat(int hash, float value, float dampTime, float deltaTime) => Damp(P(hash, AnimatorControllerParameterType.Float), value, dampTime, deltaTime);

    static void Damp(Param? p, float value, float dampTime, float deltaTime)
    {
        if (p == null) return;
        if (dampTime <= 0f) { p.F = value; p.Velocity = 0f; return; }
        p.F = Mathf.SmoothDamp(p.F, value, ref p.Velocity, dampTime, float.PositiveInfinity, deltaTime);
    }

    public float GetFloat(string name) => P(name, AnimatorControllerParameterType.Float)?.F ?? 0f;
    public float GetFloat(int hash) => P(hash, AnimatorControllerParameterType.Float)?.F ?? 0f;
    public void SetInteger(string name, int value) { if (P(name, AnimatorControllerParameterType.Int) is { } p) p.I = value; }
    public void SetInteger(int hash, int value) { if (P(hash, AnimatorControllerParameterType.Int) is { } p) p.I = value; }
    public int GetInteger(string name) => P(name, AnimatorControllerParameterType.Int)?.I ?? 0;
    public int GetInteger(int hash) => P(hash, AnimatorControllerParameterType.Int)?.I ?? 0;
    public void SetBool(string name, bool value) { if (P(name, AnimatorControllerParameterType.Bool) is { } p) p.B = value; }
    public void SetBool(int hash, bool value) { if (P(hash, AnimatorControllerParameterType.Bool) is { } p) p.B = value; }
    public bool GetBool(string name) => P(name, AnimatorControllerParameterType.Bool)?.B ?? false;
    public bool GetBool(int hash) => P(hash, AnimatorControllerParameterType.Bool)?.B ?? false;

    /// <summary>Sets a trigger; it stays set until a transition uses it (or it is reset).</summary>
    public void SetTrigger(string name) { if (P(name, AnimatorControllerParameterType.Trigger) is { Type: AnimatorControllerParameterType.Trigger } p) p.B = true; }
    public void SetTrigger(int hash) { if (P(hash, AnimatorControllerParameterType.Trigger) is { Type: AnimatorControllerParameterType.Trigger } p) p.B = true; }
    public void ResetTrigger(string name) { if (_params.TryGetValue(StringToHash(name), out var p) && p.Type == AnimatorControllerParameterType.Trigger) p.B = false; }
    public void ResetTrigger(int hash) { if (_params.TryGetValue(hash, out var p) && p.Type == AnimatorControllerParameterType.Trigger) p.B = false; }

    public bool HasParameter(string name) => _params.ContainsKey(StringToHash(name));

    // ---- layers and states --------------------------------------------------------------------------

    public string GetLayerName(int layer) => _layers[layer].Source.Name;
    public int GetLayerIndex(string name) => Array.FindIndex(_layers, l => l.Source.Name == name);
    public float GetLayerWeight(int layer) => layer == 0 ? 1f : _layers[layer].Weight;
    public void SetLayerWeight(int layer, float weight) { if (layer > 0 && layer < _layers.Length) _layers[layer].Weight = Mathf.Clamp01(weight); }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var l = _layers[layer];
        return new AnimatorStateInfo(l.Current, l.Time, SpeedOf(l.Current));
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var l = _layers[layer];
        return l.Next == null ? default : new AnimatorStateInfo(l.Next, l.NextTime, SpeedOf(l.Next));
    }

    public bool IsInTransition(int layer) => _layers[layer].Next != null;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer)
    {
        var l = _layers[layer];
        return l.Next == null ? default : new AnimatorTransitionInfo(l.Next.FullPathHash, l.Duration > 0 ? l.Elapsed / l.Duration : 1f, l.Duration, l.FromAnyState);
    }

    public bool HasState(int layer, int stateHash) => FindState(stateHash, layer).state != null;

    (AnimatorState? state, int layer) FindState(int hash, int layer)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            foreach (var s in _layers[i].Source.States)
                if (s.NameHash == hash || s.FullPathHash == hash) return (s, i);
        }
        return (null, -1);
    }

    (AnimatorState state, int layer)? Resolve(int hash, int layer, string what)
    {
        var (s, i) = FindState(hash, layer);
        if (s != null) return (s, i);
        World?.Log.Add(LogLevel.Warning, $"[Animator] {GameObject.Name}: state {what} could not be found.");
        return null;
    }

    /// <summary>Jumps to a state (at a normalised time; by default where it is when already playing, else at its start).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (Resolve(StringToHash(stateName), layer, stateName) is var (s, i)) Jump(i, s, normalizedTime, fixedTime: null);
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (Resolve(stateHash, layer, stateHash.ToString(System.Globalization.CultureInfo.InvariantCulture)) is var (s, i)) Jump(i, s, normalizedTime, fixedTime: null);
    }

    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = float.NegativeInfinity)
    {
        if (Resolve(StringToHash(stateName), layer, stateName) is var (s, i)) Jump(i, s, float.NegativeInfinity, fixedTime);
    }

    void Jump(int layer, AnimatorState s, float normalizedTime, float? fixedTime)
    {
        var l = _layers[layer];
        bool same = l.Current == s;
        l.Next = null;
        l.Current = s;
        if (fixedTime is { } ft && !float.IsNegativeInfinity(ft)) l.Time = ft;
        else if (!float.IsNegativeInfinity(normalizedTime)) l.Time = normalizedTime * s.Length;
        else if (!same) l.Time = 0f;
        if (!same || !float.IsNegativeInfinity(normalizedTime) || fixedTime.HasValue) l.Fresh = true;
    }

    /// <summary>Blends into a state over a share of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity, float normalizedTransitionTime = 0f)
    {
        if (Resolve(StringToHash(stateName), layer, stateName) is var (s, i)) Fade(i, s, normalizedTransitionDuration, fixedDuration: false, normalizedTimeOffset, null, normalizedTransitionTime);
    }

    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity, float normalizedTransitionTime = 0f)
    {
        if (Resolve(stateHash, layer, stateHash.ToString(System.Globalization.CultureInfo.InvariantCulture)) is var (s, i)) Fade(i, s, normalizedTransitionDuration, false, normalizedTimeOffset, null, normalizedTransitionTime);
    }

    /// <summary>Blends into a state over seconds, starting it at <paramref name="fixedTimeOffset"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f, float normalizedTransitionTime = 0f)
    {
        if (Resolve(StringToHash(stateName), layer, stateName) is var (s, i)) Fade(i, s, fixedTransitionDuration, true, float.NegativeInfinity, fixedTimeOffset, normalizedTransitionTime);
    }

    public void CrossFadeInFixedTime(int stateHash, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f, float normalizedTransitionTime = 0f)
    {
        if (Resolve(stateHash, layer, stateHash.ToString(System.Globalization.CultureInfo.InvariantCulture)) is var (s, i)) Fade(i, s, fixedTransitionDuration, true, float.NegativeInfinity, fixedTimeOffset, normalizedTransitionTime);
    }

    void Fade(int layer, AnimatorState s, float duration, bool fixedDuration, float normalizedOffset, float? fixedOffset, float transitionTime)
    {
        var l = _layers[layer];
        if (l.Current == null) { Jump(layer, s, 0f, null); return; }
        // A fade that is already running completes first.
        if (l.Next != null) { l.Current = l.Next; l.Time = l.NextTime; l.Next = null; }
        float seconds = fixedDuration ? duration : duration * l.Current.Length;
        float offset = fixedOffset ?? (float.IsNegativeInfinity(normalizedOffset) ? 0f : normalizedOffset * s.Length);
        BeginTransition(l, s, seconds, offset, anyState: false);
        l.Elapsed = Mathf.Clamp01(transitionTime) * seconds;
    }

    void BeginTransition(Layer l, AnimatorState dest, float seconds, float offsetSeconds, bool anyState)
    {
        l.Next = dest;
        l.NextTime = offsetSeconds;
        l.NextFresh = true;
        l.Duration = MathF.Max(0f, seconds);
        l.Elapsed = 0f;
        l.FromAnyState = anyState;
        if (l.Duration <= 0f) Complete(l);
    }

    static void Complete(Layer l)
    {
        l.Current = l.Next;
        l.Time = l.NextTime;
        l.Fresh = l.NextFresh;
        l.Next = null;
    }

    float SpeedOf(AnimatorState? s)
    {
        if (s == null) return 1f;
        float k = s.Speed;
        if (s.SpeedParameter is { } sp && _params.TryGetValue(StringToHash(sp), out var p) && p.Type == AnimatorControllerParameterType.Float) k *= p.F;
        return k;
    }

    // ---- evaluation ---------------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.FrameDeltaTime;
        Evaluate(dt);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now and writes the pose; 0 only writes the current pose.</summary>
    public void Update(float deltaTime) => Evaluate(deltaTime);

    void Evaluate(float deltaTime)
    {
        if (_controller == null || _layers.Length == 0) return;
        float dt = deltaTime * Speed;
        _pendingEvents.Clear();
        var rootDelta = Vector3.Zero;
        float rootYaw = 0f;
        var final = new Dictionary<Binding, float>();
        var rotations = new Dictionary<Transform, (Vector3 euler, bool x, bool y, bool z)>();

        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            Step(l, dt);
            float weight = li == 0 ? 1f : l.Weight;
            if (weight <= 0f) continue;

            float w = l.Next == null ? 0f : (l.Duration > 0f ? Mathf.Clamp01(l.Elapsed / l.Duration) : 1f);
            var from = Sample(l.Current, l.Time);
            var to = l.Next != null ? Sample(l.Next, l.NextTime) : null;
            RootMotion(l.Current, l.Time, dt, (1f - w) * weight, ref rootDelta, ref rootYaw);
            if (l.Next != null) RootMotion(l.Next, l.NextTime, dt, w * weight, ref rootDelta, ref rootYaw);

            // Within a layer the two states of a fade blend; a value only one of them has blends with its default.
            var values = new Dictionary<Binding, float>(from);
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

    void Step(Layer l, float dt)
    {
        l.Current ??= l.Source.DefaultState;
        if (l.Current == null) return;
        float prev = l.Time;
        l.Time += dt * SpeedOf(l.Current);
        CollectEvents(l.Current, prev, l.Time, l.Fresh);
        l.Fresh = false;

        if (l.Next != null)
        {
            float prevNext = l.NextTime;
            l.NextTime += dt * SpeedOf(l.Next);
            CollectEvents(l.Next, prevNext, l.NextTime, l.NextFresh);
            l.NextFresh = false;
            l.Elapsed += MathF.Abs(dt);
            if (l.Elapsed >= l.Duration) Complete(l);
            return;
        }

        float len = l.Current.Length;
        float prevN = prev / len, curN = l.Time / len;
        foreach (var t in l.Source.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.Destination == l.Current) continue;
            if (!ConditionsHold(t)) continue;
            Consume(t);
            BeginTransition(l, t.Destination, t.HasFixedDuration ? t.Duration : t.Duration * len, t.Offset * t.Destination.Length, anyState: true);
            return;
        }
        foreach (var t in l.Current.Transitions)
        {
            if (t.HasExitTime && !ExitTimeReached(t.ExitTime, prevN, curN, l.Current.Loop)) continue;
            if (!t.HasExitTime && t.Conditions.Count == 0) continue;
            if (!ConditionsHold(t)) continue;
            Consume(t);
            BeginTransition(l, t.Destination, t.HasFixedDuration ? t.Duration : t.Duration * len, t.Offset * t.Destination.Length, anyState: false);
            return;
        }
    }

    static bool ExitTimeReached(float exit, float prevN, float curN, bool loop)
    {
        if (!loop || exit >= 1f) return curN >= exit;
        // Looping states reach the exit time once per cycle.
        return MathF.Floor(curN - exit) > MathF.Floor(prevN - exit) && curN >= exit;
    }

    bool ConditionsHold(AnimatorStateTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (!_params.TryGetValue(StringToHash(c.Parameter), out var p)) return false;
            float v = p.Type switch
            {
                AnimatorControllerParameterType.Float => p.F,
                AnimatorControllerParameterType.Int => p.I,
                _ => p.B ? 1f : 0f,
            };
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.B,
                AnimatorConditionMode.IfNot => !p.B,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => p.Type == AnimatorControllerParameterType.Int ? p.I == (int)c.Threshold : v == c.Threshold,
                _ => p.Type == AnimatorControllerParameterType.Int ? p.I != (int)c.Threshold : v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Consume(AnimatorStateTransition t)
    {
        foreach (var c in t.Conditions)
            if (_params.TryGetValue(StringToHash(c.Parameter), out var p) && p.Type == AnimatorControllerParameterType.Trigger) p.B = false;
    }

    static float ClipTime(AnimatorState s, float t)
    {
        float len = s.Length;
        if (s.Loop) return Mathf.Repeat(t + s.CycleOffset * len, len);
        return Math.Clamp(t, 0f, len);
    }

    Dictionary<Binding, float> Sample(AnimatorState? s, float time)
    {
        var values = new Dictionary<Binding, float>();
        if (s?.Motion is not { } clip) return values;
        float t = ClipTime(s, time);
        foreach (var c in clip.Curves)
        {
            var b = Bind(c.Path, c.Property);
            if (ApplyRootMotion && IsRootMotion(b)) continue;
            values[b] = c.Curve.Evaluate(t);
        }
        return values;
    }

    static bool IsRootMotion(Binding b) => b.IsRoot && b.Kind is Kind.PosX or Kind.PosY or Kind.PosZ or Kind.EulY;

    void RootMotion(AnimatorState? s, float time, float dt, float weight, ref Vector3 delta, ref float yaw)
    {
        if (!ApplyRootMotion || s?.Motion is not { } clip || weight <= 0f) return;
        float prev = time - SpeedOf(s) * dt;
        foreach (var c in clip.Curves)
        {
            var b = Bind(c.Path, c.Property);
            if (!IsRootMotion(b)) continue;
            float d = (Unwrapped(c.Curve, s, time) - Unwrapped(c.Curve, s, prev)) * weight;
            if (b.Kind == Kind.PosX) delta.X += d;
            else if (b.Kind == Kind.PosY) delta.Y += d;
            else if (b.Kind == Kind.PosZ) delta.Z += d;
            else yaw += d;
        }
    }

    /// <summary>A curve's value with whole loops counted, so root motion keeps moving forward across cycles.</summary>
    static float Unwrapped(AnimationCurve curve, AnimatorState s, float time)
    {
        float len = s.Length;
        if (!s.Loop) return curve.Evaluate(Math.Clamp(time, 0f, len));
        float cycles = MathF.Floor(time / len);
        return curve.Evaluate(time - cycles * len) + cycles * (curve.Evaluate(len) - curve.Evaluate(0f));
    }

    void ApplyRoot(Vector3 localDelta, float yaw)
    {
        if (!ApplyRootMotion) { DeltaPosition = Vector3.Zero; DeltaRotation = Quaternion.Identity; return; }
        DeltaPosition = Vector3.Transform(localDelta, Transform.Rotation);
        DeltaRotation = Rotation.AngleAxis(yaw, Vector3.UnitY);
        foreach (var comp in GameObject.Components)
            if (comp is IAnimatorMoveHandler h && comp is Behaviour b && b.IsActiveAndEnabled)
            {
                World.Guard(h.OnAnimatorMove);
                return;
            }
        if (DeltaPosition != Vector3.Zero) Transform.Position += DeltaPosition;
        if (yaw != 0f) Transform.Rotation = Transform.Rotation * DeltaRotation;
    }

    // ---- events -------------------------------------------------------------------------------------

    void CollectEvents(AnimatorState s, float from, float to, bool fresh)
    {
        if (s.Motion is not { } clip || clip.Events.Count == 0 || to < from) return;
        float len = s.Length;
        foreach (var e in clip.Events)
        {
            if (s.Loop)
            {
                // Every cycle that passed the event's time.
                double first = Math.Ceiling((from - e.Time) / len);
                for (double k = first; e.Time + k * len <= to; k++)
                {
                    double at = e.Time + k * len;
                    if (at > from || (fresh && at >= from)) _pendingEvents.Add((e, s));
                }
            }
            else if ((e.Time > from || (fresh && e.Time >= from)) && e.Time <= to)
            {
                _pendingEvents.Add((e, s));
            }
        }
    }

    void Fire(AnimationEvent e)
    {
        bool any = false;
        foreach (var comp in GameObject.Components.ToArray())
        {
            if (comp is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var m = Receiver(comp.GetType(), e.FunctionName);
            if (m == null) continue;
            any = true;
            var ps = m.GetParameters();
            object?[] args = ps.Length == 0 ? Array.Empty<object?>()
                : ps[0].ParameterType == typeof(int) ? new object?[] { e.IntParameter }
                : ps[0].ParameterType == typeof(float) ? new object?[] { e.FloatParameter }
                : ps[0].ParameterType == typeof(string) ? new object?[] { e.StringParameter }
                : new object?[] { e };
            World.Guard(() =>
            {
                try { m.Invoke(comp, args); }
                catch (TargetInvocationException ex) when (ex.InnerException != null) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw(); }
            });
        }
        if (!any && _warnedEvents.Add(e.FunctionName))
            World.Log.Add(LogLevel.Warning, $"[Animator] {GameObject.Name}: animation event \"{e.FunctionName}\" has no receiver.");
    }

    static MethodInfo? Receiver(Type type, string name)
    {
        lock (EventLock)
        {
            if (EventMethods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = type; t != null && found == null; t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethod) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float)
                                                              || ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(AnimationEvent))))
                    {
                        found = m;
                        if (ps.Length == 1) break;
                    }
                }
            EventMethods[(type, name)] = found;
            return found;
        }
    }
}
