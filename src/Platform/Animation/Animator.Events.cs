/*
 * Queues the clip events that a step passes and later calls the matching methods by reflection.
 * CollectEvents runs while a layer is stepped and only fills _pendingEvents. Evaluate empties that
 * queue at its start and passes a copy of it to Fire after the pose and root motion are applied,
 * so receivers see the finished frame. Fire asks Receiver for a method on each active component,
 * and Receiver caches its findings in a static table shared by all animators.
 */
using System.Reflection;

namespace Platform.Animation;

/// <summary>Animation events: those passed in a step, then the receiving methods on the object's components.</summary>
public sealed partial class Animator
{
    /// <summary>
    /// A null value records that a type has no receiver, so a miss is searched for just once too.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> EventMethods = new();
    static readonly object EventLock = new();

    HashSet<string> _warnedEvents = new();
    List<(AnimationEvent e, AnimatorState s)> _pendingEvents = new();

    /// <summary>
    /// The range excludes from and includes to, so an event exactly on a step boundary fires once;
    /// fresh also admits one at from, for a state just entered. Backward play (to &lt; from) queues
    /// nothing.
    /// </summary>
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
                // With len 1, an event at 0.25 and a step from 0.9 to 1.3, first is 1 and the
                // event is queued for 1.25.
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
                // Reflection wraps what a receiver throws; rethrowing the inner exception hands
                // Guard the real one with its stack trace.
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
            // Walking up the base types with DeclaredOnly also finds private methods of base
            // classes, nearest type first.
            for (var t = type; t != null && found == null; t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethod) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float)
                                                              || ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(AnimationEvent))))
                    {
                        found = m;
                        // A one-parameter overload beats a parameterless one, but only within the
                        // same type.
                        if (ps.Length == 1) break;
                    }
                }
            EventMethods[(type, name)] = found;
            return found;
        }
    }
}
