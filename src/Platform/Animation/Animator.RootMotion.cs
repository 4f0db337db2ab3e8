/*
 * Turns the movement of the root curves into a move of the object. After stepping a layer,
 * Evaluate calls RootMotion for each state playing in it with its blend weight, adding into one
 * delta and yaw, and calls ApplyRoot once at the end. ApplyRoot sets DeltaPosition and
 * DeltaRotation before it either calls a move handler or moves the object itself.
 */
using System.Numerics;

namespace Platform.Animation;

/// <summary>Root motion: the root curves' movement, handed to a move handler or applied to the object.</summary>
public sealed partial class Animator
{
    static bool IsRootMotion(Binding b) => b.IsRoot && b.Kind is Kind.PosX or Kind.PosY or Kind.PosZ or Kind.EulY;

    void RootMotion(AnimatorState? s, float time, float dt, float weight, ref Vector3 delta, ref float yaw)
    {
        if (!ApplyRootMotion || s?.Motion is not { } clip || weight <= 0f) return;
        // The time passed in is the end of the step, so its start is worked back; dt already
        // includes the animator's Speed.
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
        // For a 2 second curve rising evenly from 0 to 3, a step from 1.9 to 2.1 goes from 2.85 to
        // 3.15, a difference of 0.3 instead of -2.7.
        return curve.Evaluate(time - cycles * len) + cycles * (curve.Evaluate(len) - curve.Evaluate(0f));
    }

    void ApplyRoot(Vector3 localDelta, float yaw)
    {
        if (!ApplyRootMotion) { DeltaPosition = Vector3.Zero; DeltaRotation = Quaternion.Identity; return; }
        DeltaPosition = Vector3.Transform(localDelta, Transform.Rotation);
        DeltaRotation = Rotation.AngleAxis(yaw, Vector3.UnitY);
        // The first active handler takes over: the object is not moved here and later handlers are
        // not called.
        foreach (var comp in GameObject.Components)
            if (comp is IAnimatorMoveHandler h && comp is Behaviour b && b.IsActiveAndEnabled)
            {
                World.Guard(h.OnAnimatorMove);
                return;
            }
        if (DeltaPosition != Vector3.Zero) Transform.Position += DeltaPosition;
        if (yaw != 0f) Transform.Rotation = Transform.Rotation * DeltaRotation;
    }
}
