namespace Platform.Animation;

/// <summary>A call an animation makes when its time passes the event's time: a method by name on the animator's object.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public int IntParameter { get; set; }
    public float FloatParameter { get; set; }
    public string StringParameter { get; set; } = "";
}

/// <summary>One animated value: the object at a path below the animator (empty for its own), and a property of it.</summary>
public sealed record ClipCurve(string Path, string Property, AnimationCurve Curve);

/// <summary>
/// Keyframed values over time. Properties: "localPosition.x|y|z", "localEulerAngles.x|y|z", "localScale.x|y|z",
/// "active" (the object's active state, on above 0.5), or "Type.Member" for a float, int or bool property or field of a
/// component of that type name. Curves of the animator's own object on position and rotation are its root motion.
/// </summary>
public sealed class AnimationClip
{
    float _length = -1f;

    public AnimationClip(string name) => Name = name;

    public string Name { get; }
    public bool Loop { get; set; }
    public float FrameRate { get; set; } = 30f;
    public List<ClipCurve> Curves { get; } = new();
    public List<AnimationEvent> Events { get; } = new();

    /// <summary>Seconds; the last key or event unless set.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float l = 0f;
            foreach (var c in Curves) l = MathF.Max(l, c.Curve.Duration);
            foreach (var e in Events) l = MathF.Max(l, e.Time);
            return l;
        }
        set => _length = MathF.Max(0f, value);
    }

    public AnimationClip SetCurve(string path, string property, AnimationCurve curve)
    {
        Curves.RemoveAll(c => c.Path == path && c.Property == property);
        Curves.Add(new ClipCurve(path ?? "", property, curve));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, int intParameter = 0)
    {
        Events.Add(new AnimationEvent { Time = time, FunctionName = functionName, IntParameter = intParameter });
        return this;
    }

    public void AddEvent(AnimationEvent e) => Events.Add(e);

    public bool HasRootMotion => Curves.Exists(c => c.Path.Length == 0 && (c.Property.StartsWith("localPosition.", StringComparison.Ordinal)
                                                                          || c.Property.StartsWith("localEulerAngles.", StringComparison.Ordinal)));
}
