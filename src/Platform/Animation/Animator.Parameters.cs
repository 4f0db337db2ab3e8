/*
 * Reads and writes the controller's parameters, held in _params under the hash of their name. The
 * typed accessors go through P, which yields an entry only if its type fits; otherwise setters do
 * nothing and getters return 0 or false. Rebind must have filled the table first. Transitions and
 * state speeds read the same entries when a layer is stepped, so a new value affects the pose only
 * at the next evaluation.
 */
namespace Platform.Animation;

/// <summary>Parameters by name or hash: floats (also damped), ints, bools and triggers.</summary>
public sealed partial class Animator
{
    /// <summary>
    /// A request for a Bool also accepts a Trigger, so SetBool and GetBool work on triggers, but
    /// not the reverse. A miss here is silent.
    /// </summary>
    Param? P(int hash, AnimatorControllerParameterType type)
    {
        if (_params.TryGetValue(hash, out var p) && (p.Type == type || (type == AnimatorControllerParameterType.Bool && p.Type == AnimatorControllerParameterType.Trigger))) return p;
        return null;
    }

    /// <summary>
    /// A miss by name is logged, whether the name is absent or its type does not fit; without a
    /// controller or a World it stays quiet.
    /// </summary>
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

    /// <summary>
    /// The velocity is kept in the parameter, so successive calls, by name or by hash, continue one
    /// smooth motion, each advancing it by deltaTime.
    /// </summary>
    static void Damp(Param? p, float value, float dampTime, float deltaTime)
    {
        if (p == null) return;
        // Without a damping time the value is set at once, and clearing the velocity keeps old
        // motion out of the next damped call.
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
    /// <summary>
    /// Looks in _params directly, so an unknown name gives no warning, unlike SetTrigger.
    /// </summary>
    public void ResetTrigger(string name) { if (_params.TryGetValue(StringToHash(name), out var p) && p.Type == AnimatorControllerParameterType.Trigger) p.B = false; }
    public void ResetTrigger(int hash) { if (_params.TryGetValue(hash, out var p) && p.Type == AnimatorControllerParameterType.Trigger) p.B = false; }

    public bool HasParameter(string name) => _params.ContainsKey(StringToHash(name));
}
