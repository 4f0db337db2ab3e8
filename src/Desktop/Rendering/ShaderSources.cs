namespace Desktop.Rendering;

/// <summary>
/// Our GLSL programs. Everything is lit in linear light and leaves through one tone curve and gamma, so lamps with
/// strong emission saturate smoothly instead of clipping. View space is left-handed like the platform's; the
/// projection matrices map it straight to clip space.
/// </summary>
internal static class ShaderSources
{
    public const int MaxLights = 8;

    /// <summary>The nearby lights and how each falls off towards a point.</summary>
    const string NearbyLights = """

        uniform int uLightCount;
        uniform vec3 uLightPos[8];
        uniform vec3 uLightColor[8];
        uniform vec3 uLightDir[8];
        uniform vec4 uLightParams[8]; // range, cos outer, cos inner, 1 = spot

        float lightFalloff(int i, vec3 p, out vec3 L) {
            vec3 d = uLightPos[i] - p;
            float dist = length(d);
            L = d / max(dist, 1e-4);
            float x = dist / max(uLightParams[i].x, 1e-4);
            float f = clamp(1.0 - x * x, 0.0, 1.0);
            f = f * f / (1.0 + dist * dist * 0.04);
            if (uLightParams[i].w > 0.5) {
                float c = dot(-L, uLightDir[i]);
                f *= smoothstep(uLightParams[i].y, max(uLightParams[i].z, uLightParams[i].y + 1e-4), c);
            }
            return f;
        }
        """;

    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat4 uNormalMat;
        out vec3 vWorldPos;
        out vec3 vObjPos;
        out vec3 vNormal;
        out vec4 vTangent;
        out vec2 vUv;
        out vec4 vColor;
        void main() {
            vec4 wp = uModel * vec4(vertexPosition, 1.0);
            vWorldPos = wp.xyz;
            vObjPos = vertexPosition;
            vNormal = normalize(mat3(uNormalMat) * vertexNormal);
            vTangent = vec4(normalize(mat3(uModel) * vertexTangent.xyz), vertexTangent.w);
            vUv = vertexTexCoord;
            vColor = vertexColor;
            gl_Position = uMvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>What the mesh vertex program hands to every fragment program.</summary>
    const string FragmentInputs = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vObjPos;
        in vec3 vNormal;
        in vec4 vTangent;
        in vec2 vUv;
        in vec4 vColor;
        out vec4 fragColor;
        """;

    /// <summary>
    /// Lights, ambient, fog, sky colour, noise and the tone curve: what every mesh fragment program starts with,
    /// ours and the registered ones (<see cref="Platform.Rendering.ShaderProgram"/>).
    /// </summary>
    public const string Common = FragmentInputs + """


        uniform vec3 uCamPos;
        uniform vec3 uSunDir;      // direction the sunlight travels
        uniform vec3 uSunColor;    // linear, times intensity
        """ + NearbyLights + """

        uniform vec3 uAmbSky;
        uniform vec3 uAmbEquator;
        uniform vec3 uAmbGround;
        uniform vec4 uFog;          // mode (0 off), density, start, end
        uniform vec3 uFogColor;
        uniform float uReflection;

        // ---- the sun's shadow picture and a cube-map sky ----
        uniform int uShadowOn;      // 0 off, 1 hard, 2 soft
        uniform mat4 uShadowMatrix;
        uniform sampler2D uShadowMap;
        uniform float uShadowTexel;
        uniform int uEnvCubeOn;
        uniform samplerCube uEnvCube;

        // Each compiled form has its shadows, fog and cube-map sky fixed (see ShadingKey); a form compiled without
        // them keeps every one, read from the uniforms.
        #ifndef SHADOWS
        #define SHADOWS 3
        #endif
        #ifndef FOG_MODE
        #define FOG_MODE 4
        #define ENV_CUBE
        #endif

        float sunShadow(vec3 p, vec3 n) {
        #if SHADOWS == 0
            return 1.0;
        #else
            if (uShadowOn == 0) return 1.0;
            vec4 c = uShadowMatrix * vec4(p + n * 0.05, 1.0);
            vec3 q = c.xyz / c.w;
            vec2 uv = q.xy * 0.5 + 0.5;
            if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0 || q.z >= 1.0) return 1.0;
            float d = q.z * 0.5 + 0.5 - 0.0015;
        #if SHADOWS != 2
            if (uShadowOn == 1) return d > texture(uShadowMap, uv).r ? 0.0 : 1.0;
        #endif
        #if SHADOWS == 1
            return 1.0;
        #else
            float lit = 0.0;
            for (int i = -1; i <= 1; i += 2)
                for (int j = -1; j <= 1; j += 2)
                    lit += d > texture(uShadowMap, uv + vec2(i, j) * uShadowTexel * 0.75).r ? 0.0 : 1.0;
            return lit * 0.25;
        #endif
        #endif
        }
        // ---- end of shadow and sky inputs ----

