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
    /// each form leaves out the steps whose values change nothing (see <see cref="GradeForm"/>). Whatever depends on
    /// the settings alone comes worked out in the uniforms, so each pixel pays only for its own arithmetic.
    /// </summary>
    public const string Grade = """
        #version 330
        in vec2 vUv;
        out vec4 fragColor;
        uniform sampler2D uSrc;
        uniform sampler2D uBloom;
        uniform float uBloomIntensity;
        uniform vec3 uScale;       // exposure, colour filter and white balance
        uniform vec2 uSatCon;      // saturation and contrast factors
        uniform vec3 uShadows;     // the wheels less the midtones wheel
        uniform vec3 uMidtones;
        uniform vec3 uHighlights;
        uniform vec2 uRanges;      // shadows end, highlights start
        uniform vec3 uSlope;       // gain less lift
        uniform vec3 uLift;
        uniform vec3 uInvGamma;
        uniform vec2 uVignette;    // strength, smoothness
        uniform vec2 uVignetteScale;

        void main() {
            vec3 c = texture(uSrc, vUv).rgb;
            c = c * c; // to linear (gamma 2 is close enough here and cheap)
        #ifdef BLOOM
            c += texture(uBloom, vUv).rgb * uBloomIntensity;
        #endif
            c *= uScale;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = luma + (c - luma) * uSatCon.x;
            c = max((c - 0.18) * uSatCon.y + 0.18, vec3(0.0));
        #ifdef WHEELS
            float sh = 1.0 - smoothstep(0.0, uRanges.x, luma);
            float hi = smoothstep(uRanges.y, 1.0, luma);
            c *= uMidtones + sh * uShadows + hi * uHighlights;
        #endif
        #ifdef LIFT_GAIN
            c = c * uSlope + uLift;
        #endif
        #ifdef GAMMA
            c = pow(max(c, vec3(0.0)), uInvGamma);
        #endif
        #ifdef ACES
            // The filmic curve of 0.8 c, its constants scaled to take c as it is.
            c = clamp((c * (1.6064 * c + 0.024)) / (c * (1.5552 * c + 0.472) + 0.14), 0.0, 1.0);
        #endif
        #ifdef VIGNETTE
            float v = smoothstep(0.8, 0.8 - uVignette.y, length((vUv - 0.5) * uVignetteScale));
            c *= 1.0 + (v - 1.0) * uVignette.x;
        #endif
            fragColor = vec4(sqrt(clamp(c, 0.0, 1.0)), 1.0);
        }
        """;
}
