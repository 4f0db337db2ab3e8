namespace Desktop.Rendering;

/// <summary>
/// The sky's program: a gradient from the ground through the horizon to the zenith, the sun's disc and glow, and a
/// soft knee above 0.8 before gamma; or the sky's cube map. It runs on every pixel the geometry leaves uncovered,
/// so each step is written for few instructions.
/// </summary>
internal static class SkySources
{
    // The view ray is worked out at the three corners only: near and far points have one w across the picture
    // (the view is affine), so their difference is linear on the screen and interpolates exactly.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 uInvViewProj;
        uniform float uSunSize;
        out vec3 vDir;
        flat out vec2 vSunCos;
        void main() {
            vec4 a = uInvViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            vec4 b = uInvViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            vDir = b.xyz / b.w - a.xyz / a.w;
            vSunCos = vec2(cos(uSunSize * 1.2), cos(uSunSize));
            gl_Position = vec4(vertexPosition.xy, 0.9999, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 vDir;
        flat in vec2 vSunCos;
        out vec4 fragColor;
        uniform vec3 uSky;
        uniform vec3 uHorizon;
        uniform vec3 uGround;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform float uExposure;
        uniform int uEnvCubeOn;
        uniform samplerCube uEnvCube;
        void main() {
            vec3 dir = normalize(vDir);
            if (uEnvCubeOn == 1) { fragColor = vec4(texture(uEnvCube, dir).rgb * uExposure, 1.0); return; }
            // One curve for either half: up to the zenith, or down to the ground within a quarter of the way.
            bool up = dir.y > 0.0;
            float t = pow(up ? dir.y : min(-dir.y * 4.0, 1.0), up ? 0.6 : 0.7);
            vec3 c = mix(uHorizon, up ? uSky : uGround, t);
            float s = dot(dir, -uSunDir);
            float disc = smoothstep(vSunCos.x, vSunCos.y, s);
            // The glow's s^60 by squaring.
            float g = max(s, 0.0);
            float g4 = g * g; g4 *= g4;
            float g8 = g4 * g4, g16 = g8 * g8;
            float glow = g16 * g16 * g16 * g8 * g4;
            c += uSunColor * (disc * 3.0 + glow * 0.25);
            c *= uExposure;
            vec3 over = max(c - 0.8, vec3(0.0));
            c = min(c, vec3(0.8)) + 0.2 * (vec3(1.0) - exp2(over * -7.2134752));
            fragColor = vec4(pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2)), 1.0);
        }
        """;
}
