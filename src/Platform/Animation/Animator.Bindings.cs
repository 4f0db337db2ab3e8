/*
 * Resolves the curves of a clip to the things they drive and moves values to and from them. Sample
 * evaluates a state's clip at a time and returns values keyed by Binding; Bind finds each target
 * once, through reflection for component members, and keeps it in _bindings. The value read at
 * that first bind becomes the default, which RestoreDefaults later puts back through Write. Write
 * leaves Euler angles alone, because the three axes are applied together elsewhere.
 */
using System.Reflection;

namespace Platform.Animation;

/// <summary>What each curve drives (a transform value, the active flag or a numeric member), its default, and sampling.</summary>
public sealed partial class Animator
{
    enum Kind { PosX, PosY, PosZ, EulX, EulY, EulZ, SclX, SclY, SclZ, Active, Member }

    /// <summary>
    /// Compared by reference, so the cached instance serves as the key of Sample's results: the
    /// same path and property give the same key on each call.
    /// </summary>
    sealed class Binding
    {
        public Transform? Target;
        public Kind Kind;
        public Component? Component;
        public MemberInfo? Member;
        public float Default;
        public bool IsRoot;
    }

    Dictionary<(string path, string prop), Binding> _bindings = new();

    void RestoreDefaults()
    {
        foreach (var (_, b) in _bindings) Write(b, b.Default);
    }

    /// <summary>
    /// A lookup that finds no object or member is cached too, so something added later under that
    /// path is not picked up while the entry remains.
    /// </summary>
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
            // Splits at the last dot so that a full type name may contain dots: "Game.Door.Open"
            // gives type "Game.Door" and member "Open".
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
                    // Goes on to the next component, so the first one with both a matching type
                    // name and a writable numeric member wins.
                    if (m == null) continue;
                    b.Component = comp;
                    b.Member = m;
                    break;
                }
            }
        }
        // Must be read before the binding is first written, or the default would be an animated
        // value; an unresolved binding reads 0.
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
                // A binding drives one axis, so the vector is read, changed and set whole to keep
                // the other two.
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
                // Also guards the casts below: Member is set only together with Component.
                if (b.Component == null || !b.Component.IsAlive) return;
                var type = b.Member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)b.Member!).FieldType;
                // SetValue needs the member's exact type. Ints round with halves to even (2.5
                // gives 2, 3.5 gives 4) and bools are on above 0.5.
                object value = type == typeof(float) ? v : type == typeof(int) ? (int)MathF.Round(v) : type == typeof(double) ? (double)v : v > 0.5f;
                if (b.Member is PropertyInfo prop) prop.SetValue(b.Component, value); else ((FieldInfo)b.Member!).SetValue(b.Component, value);
                break;
        }
    }

    /// <summary>
    /// CycleOffset is a fraction of the length: looping at t 2.5 with length 2 and offset 0.25
    /// gives 3.0, which wraps to 1.0. Without looping, 2.5 holds at 2.
    /// </summary>
    static float ClipTime(AnimatorState s, float t)
    {
        float len = s.Length;
        if (s.Loop) return Mathf.Repeat(t + s.CycleOffset * len, len);
        return Math.Clamp(t, 0f, len);
    }

    /// <summary>
    /// Clears and refills the caller's dictionary and returns that same instance, empty when there
    /// is no state or clip.
    /// </summary>
    Dictionary<Binding, float> Sample(AnimatorState? s, float time, Dictionary<Binding, float> values)
    {
        values.Clear();
        if (s?.Motion is not { } clip) return values;
        float t = ClipTime(s, time);
        foreach (var c in clip.Curves)
        {
            var b = Bind(c.Path, c.Property);
            // Skipped only after Bind, so root motion curves still get their default recorded.
            if (ApplyRootMotion && IsRootMotion(b)) continue;
            values[b] = c.Curve.Evaluate(t);
        }
        return values;
    }
}
