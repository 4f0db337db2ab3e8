/*
 * Switches two optional particle systems together for RocketController, which calls
 * StartAllEffects in each thrusting step but StopAllEffects only once when thrust ends.
 */
using Platform;
using Platform.Rendering;

namespace Bramvik.Skyvane;

/// <summary>The rocket's smoke and flame, both off until it thrusts.</summary>
public sealed class RocketEffectsController : Behaviour
{
    public ParticleSystem? smokeParticleSystem;
    public ParticleSystem? flameParticleSystem;

    protected override void Start() => StopAllEffects();

    public void StartAllEffects()
    {
        // The IsPlaying test keeps those repeated calls from replaying a running system.
        if (smokeParticleSystem != null && !smokeParticleSystem.IsPlaying) smokeParticleSystem.Play();
        if (flameParticleSystem != null && !flameParticleSystem.IsPlaying) flameParticleSystem.Play();
    }

    public void StopAllEffects()
    {
        smokeParticleSystem?.Stop();
        flameParticleSystem?.Stop();
    }
}
