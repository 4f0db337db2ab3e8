/*
 * Copies a GameObject with its components and children in two passes. CloneTree first builds the
 * new tree and records which copy stands for which source object. CopyFields then fills the
 * components, when references into the tree can already be looked up. OnCloned calls follow, then
 * parent and pose, all inside one lifecycle batch. The map and the pair list live for one
 * Instantiate call, while field lists are cached by type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Platform;

/// <summary>A field value that knows how to copy itself for a cloned object (events with scene-bound listeners).</summary>
public interface IEngineCloneable
{
    object CloneFor(Func<EngineObject?, EngineObject?> map);
}

/// <summary>
/// Copies an object tree: every component's fields are copied, references into the copied tree are pointed at the
/// copies, lists and arrays are copied, delegates (run-time listeners) are not. Names are kept as they are.
/// </summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>
    /// Passing a component clones its whole GameObject and returns the matching component of the
    /// copy. A given parent picks the world; without one it is the current world, and the
    /// original's own world last.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldStays)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed) throw new ArgumentException("Cannot instantiate a destroyed object.");
        var world = parent?.World ?? World.Current ?? original.World;
        using var _ = world.Enter();

        GameObject sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot instantiate {original.GetType().Name}."),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // The batch stays open until fields, parent and pose are set, and the finally block closes
        // it even when a step throws.
        world.Lifecycle.BeginBatch();
        GameObject cloneRoot;
        try
        {
            var pairs = new List<(GameObject src, GameObject dst)>();
            cloneRoot = CloneTree(world, sourceRoot, null, map, pairs);

            Func<EngineObject?, EngineObject?> mapper = o => o is not null && map.TryGetValue(o, out var m) ? m : o;
            // Source and copy are paired by index, which holds only while CloneTree adds one
            // component per source component, in the same order.
            foreach (var (src, dst) in pairs)
                for (int i = 0; i < src._components.Count; i++)
                    CopyFields(src._components[i], dst._components[i], mapper);
            // A separate loop, so OnCloned finds the fields of the whole tree already copied.
            foreach (var (_, dst) in pairs)
                foreach (var c in dst._components)
                    world.Guard(() => c.OnCloned(mapper));

            var t = cloneRoot.Transform;
            if (parent != null)
            {
                t.SetParent(parent, worldStays);
            }
            else if (sourceRoot.Transform.Parent != null && !sourceRoot.IsAsset)
            {
                // The copied local pose was relative to a parent the clone does not have, so a
                // scene object takes over its world pose: local x 1 under an unrotated, unscaled
                // parent at x 10 puts the clone at x 11. Assets keep their local values.
                t.SetPositionAndRotation(sourceRoot.Transform.Position, sourceRoot.Transform.Rotation);
                t.LocalScale = sourceRoot.Transform.LossyScale;
            }
            if (position.HasValue) t.Position = position.Value;
            if (rotation.HasValue) t.Rotation = rotation.Value;
        }
        finally
        {
            world.Lifecycle.EndBatch();
        }

        return original switch
        {
            GameObject => (T)(EngineObject)cloneRoot,
            Component c => (T)map[c],
            _ => throw new InvalidOperationException(),
        };
    }

    static GameObject CloneTree(World world, GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(GameObject, GameObject)> pairs)
    {
        var dst = new GameObject(world, src.Name);
        map[src] = dst;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst._activeSelf = src._activeSelf;

        // The first component is always the transform; a UI transform replaces the plain one.
        var st = src.Transform;
        if (st.GetType() != typeof(Transform)) dst.AddComponent(st.GetType());
        var dt = dst.Transform;
        dt.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        dt.LocalScale = st.LocalScale;
        map[st] = dt;
        if (parent != null)
        {
            // The link is written directly, which keeps the local pose set above, so the parent's
            // stale marks have to be made by hand.
            dt._parent = parent;
            parent._children.Add(dt);
            parent.MarkUiStale();
            parent.MarkHitStale();
        }

        for (int i = 1; i < src._components.Count; i++)
        {
            var sc = src._components[i];
            var dc = dst.AddComponent(sc.GetType());
            map[sc] = dc;
        }
        pairs.Add((src, dst));
        // Destroyed children are left out; a reference to one finds no map entry and keeps its old
        // target.
        foreach (var child in st._children)
            if (!child._destroyed) CloneTree(world, child.GameObject, dt, map, pairs);
        return dst;
    }

    /// <summary>
    /// Walks up the base types one at a time, because reflection on a derived type leaves out
    /// private fields of its bases; DeclaredOnly keeps a field from being listed twice. The walk
    /// ends at the engine's base classes, so state such as a transform's parent and children is not
    /// overwritten.
    /// </summary>
    static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(Transform)
                        && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    static void CopyFields(Component src, Component dst, Func<EngineObject?, EngineObject?> map)
    {
        // Enabled is copied separately because FieldsOf stops before Behaviour.
        if (src is Behaviour sb && dst is Behaviour db) db.EnabledNoNotify = sb.Enabled;
        foreach (var f in FieldsOf(src.GetType()))
        {
            if (f.IsInitOnly && f.FieldType.IsValueType) { f.SetValue(dst, f.GetValue(src)); continue; }
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
        }
    }

    /// <summary>
    /// Case order matters: an engine reference is mapped, never copied, and an IEngineCloneable
    /// decides for itself before the array and collection rules apply. Two fields that share one
    /// list end up with two lists, since earlier copies are not remembered.
    /// </summary>
    static object? CopyValue(object? value, Type declared, Func<EngineObject?, EngineObject?> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map(eo);
            case Delegate: return null; // run-time listeners stay with the original
            case IEngineCloneable c: return c.CloneFor(map);
            case Array arr:
            {
                // Clone is shallow, which is enough for value elements. Otherwise an array of a
                // tree child, an outside object and null becomes the child's copy, the same
                // outside object and null.
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), typeof(object), map), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            // Matches List itself, not classes derived from it, which fall through to the shared
            // case. A delegate item becomes a null entry, so the count stays the same.
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var dst = (IList)Activator.CreateInstance(type, src.Count)!;
                foreach (var item in src) dst.Add(CopyValue(item, typeof(object), map));
                return dst;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)value;
                var dst = (IDictionary)Activator.CreateInstance(type)!;
                // Keys are carried over as they are; only the values are mapped or copied.
                foreach (DictionaryEntry e in src) dst[e.Key] = CopyValue(e.Value, typeof(object), map);
                return dst;
            }
        }
        return value; // other classes are shared assets (materials, clips, curves)
    }
}
