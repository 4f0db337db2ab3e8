/*
 * Moves a layer forward in time and decides when it changes state. Evaluate calls Step for the
 * layers in order, even for one of weight 0. Step advances the clocks and queues events, then
 * either continues the running fade or looks for a transition to start. BeginTransition fills the
 * Next fields and Complete moves them into Current. Parameters are shared by all layers, so a
 * trigger consumed by one layer is gone for those stepped after it.
 */
namespace Platform.Animation;

/// <summary>Stepping a layer: transitions from any state and from the current one, exit times, conditions and triggers.</summary>
public sealed partial class Animator
{
    void BeginTransition(Layer l, AnimatorState dest, float seconds, float offsetSeconds, bool anyState)
    {
        l.Next = dest;
        l.NextTime = offsetSeconds;
        l.NextFresh = true;
        l.Duration = MathF.Max(0f, seconds);
        l.Elapsed = 0f;
        l.FromAnyState = anyState;
        // A zero-length fade ends here, so Next is already null when the caller goes on.
        if (l.Duration <= 0f) Complete(l);
    }

    static void Complete(Layer l)
    {
        l.Current = l.Next;
        l.Time = l.NextTime;
        // Carries over whether the entry time still has to be stepped, so an event exactly there
        // is neither lost nor fired twice.
        l.Fresh = l.NextFresh;
        l.Next = null;
    }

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
            // The absolute value lets a fade finish in backward play too; the speeds of the states
            // do not affect it.
            l.Elapsed += MathF.Abs(dt);
            if (l.Elapsed >= l.Duration) Complete(l);
            // No transition is looked for while a fade runs, nor in the step that ends it.
            return;
        }

        float len = l.Current.Length;
        float prevN = prev / len, curN = l.Time / len;
        foreach (var t in l.Source.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.Destination == l.Current) continue;
            if (!ConditionsHold(t)) continue;
            // Triggers are used up only once all conditions hold, so a transition that fails
            // leaves them set. The first match in list order wins.
            Consume(t);
            BeginTransition(l, t.Destination, t.HasFixedDuration ? t.Duration : t.Duration * len, t.Offset * t.Destination.Length, anyState: true);
            return;
        }
        foreach (var t in l.Current.Transitions)
        {
            if (t.HasExitTime && !ExitTimeReached(t.ExitTime, prevN, curN, l.Current.Loop)) continue;
            // With neither an exit time nor conditions it would start at once, so it is never
            // taken.
            if (!t.HasExitTime && t.Conditions.Count == 0) continue;
            if (!ConditionsHold(t)) continue;
            Consume(t);
            BeginTransition(l, t.Destination, t.HasFixedDuration ? t.Duration : t.Duration * len, t.Offset * t.Destination.Length, anyState: false);
            return;
        }
    }

    /// <summary>
    /// Without a loop, or with an exit of 1 or more, this holds on each step that ends at or past
    /// the exit. Otherwise it holds just in the step that crosses it: with exit 0.75, going from
    /// 1.70 to 1.80 raises the floor from 0 to 1, and the conditions must hold in that same step.
    /// </summary>
    static bool ExitTimeReached(float exit, float prevN, float curN, bool loop)
    {
        if (!loop || exit >= 1f) return curN >= exit;
        // Looping states reach the exit time once per cycle.
        return MathF.Floor(curN - exit) > MathF.Floor(prevN - exit) && curN >= exit;
    }

    /// <summary>
    /// All conditions must hold; an empty list passes and a missing parameter fails.
    /// </summary>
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
        // Only triggers are cleared; bools keep their value.
        foreach (var c in t.Conditions)
            if (_params.TryGetValue(StringToHash(c.Parameter), out var p) && p.Type == AnimatorControllerParameterType.Trigger) p.B = false;
    }
}
