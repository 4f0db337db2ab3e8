/*
 * Answers queries about layers and states, and switches states on request. The play and cross-fade
 * calls find their state through Resolve and pass it to Jump, which switches at once, or to Fade,
 * which sets up a blend through BeginTransition. Both only change the fields of the Layer; the
 * pose follows at the next evaluation, where Step advances those same fields. A non-null Next is
 * what marks a running fade.
 */
namespace Platform.Animation;

/// <summary>Layers and states: weights, state queries, direct play and cross-fades, state speed.</summary>
public sealed partial class Animator
{
    public string GetLayerName(int layer) => _layers[layer].Source.Name;
    /// <summary>
    /// Gives -1 when no layer has the name.
    /// </summary>
    public int GetLayerIndex(string name) => Array.FindIndex(_layers, l => l.Source.Name == name);
    /// <summary>
    /// Layer 0 counts as full weight whatever its Weight field holds, as it does in Evaluate;
    /// SetLayerWeight ignores it.
    /// </summary>
    public float GetLayerWeight(int layer) => layer == 0 ? 1f : _layers[layer].Weight;
    public void SetLayerWeight(int layer, float weight) { if (layer > 0 && layer < _layers.Length) _layers[layer].Weight = Mathf.Clamp01(weight); }

    /// <summary>
    /// During a fade this is still the state being left.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var l = _layers[layer];
        return new AnimatorStateInfo(l.Current, l.Time, SpeedOf(l.Current));
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var l = _layers[layer];
        // Outside a fade the result is the default struct, with hashes of 0 and a null Name.
        return l.Next == null ? default : new AnimatorStateInfo(l.Next, l.NextTime, SpeedOf(l.Next));
    }

    public bool IsInTransition(int layer) => _layers[layer].Next != null;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer)
    {
        var l = _layers[layer];
        // The hash is that of the state being entered, and the time is the share of the fade done:
        // 0.1 s of 0.4 s gives 0.25.
        return l.Next == null ? default : new AnimatorTransitionInfo(l.Next.FullPathHash, l.Duration > 0 ? l.Elapsed / l.Duration : 1f, l.Duration, l.FromAnyState);
    }

    /// <summary>Seconds of one cycle of a state of a layer (0 when the layer has no such state).</summary>
    public float StateLength(int layer, int stateHash) => FindState(stateHash, layer).state?.Length ?? 0f;

    public bool HasState(int layer, int stateHash) => FindState(stateHash, layer).state != null;

    (AnimatorState? state, int layer) FindState(int hash, int layer)
    {
        // A negative layer searches them all in order and the first match wins; an index past the
        // end finds nothing. The hash may be of the short name or the full path.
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
        // A miss is logged and gives null, which the callers' deconstructing pattern does not
        // match, so they then do nothing.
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

    /// <summary>
    /// Drops a running fade. A time in seconds wins over a normalised one, and negative infinity
    /// means none was given; for a 2 second state, a normalised 0.5 starts at 1 second.
    /// </summary>
    void Jump(int layer, AnimatorState s, float normalizedTime, float? fixedTime)
    {
        var l = _layers[layer];
        bool same = l.Current == s;
        l.Next = null;
        l.Current = s;
        if (fixedTime is { } ft && !float.IsNegativeInfinity(ft)) l.Time = ft;
        else if (!float.IsNegativeInfinity(normalizedTime)) l.Time = normalizedTime * s.Length;
        else if (!same) l.Time = 0f;
        // Fresh lets an event exactly at the new time fire in the next step. Play on the state
        // already playing, without a time, leaves Time and Fresh as they are.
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
        // With nothing to fade from, the state starts at once at time 0 and the offset is not
        // used.
        if (l.Current == null) { Jump(layer, s, 0f, null); return; }
        // A fade that is already running completes first.
        if (l.Next != null) { l.Current = l.Next; l.Time = l.NextTime; l.Next = null; }
        // Must follow the completion above, because a share is taken of the state that is current
        // by then: 0.25 of a 2 second state is 0.5 s.
        float seconds = fixedDuration ? duration : duration * l.Current.Length;
        float offset = fixedOffset ?? (float.IsNegativeInfinity(normalizedOffset) ? 0f : normalizedOffset * s.Length);
        BeginTransition(l, s, seconds, offset, anyState: false);
        // Set after BeginTransition, which resets Elapsed; a transitionTime of 0.5 on a 0.4 s fade
        // starts it 0.2 s in.
        l.Elapsed = Mathf.Clamp01(transitionTime) * seconds;
    }

    /// <summary>
    /// Leaves out the animator's own Speed, which Evaluate has put into dt. A speed parameter that
    /// is missing or not a Float is ignored, and a negative result plays backwards.
    /// </summary>
    float SpeedOf(AnimatorState? s)
    {
        if (s == null) return 1f;
        float k = s.Speed;
        if (s.SpeedParameter is { } sp && _params.TryGetValue(StringToHash(sp), out var p) && p.Type == AnimatorControllerParameterType.Float) k *= p.F;
        return k;
    }
}
