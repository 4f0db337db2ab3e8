/*
 * Sets a property or field by reflection when its exact name is not known. TrySet first tries the
 * candidates in order by exact name, then looks for a field whose name merely contains one, and
 * IsAssignable guards each write against a value of the wrong type. The result is false when the
 * target is null or nothing fits.
 */
using System.Reflection;

namespace Game.Graphics;

/// <summary>Writes a pipeline setting by one of its likely names, so one panel fits pipelines that name them differently.</summary>
public static class RenderCompat
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static bool TrySet(object? target, object? value, params string[] candidates)
    {
        if (target == null) return false;
        var type = target.GetType();
        foreach (var name in candidates)
        {
            var prop = type.GetProperty(name, Instance);
            if (prop != null && prop.CanWrite && prop.GetIndexParameters().Length == 0 && IsAssignable(prop.PropertyType, value))
            {
                prop.SetValue(target, value);
                return true;
            }
            var field = type.GetField(name, Instance);
            if (field != null && IsAssignable(field.FieldType, value))
            {
                field.SetValue(target, value);
                return true;
            }
        }
        // Looser second pass, reached only when no exact name fitted; the first matching field
        // wins, so a short candidate could hit an unintended one.
        foreach (var field in type.GetFields(Instance))
            foreach (var name in candidates)
            {
                // TrimStart removes any run of the characters m and _, not the prefix "m_":
                // "m_SupportsHDR" becomes "SupportsHDR", but "maxAdditionalLightsCount" becomes
                // "axAdditionalLightsCount", which is still found as a substring.
                var rest = name.TrimStart('m', '_');
                if (rest.Length > 0 && field.Name.Contains(rest, StringComparison.OrdinalIgnoreCase) && IsAssignable(field.FieldType, value))
                {
                    field.SetValue(target, value);
                    return true;
                }
            }
        return false;
    }

    /// <summary>
    /// Numbers are not widened: an int does not fit a float member, so callers must pass the exact
    /// type. Null fits reference types and nullable values.
    /// </summary>
    public static bool IsAssignable(Type type, object? value)
    {
        if (value == null) return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        if (type.IsInstanceOfType(value)) return true;
        return type.IsEnum && Enum.IsDefined(type, value);
    }
}
