namespace Game.Content;

// The desktop programs of the game's shaders; they read the backend's lit prelude (see ShaderProgram).
public static partial class GameShaders
{
    /// <summary>Car paint: base colour or skin, fresnel colours, clear coat, flakes, rain, snow and dirt.</summary>
    const string PaintFragment = """
        uniform vec4 uBaseColor;
        uniform vec3 uFresnelMid;
        uniform vec3 uFresnelEnd;
        uniform sampler2D uMainTex;
        uniform vec4 uMainST;
        uniform vec3 uEmission;
        uniform float uSmoothness;
        uniform float uMetallic;
        uniform float uClearCoat;
        uniform float uFlakes;
        uniform int uWeatherOn;
        uniform float uRainy;
        uniform float uSnowy;
        uniform float uDirt;         // 0 clean .. 1 covered
        uniform int uDirtBump;
        uniform vec3 uDirtColor;
        uniform sampler2D uDirtTex;
        uniform vec2 uHeightRange;   // object-space y of the bottom and top of the body

        void main() {
            vec2 uv = vUv * uMainST.xy + uMainST.zw;
            vec3 base = uBaseColor.rgb * toLinear(texture(uMainTex, uv).rgb);
            vec3 n = faceNormal();
            vec3 v = normalize(uCamPos - vWorldPos);
            float ndv = max(dot(n, v), 0.0);
            float edge = 1.0 - ndv;
            base = mix(base, uFresnelMid, smoothstep(0.35, 0.8, edge));
            base = mix(base, uFresnelEnd, pow(edge, 4.0));

            // Dirt: a noisy grime field, heavier low on the body, fills in as the amount grows.
            float dirt = 0.0;
            if (uDirt > 0.001) {
                float h = clamp((vObjPos.y - uHeightRange.x) / max(uHeightRange.y - uHeightRange.x, 1e-3), 0.0, 1.0);
                float grime = fbm(vObjPos * 3.1) * 0.55 + h * 0.45 + (texture(uDirtTex, uv).r - 0.5) * 0.2;
                dirt = smoothstep(grime - 0.06, grime + 0.06, uDirt * 1.1);
            // The fast variant keeps the grime's colour but not its bumps.
            #ifndef FAST_SHADING
                if (uDirtBump == 1 && dirt > 0.0) {
                    vec3 q = vObjPos * 9.0;
                    float n0 = noise(q);
                    vec3 g = vec3(noise(q + vec3(0.08, 0, 0)), noise(q + vec3(0, 0.08, 0)), noise(q + vec3(0, 0, 0.08))) - n0;
                    n = normalize(n - g * 3.0 * dirt);
                }
            #endif
            }

            float gloss = uSmoothness;
            float coat = uClearCoat;
            float wet = 0.0, snow = 0.0;
            if (uWeatherOn == 1) {
                if (uRainy > 0.5) {
                    wet = 1.0;
                    base *= 0.82;
                    gloss = max(gloss, 0.95);
                #ifndef FAST_SHADING
                    float drops = step(0.82, noise(vObjPos * 28.0)) * step(0.2, n.y + 0.6);
                    coat += drops * 1.5;
                #endif
                }
                if (uSnowy > 0.5) {
                #ifdef FAST_SHADING
                    snow = smoothstep(0.35, 0.75, n.y);
                #else
                    snow = smoothstep(0.35, 0.75, n.y + (noise(vObjPos * 5.0) - 0.5) * 0.5);
                #endif
                }
            }
            base = mix(base, uDirtColor, dirt * 0.9);
            gloss = mix(gloss, 0.15, dirt);
            coat *= 1.0 - dirt;

            vec3 diff, specular, cspec;
            lighting2(vWorldPos, n, v, exp2(8.0 * gloss + 2.0), 0.25 * gloss, 900.0, coat, diff, specular, cspec);
        #ifdef FAST_SHADING
            float flake = 0.0;
        #else
            float flake = uFlakes > 0.0 ? (noise(vObjPos * 140.0) - 0.5) * uFlakes * (1.0 - dirt) : 0.0;
        #endif
            float fres = 0.04 + 0.96 * pow(edge, 5.0);
            vec3 env = skyColor(reflect(-v, n)) * fres * (0.25 + 0.75 * coat) * uReflection * (1.0 + wet);
            vec3 c = base * (1.0 - uMetallic * 0.6) * (hemisphere(n) + diff) + specular * (base + 0.3) * (1.0 + flake * 4.0) + cspec + env;
            vec3 snowCol = vec3(0.92, 0.95, 1.0) * (hemisphere(n) + diff) + specular * 0.2;
            c = mix(c, snowCol, snow);
            c += uEmission;
            fragColor = vec4(present(applyFog(c, vWorldPos)), 1.0);
        }
        """;

    /// <summary>The head-lamp beam: an additive haze fading along the beam and towards its silhouette.</summary>
    const string ConeFragment = """
        uniform vec3 uTint;       // linear
        uniform float uIntensity;
        uniform float uAlpha;
        uniform sampler2D uMainTex;
        void main() {
            vec3 n = normalize(vNormal);
            vec3 v = normalize(uCamPos - vWorldPos);
            // Brightest where we look through the beam's middle; the silhouette and the far end fade out.
            float side = pow(abs(dot(n, v)), 2.0);
            float along = pow(clamp(1.0 - vUv.y, 0.0, 1.0), 2.2) * smoothstep(0.0, 0.08, vUv.y);
            float k = side * along * uAlpha * min(uIntensity, 8.0) * 0.035 * texture(uMainTex, vUv).r;
            vec3 c = uTint * k;
            fragColor = vec4(toGamma(max(c, vec3(0.0))), 1.0);
        }
        """;
}
