using System.Numerics;
using System.Text;
using Platform.Rendering.PostProcessing;

namespace Desktop.Rendering;

/// <summary>
/// The steps a compiled form of the grading program keeps. A step whose values leave the picture as it is (no
/// bloom, neutral colour wheels, lift, gain or gamma, no tone curve, no vignette) is left out at compile time,
/// since a software rasteriser pays for every instruction on every pixel of the window.
/// </summary>
[Flags]
internal enum GradeForm
{
    None = 0,
    Bloom = 1,
    Wheels = 2,
    LiftGain = 4,
    Gamma = 8,
    Aces = 16,
    Vignette = 32,
}

internal static class GradeForms
{
    static readonly Vector4 Neutral = new(1, 1, 1, 0);

    public static GradeForm Of(in PostEffects fx, bool bloom)
    {
        var f = GradeForm.None;
        if (bloom) f |= GradeForm.Bloom;
        if (fx.Shadows != Neutral || fx.Midtones != Neutral || fx.Highlights != Neutral) f |= GradeForm.Wheels;
        if (fx.Lift != Neutral || fx.Gain != Neutral) f |= GradeForm.LiftGain;
        if (fx.Gamma != Neutral) f |= GradeForm.Gamma;
        if (fx.Aces) f |= GradeForm.Aces;
        if (fx.VignetteIntensity > 0f) f |= GradeForm.Vignette;
        return f;
    }

    /// <summary>The grading source with this form's steps defined right after its version line.</summary>
    public static string Apply(GradeForm form, string fragment)
    {
        var d = new StringBuilder();
        if (form.HasFlag(GradeForm.Bloom)) d.Append("#define BLOOM\n");
        if (form.HasFlag(GradeForm.Wheels)) d.Append("#define WHEELS\n");
        if (form.HasFlag(GradeForm.LiftGain)) d.Append("#define LIFT_GAIN\n");
        if (form.HasFlag(GradeForm.Gamma)) d.Append("#define GAMMA\n");
        if (form.HasFlag(GradeForm.Aces)) d.Append("#define ACES\n");
        if (form.HasFlag(GradeForm.Vignette)) d.Append("#define VIGNETTE\n");
        int eol = fragment.IndexOf('\n', StringComparison.Ordinal);
        return fragment[..(eol + 1)] + d + fragment[(eol + 1)..];
    }
}
