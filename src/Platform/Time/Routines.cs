/*
 * Runs iterator routines that pause across frames. RoutineRunner.Start steps a routine at once up
 * to its first wait; Advance turns the yielded value into wait fields on the Coroutine, and Resume
 * later tests those fields for the phase it is given and calls Advance again when they allow it.
 * Nested iterators share one Coroutine through its stack, while a yielded Coroutine runs as its
 * own entry and is only watched. A routine leaves the running list when its stack empties, it is
 * stopped, it throws, or Resume finds its owner destroyed or inactive.
 */
using System.Collections;

namespace Platform;

internal enum WaitKind { Frame, FixedUpdate, EndOfFrame }

/// <summary>Waits a number of game seconds; stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes at the end of the frame, after destroys.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait polled once per frame until <see cref="KeepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The top iterator is the one being stepped; those below it wait for it to end, then go on
    /// from their own yield.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Behaviour? Owner;
    internal WaitKind Kind;
    /// <summary>
    /// A Frame wait needs FrameCount to be above this; int.MinValue lifts the condition, so the
    /// wait may end in a pass of the same frame.
    /// </summary>
    internal int AfterFrame;
    internal double UntilScaled = double.NegativeInfinity;
    internal double UntilReal = double.NegativeInfinity;
    internal CustomYieldInstruction? Custom;
    internal Coroutine? Inner;
    internal Task? Task;
    public bool IsDone { get; internal set; }
}

/// <summary>Runs routines that wait across frames. A routine ends with its component's object.</summary>
internal sealed class RoutineRunner(World world)
{
    readonly List<Coroutine> _running = new();

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        // The refused routine comes back already done, so another routine that yields it goes
        // straight on.
        if (owner._destroyed || !owner.GameObject.ActiveInHierarchy)
        {
            world.Log.Add(LogLevel.Warning, $"Routine not started: {owner.Name} is inactive or destroyed.");
            co.IsDone = true;
            return co;
        }
        // Listed before the first step, so a routine that ends, throws or stops itself inside
        // Advance is still taken off the list.
        _running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        co.IsDone = true;
        _running.Remove(co);
    }

    public void StopAll(Behaviour owner)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _running.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_running[i].Owner, owner)) { _running[i].IsDone = true; _running.RemoveAt(i); }
    }

    public void StopAllOn(GameObject go)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Owner?.GameObject == go || ReferenceEquals(_running[i].Owner?.GameObject, go))
            {
                _running[i].IsDone = true;
                _running.RemoveAt(i);
            }
    }

    public int Count => _running.Count;

    public void Resume(WaitKind phase)
    {
        if (_running.Count == 0) return;
        // Advance may start or stop routines, so the pass walks a copy: one started here waits for
        // a later pass, one stopped here is skipped by IsDone.
        var snapshot = _running.ToArray();
        var t = world.Time;
        foreach (var co in snapshot)
        {
            if (co.IsDone) continue;
            if (co.Owner is { } o && (o._destroyed || !o.GameObject.ActiveInHierarchy)) { Stop(co); continue; }
            if (co.Kind != phase) continue;
            if (phase == WaitKind.Frame)
            {
                if (t.FrameCount <= co.AfterFrame) continue;
                // The small margin keeps rounding in the summed clock from costing an extra frame.
                if (t.TimeAsDouble + 1e-9 < co.UntilScaled) continue;
                if (t.RealtimeSinceStartup + 1e-9 < co.UntilReal) continue;
                if (co.Inner != null && !co.Inner.IsDone) continue;
                if (co.Task != null && !co.Task.IsCompleted) continue;
                if (co.Custom != null && KeepWaiting(co)) continue;
            }
            Advance(co);
        }
    }

    /// <summary>
    /// A condition that throws ends the routine; returning true then keeps both callers from
    /// advancing it.
    /// </summary>
    bool KeepWaiting(Coroutine co)
    {
        try { return co.Custom!.KeepWaiting; }
        catch (Exception ex) { world.ReportException(ex); Stop(co); return true; }
    }

    void Advance(Coroutine co)
    {
        co.Custom = null; co.Inner = null; co.Task = null;
        co.UntilScaled = co.UntilReal = double.NegativeInfinity;
        var t = world.Time;
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                world.ReportException(ex);
                Stop(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside
            if (!more)
            {
                // The parent iterator is stepped in the same call, so no frame passes between the
                // nested end and its next step.
                co.Stack.Pop();
                continue;
            }
            co.Kind = WaitKind.Frame;
            co.AfterFrame = t.FrameCount;
            switch (top.Current)
            {
                case null: return;
                // Yielding 0.5 seconds at time 2.0 makes it due at 2.5. AfterFrame stays at this
                // frame, so even zero seconds waits for a later one.
                case WaitForSeconds w: co.UntilScaled = t.TimeAsDouble + w.Seconds; return;
                case WaitForSecondsRealtime w: co.UntilReal = t.RealtimeSinceStartup + w.Seconds; co.AfterFrame = int.MinValue; return;
                case WaitForFixedUpdate: co.Kind = WaitKind.FixedUpdate; return;
                case WaitForEndOfFrame: co.Kind = WaitKind.EndOfFrame; return;
                case CustomYieldInstruction c:
                    co.Custom = c;
                    co.AfterFrame = int.MinValue;
                    if (!KeepWaiting(co)) { co.Custom = null; continue; }
                    return;
                case Coroutine inner:
                    if (inner.IsDone) continue;
                    co.Inner = inner; co.AfterFrame = int.MinValue; return;
                case IEnumerator nested: co.Stack.Push(nested); continue;
                case Task task:
                    // IsCompleted is also true for a faulted or cancelled task, so the routine
                    // goes on then too.
                    if (task.IsCompleted) continue;
                    co.Task = task; co.AfterFrame = int.MinValue; return;
                default: return;
            }
        }
        co.IsDone = true;
        _running.Remove(co);
    }
}
