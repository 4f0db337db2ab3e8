namespace Platform.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
{
    public string Name { get; } = name;
    public int NameHash { get; } = Animator.StringToHash(name);
    public AnimatorControllerParameterType Type { get; } = type;
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition on a parameter: a bool or trigger is set (If) or not, a number compares with a threshold.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);

/// <summary>
/// A way from one state to another (or from any state): taken when all conditions hold and, with an exit time,
/// once the source state's normalised time passes it. The blend lasts a duration in seconds (fixed) or in shares
/// of the source state's length, and the destination starts at an offset (share of its length).
/// </summary>
public sealed class AnimatorStateTransition(AnimatorState destination)
{
    public AnimatorState Destination { get; } = destination;
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 0.75f;
    public float Duration { get; set; } = 0.25f;
    public bool HasFixedDuration { get; set; } = true;
    public float Offset { get; set; }
    /// <summary>Any-state transitions only: whether it may start while the destination is already playing.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
        => AddCondition(mode, threshold, parameter);
}

/// <summary>A state of a layer: it plays a clip at a speed (optionally times a float parameter).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, string layerName, AnimationClip? motion)
    {
        Name = name;
        Motion = motion;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layerName + "." + name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public int FullPathHash { get; }
    public AnimationClip? Motion { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies the speed, when set.</summary>
    public string? SpeedParameter { get; set; }
    public string Tag { get; set; } = "";
    public float CycleOffset { get; set; }
    public List<AnimatorStateTransition> Transitions { get; } = new();

    /// <summary>Seconds of one cycle (1 without a clip, so empty states still move on).</summary>
    public float Length => Motion is { } m && m.Length > 0f ? m.Length : 1f;
    public bool Loop => Motion?.Loop ?? false;

    public AnimatorStateTransition AddTransition(AnimatorState destination, float duration = 0.25f, bool hasExitTime = false, float exitTime = 0.75f)
    {
        var t = new AnimatorStateTransition(destination) { Duration = duration, HasExitTime = hasExitTime, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }
}

public enum AnimatorLayerBlendingMode { Override, Additive }

/// <summary>A layer: its own states and current state, blended over the layers below by its weight.</summary>
public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer(string name) => Name = name;

    public string Name { get; }
    public float DefaultWeight { get; set; } = 1f;
    public AnimatorLayerBlendingMode BlendingMode { get; set; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorStateTransition> AnyStateTransitions { get; } = new();
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Adds a state; the first one becomes the default state.</summary>
    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        if (States.Exists(s => s.Name == name)) throw new ArgumentException($"Layer {Name} already has a state {name}.");
        var s = new AnimatorState(name, Name, motion);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorStateTransition(destination) { Duration = duration };
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);
}

/// <summary>What an animator plays, built in code: named parameters and layers of states with their transitions.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name = "Controller")
    {
        Name = name;
        AddLayer("Base Layer");
    }

    public string Name { get; }
    public List<AnimatorControllerParameter> Parameters { get; } = new();
    public List<AnimatorControllerLayer> Layers { get; } = new();

    /// <summary>The first layer, made with the controller.</summary>
    public AnimatorControllerLayer BaseLayer => Layers[0];

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var existing = Parameters.Find(p => p.Name == name);
        if (existing != null) return existing;
        var p = new AnimatorControllerParameter(name, type);
        Parameters.Add(p);
        return p;
    }

    public AnimatorControllerLayer AddLayer(string name, float weight = 1f)
    {
        var l = new AnimatorControllerLayer(name) { DefaultWeight = Layers.Count == 0 ? 1f : weight };
        Layers.Add(l);
        return l;
    }
}
