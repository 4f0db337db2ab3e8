using System.Collections.Concurrent;
using System.Reflection;
using Platform;

namespace Game.Customization;

/// <summary>
/// Plays a clip once on an audio source component. The source is reached by its member names ("PlayOneShot"), so
/// wallets and shops work (silently) with any source the scene gives them, or none.
/// </summary>
public static class OneShot
{
    static readonly ConcurrentDictionary<Type, MethodInfo?> Methods = new();

    /// <summary>The first component of the object that can play clips once, or null.</summary>
    public static Component? SourceOn(GameObject go) =>
        go.GetComponents<Component>().FirstOrDefault(c => Method(c.GetType()) != null);

    public static void Play(Component? source, object? clip)
    {
        if (source == null || !source.IsAlive || clip == null) return;
        var m = Method(source.GetType());
        if (m != null && m.GetParameters()[0].ParameterType.IsInstanceOfType(clip)) m.Invoke(source, [clip]);
    }

    /// <summary>Plays the source's own clip (a box sound placed in the scene).</summary>
    public static void Play(Component? source)
    {
        if (source == null || !source.IsAlive) return;
        source.GetType().GetMethod("Play", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.Invoke(source, null);
    }

    static MethodInfo? Method(Type t) => Methods.GetOrAdd(t, static type =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == "PlayOneShot" && m.GetParameters().Length == 1));
}