        // The fast variants take gamma as 2 (a square and a square root instead of two powers per pixel).
        #ifdef FAST_SHADING
        vec3 toLinear(vec3 c) { c = max(c, vec3(0.0)); return c * c; }
        vec3 toGamma(vec3 c) { return sqrt(c); }
        #else
        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
        vec3 toGamma(vec3 c) { return pow(c, vec3(1.0 / 2.2)); }
        #endif

        vec3 hemisphere(vec3 n) {
            float up = n.y;
            vec3 c = up > 0.0 ? mix(uAmbEquator, uAmbSky, up) : mix(uAmbEquator, uAmbGround, -up);
            return c;
        }

        vec3 skyColor(vec3 dir) {
        #ifdef ENV_CUBE
            if (uEnvCubeOn == 1) return toLinear(texture(uEnvCube, dir).rgb);
        #endif
            vec3 c = hemisphere(dir) * 1.2;
            float s = max(dot(dir, -uSunDir), 0.0);
            return c + uSunColor * pow(s, 200.0) * 2.0;
        }

        // Diffuse and specular from the sun and the nearby lights.
        void lighting(vec3 p, vec3 n, vec3 v, float shininess, float specStrength, out vec3 diff, out vec3 specular) {
            diff = vec3(0.0);
            specular = vec3(0.0);
            vec3 L = -uSunDir;
            float ndl = max(dot(n, L), 0.0);
            vec3 sun = uSunColor * (ndl > 0.0 ? sunShadow(p, n) : 1.0);
            diff += sun * ndl;
            vec3 h = normalize(L + v);
            specular += sun * pow(max(dot(n, h), 0.0), shininess) * specStrength * step(0.0, ndl);
        #ifdef LIGHT_COUNT
            for (int i = 0; i < LIGHT_COUNT; i++) {
        #else
            for (int i = 0; i < 8; i++) {
                if (i >= uLightCount) break;
        #endif
                vec3 l;
                float f = lightFalloff(i, p, l);
                if (f <= 0.0) continue;
                float nl = max(dot(n, l), 0.0);
                diff += uLightColor[i] * nl * f;
                vec3 hh = normalize(l + v);
                specular += uLightColor[i] * pow(max(dot(n, hh), 0.0), shininess) * specStrength * f * step(0.0, nl);
            }
        }

        // The same with a second, sharper lobe (clear coat) from the same loop.
        void lighting2(vec3 p, vec3 n, vec3 v, float shin1, float k1, float shin2, float k2, out vec3 diff, out vec3 spec1, out vec3 spec2) {
            diff = vec3(0.0);
            spec1 = vec3(0.0);
            spec2 = vec3(0.0);
            vec3 L = -uSunDir;
            float ndl = max(dot(n, L), 0.0);
            vec3 sun = uSunColor * (ndl > 0.0 ? sunShadow(p, n) : 1.0);
            diff += sun * ndl;
            float nh = max(dot(n, normalize(L + v)), 0.0) * step(0.0, ndl);
            spec1 += sun * pow(nh, shin1) * k1;
            spec2 += sun * pow(nh, shin2) * k2;
        #ifdef LIGHT_COUNT
            for (int i = 0; i < LIGHT_COUNT; i++) {
        #else
            for (int i = 0; i < 8; i++) {
                if (i >= uLightCount) break;
        #endif
                vec3 l;
                float f = lightFalloff(i, p, l);
                if (f <= 0.0) continue;
                float nl = max(dot(n, l), 0.0);
                diff += uLightColor[i] * nl * f;
                float h = max(dot(n, normalize(l + v)), 0.0) * step(0.0, nl);
                spec1 += uLightColor[i] * pow(h, shin1) * k1 * f;
                spec2 += uLightColor[i] * pow(h, shin2) * k2 * f;
            }
        }

        vec3 applyFog(vec3 c, vec3 p) {
        #if FOG_MODE == 0
            return c;
        #else
            float d = length(p - uCamPos);
            float f;
        #if FOG_MODE == 1
            f = clamp((uFog.w - d) / max(uFog.w - uFog.z, 1e-3), 0.0, 1.0);
        #elif FOG_MODE == 2
            f = exp(-uFog.y * d);
        #elif FOG_MODE == 3
            f = exp(-(uFog.y * d) * (uFog.y * d));
        #else
            if (uFog.x < 0.5) return c;
            if (uFog.x < 1.5) f = clamp((uFog.w - d) / max(uFog.w - uFog.z, 1e-3), 0.0, 1.0);
            else if (uFog.x < 2.5) f = exp(-uFog.y * d);
            else f = exp(-(uFog.y * d) * (uFog.y * d));
        #endif
            return mix(toLinear(uFogColor), c, f);
        #endif
        }

        // Linear below 0.8, then an easy shoulder up to 1, then gamma.
        vec3 present(vec3 c) {
            vec3 k = vec3(0.8);
            vec3 over = max(c - k, vec3(0.0));
            vec3 mapped = min(c, k) + 0.2 * (vec3(1.0) - exp(-over / 0.2));
            return toGamma(clamp(mapped, 0.0, 1.0));
        }

        float hash(vec3 p) {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x) {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        float fbm(vec3 p) {
            float a = 0.5, s = 0.0;
        #ifdef FAST_SHADING
            // The two coarse octaves and the finer ones' mean.
            for (int i = 0; i < 2; i++) { s += a * noise(p); p *= 2.03; a *= 0.5; }
            s += a;
        #else
            for (int i = 0; i < 4; i++) { s += a * noise(p); p *= 2.03; a *= 0.5; }
        #endif
            return s;
        }

        // Our front faces are the graphics library's back faces (clockwise winding).
        vec3 faceNormal() {
            vec3 n = normalize(vNormal);
            return gl_FrontFacing ? -n : n;
        }
        """;

    /// <summary>Lit, unlit and glass materials, and those registered to draw as lit (with a wet look).</summary>
    public const string SurfaceFragment = Common + """

        uniform vec4 uBaseColor;     // linear rgb, alpha
        uniform sampler2D uMainTex;
        uniform vec4 uMainST;
        uniform vec3 uEmission;      // linear, already switched off without the keyword
        uniform sampler2D uEmissionTex;
        uniform sampler2D uNormalTex;
        uniform int uUseNormalMap;
        uniform float uBumpScale;
        uniform float uSmoothness;
        uniform float uMetallic;
        uniform float uCutoff;       // < 0: no alpha test
        uniform int uUnlit;
        uniform int uTransparent;
        uniform float uWet;          // road wetness look 0..1
        uniform float uWetContrast;

        void main() {
            vec2 uv = vUv * uMainST.xy + uMainST.zw;
            // Untextured materials sample the white default: exactly one.
        #ifdef UNTEXTURED
            vec4 tex = vec4(1.0);
        #else
            vec4 tex = texture(uMainTex, uv);
        #endif
            vec4 albedo = vec4(uBaseColor.rgb * toLinear(tex.rgb) * toLinear(vColor.rgb), uBaseColor.a * tex.a * vColor.a);
            // A program that may discard loses the early depth test, so only alpha-tested materials get this line.
        #ifdef ALPHA_TEST
            if (uCutoff >= 0.0 && albedo.a < uCutoff) discard;
        #endif
        #ifdef UNLIT
            // Unlit pictures (screens, video, signs) keep their exact colours: no tone curve.
            vec3 u = toGamma(clamp(applyFog(albedo.rgb, vWorldPos), 0.0, 1.0));
            fragColor = vec4(u, uTransparent == 1 ? albedo.a : 1.0);
        #else
            vec3 n = faceNormal();
        #if !defined(FAST_SHADING) && defined(NORMAL_MAP)
            if (uUseNormalMap == 1) {
                vec3 t = normalize(vTangent.xyz - n * dot(n, vTangent.xyz));
                vec3 b = cross(n, t) * vTangent.w;
                vec3 nm = texture(uNormalTex, uv).xyz * 2.0 - 1.0;
                nm.xy *= uBumpScale;
                n = normalize(t * nm.x + b * nm.y + n * nm.z);
            }
        #endif
            vec3 v = normalize(uCamPos - vWorldPos);
            float gloss = clamp(uSmoothness + uWet * 0.5, 0.0, 1.0);
            vec3 base = albedo.rgb * (1.0 - 0.45 * uWet);
            float shininess = exp2(10.0 * gloss + 1.0);
            vec3 diff, specular;
            lighting(vWorldPos, n, v, shininess, 0.08 + gloss * 0.9, diff, specular);
            float fres = pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 f0 = mix(vec3(0.04), base, uMetallic);
            vec3 env = skyColor(reflect(-v, n)) * (f0 + (1.0 - f0) * fres) * gloss * uReflection * (1.0 + uWetContrast);
            vec3 c = base * (1.0 - uMetallic) * (hemisphere(n) + diff) + specular * mix(vec3(1.0), base, uMetallic) + env;
        #ifdef EMISSION
            c += uEmission * texture(uEmissionTex, uv).rgb;
        #endif
            float a = uTransparent == 1 ? clamp(albedo.a + fres * 0.5 + dot(specular, vec3(0.3)), 0.0, 1.0) : 1.0;
            fragColor = vec4(present(applyFog(c, vWorldPos)), a);
        #endif
        }
        """;
}
