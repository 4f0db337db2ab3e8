namespace Desktop.Rendering;

/// <summary>The full-screen programs of the post-processing pass: bloom's bright pass and blur, then grading.</summary>
internal static class PostSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 vUv;
        void main() {
            vUv = vertexPosition.xy * 0.5 + 0.5;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>What glows: the picture above the threshold, softly.</summary>
    public const string Bright = """
        #version 330
        in vec2 vUv;
        out vec4 fragColor;
        uniform sampler2D uSrc;
        uniform vec2 uTexel;
        uniform float uThreshold;
        void main() {
            vec3 c = texture(uSrc, vUv + uTexel * vec2(-1.0, -1.0)).rgb + texture(uSrc, vUv + uTexel * vec2(1.0, -1.0)).rgb
                   + texture(uSrc, vUv + uTexel * vec2(-1.0, 1.0)).rgb + texture(uSrc, vUv + uTexel * vec2(1.0, 1.0)).rgb;
            c *= 0.25;
            // By luminance: bright whites and yellows glow, a red lamp stays a lamp.
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            float k = smoothstep(uThreshold - 0.25, uThreshold + 0.05, l);
            fragColor = vec4(c * k, 1.0);
        }
        """;

    public const string Blur = """
        #version 330
        in vec2 vUv;
        out vec4 fragColor;
        uniform sampler2D uSrc;
        uniform vec2 uStep;
        void main() {
            vec3 c = texture(uSrc, vUv).rgb * 0.227;
            c += (texture(uSrc, vUv + uStep * 1.38).rgb + texture(uSrc, vUv - uStep * 1.38).rgb) * 0.316;
            c += (texture(uSrc, vUv + uStep * 3.23).rgb + texture(uSrc, vUv - uStep * 3.23).rgb) * 0.070;
            fragColor = vec4(c, 1.0);
        }
        """;

    /// <summary>A picture as it is (stretched with bilinear filtering).</summary>
    public const string Copy = """
        #version 330
        in vec2 vUv;
        out vec4 fragColor;
        uniform sampler2D uSrc;
        void main() { fragColor = vec4(texture(uSrc, vUv).rgb, 1.0); }
        """;

    /// <summary>
    /// Bloom added, exposure, white balance, contrast, saturation, the colour wheels, the tone curve and the vignette;
    /// each form leaves out the steps whose values change nothing (see <see cref="GradeForm"/>).
    /// </summary>
    public const string Grade = """
        #version 330
        in vec2 vUv;
        out vec4 fragColor;
        uniform sampler2D uSrc;
        uniform sampler2D uBloom;
        uniform float uBloomIntensity;
        uniform float uExposure;
        uniform float uContrast;
        uniform float uSaturation;
        uniform vec3 uBalance;
        uniform vec3 uFilter;
        uniform vec4 uLift;
        uniform vec4 uGamma;
        uniform vec4 uGain;
        uniform vec4 uShadows;
        uniform vec4 uMidtones;
        uniform vec4 uHighlights;
        uniform vec2 uRanges;      // shadows end, highlights start
        uniform vec3 uVignette;    // intensity, smoothness, rounded
        uniform float uAspect;

        vec3 aces(vec3 x) { return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0); }

        void main() {
            vec3 c = texture(uSrc, vUv).rgb;
            c = c * c; // to linear (gamma 2 is close enough here and cheap)
        #ifdef BLOOM
            c += texture(uBloom, vUv).rgb * uBloomIntensity;
        #endif
            c *= exp2(uExposure) * uFilter * uBalance;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, 1.0 + uSaturation / 100.0);
            c = (c - 0.18) * (1.0 + uContrast / 100.0) + 0.18;
            c = max(c, vec3(0.0));
        #ifdef WHEELS
            float sh = 1.0 - smoothstep(0.0, uRanges.x, luma);
            float hi = smoothstep(uRanges.y, 1.0, luma);
            float mid = 1.0 - sh - hi;
            c *= sh * (uShadows.rgb + uShadows.w) + mid * (uMidtones.rgb + uMidtones.w) + hi * (uHighlights.rgb + uHighlights.w);
        #endif
        #ifdef LIFT_GAIN
            c = c * (uGain.rgb + uGain.w) + (uLift.rgb - 1.0 + uLift.w) * (1.0 - c);
        #endif
        #ifdef GAMMA
            c = pow(max(c, vec3(0.0)), 1.0 / max(uGamma.rgb + uGamma.w, vec3(0.01)));
        #endif
        #ifdef ACES
            c = aces(c * 0.8);
        #endif
        #ifdef VIGNETTE
            vec2 d = vUv - 0.5;
            if (uVignette.z < 0.5) d.x *= uAspect;
            float v = smoothstep(0.8, 0.8 - max(uVignette.y, 0.01), length(d) * 1.4);
            c *= mix(1.0, v, uVignette.x * 3.0);
        #endif
            fragColor = vec4(sqrt(clamp(c, 0.0, 1.0)), 1.0);
        }
        """;
}
