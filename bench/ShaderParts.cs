using Desktop.Rendering;

namespace Bench;

/// <summary>
/// Parts of the mesh fragment programs the render benchmark can leave out, one at a time or together, to see what
/// each costs on the lit opaque pass: the nearby lights' loop, the sky reflection, the Fresnel power, the sun's
/// specular power, the shadow look-up, fog, the tone curve and gamma, or all shading ("flat": the albedo only).
/// The picture is wrong while a part is out; it is an experiment, never a setting.
/// </summary>
static class ShaderParts
{
    static readonly Dictionary<string, (string from, string to)[]> Parts = new(StringComparer.Ordinal)
    {
        ["lights"] = [("for (int i = 0; i < LIGHT_COUNT; i++) {", "for (int i = 0; i < 0; i++) {"), ("for (int i = 0; i < 8; i++) {", "for (int i = 0; i < 0; i++) {")],
        ["env"] = [("vec3 env = skyColor(reflect(-v, n))", "vec3 env = vec3(0.0) * dot(n, v)")],
        ["fresnel"] = [("float fres = pow(1.0 - max(dot(n, v), 0.0), 5.0);", "float fres = 0.5;")],
        ["specular"] = [("specular += sun * pow(max(dot(n, h), 0.0), shininess) * specStrength * step(0.0, ndl);", "")],
        ["shadow"] = [("(ndl > 0.0 ? sunShadow(p, n) : 1.0)", "1.0")],
        ["fog"] = [("return mix(toLinear(uFogColor), c, f);", "return c;")],
        ["present"] = [("fragColor = vec4(present(applyFog(c, vWorldPos)), a);", "fragColor = vec4(applyFog(c, vWorldPos), a);")],
        ["flat"] = [("vec3 n = faceNormal();", "fragColor = vec4(albedo.rgb, 1.0); return;\n vec3 n = faceNormal();")],
    };

    public static void Leave(string names)
    {
        var edits = names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .SelectMany(n => Parts.TryGetValue(n, out var e) ? e : throw new ArgumentException($"No shader part \"{n}\"; there are {string.Join(", ", Parts.Keys)}."))
            .ToArray();
        ProgramVariants.Experiment = src =>
        {
            foreach (var (from, to) in edits) src = src.Replace(from, to, StringComparison.Ordinal);
            return src;
        };
        Console.WriteLine($"render: the mesh programs without {names}");
    }
}
