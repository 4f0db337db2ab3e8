/*
 * Puts a holder object between each front door and its window glass, so the glass follows the door
 * while keeping its place in the world. Start launches a coroutine that waits bindDelayFrames
 * frames and then binds both pairs; BindBothNow does the same at once. Each Pair remembers the
 * window's former parent and sibling index, which Unbind uses to put it back before it destroys
 * the holder.
 */
using System.Collections;
using System.Numerics;
using Platform;

namespace Game.Vehicle.Doors;

/// <summary>
/// Keeps each front door's window glass under a holder object inside the door, so the glass swings with the
/// door. Binding twice finds the holder by its name and makes no second one.
/// </summary>
public sealed class DoorWindowHardBind : Behaviour
{
    public sealed class Pair : IEngineCloneable
    {
        public const string HolderPrefix = "__WindowHolder_";
        const string LogTag = "[DoorWindowHardBind] '";

        public string name = "Left / Right";
        public Transform? door;
        public Transform? window;
        public bool neutralizeParentScale;
        public Transform? holder;
        public Transform? originalParent;
        public int originalSiblingIndex = -1;
        public bool isBound;

        public void BindNow(bool log)
        {
            var world = door?.World ?? window?.World ?? World.Current;
            if (door == null || window == null)
            {
                if (log) world?.Log.Add(LogLevel.Warning, LogTag + name + "' kapı veya cam atanmadı.");
                return;
            }
            var parent = window.Parent;
            // The window counts as bound when its parent has the holder's name and sits directly
            // under this door. Returning here leaves originalParent untouched; recording it again
            // would store the holder itself as the parent to go back to.
            if (parent != null && parent.GameObject.Name == HolderPrefix + window.GameObject.Name && parent.Parent == door)
            {
                holder = parent;
                isBound = true;
                if (log) world!.Log.Add(LogLevel.Info, LogTag + name + "' zaten bağlı.");
                return;
            }
            originalParent = parent;
            originalSiblingIndex = window.GetSiblingIndex();
            var go = new GameObject(window.World, HolderPrefix + window.GameObject.Name) { Layer = window.GameObject.Layer };
            go.Transform.SetPositionAndRotation(window.Position, window.Rotation);
            go.Transform.LocalScale = Vector3.One;
            go.Transform.SetParent(door, true);
            if (neutralizeParentScale)
            {
                var s = door.LossyScale;
                // Cancels the door's scale: a door scaled (2, 1, 1) gives the holder (0.5, 1, 1).
                // This has to come before the window is parented, since a later change of the
                // holder's scale would resize the glass.
                go.Transform.LocalScale = new Vector3(Inverse(s.X), Inverse(s.Y), Inverse(s.Z));
            }
            holder = go.Transform;
            window.SetParent(holder, true);
            isBound = true;
            if (log) world!.Log.Add(LogLevel.Info, LogTag + name + "' bağlandı: " + window.GameObject.Name + " -> " + holder.GameObject.Name + " -> " + door.GameObject.Name);
        }

        /// <summary>
        /// A scale within 1e-6 of zero has no usable inverse, so 10000 stands in and no infinity
        /// reaches the transform.
        /// </summary>
        static float Inverse(float v) => MathF.Abs(v) < 1e-6f ? 10000f : 1f / v;

        public void Unbind(bool log)
        {
            if (!isBound || window == null) return;
            var world = window.World;
            // The window leaves the holder before the holder is destroyed, or it would be
            // destroyed along with it. If the former parent is gone, the window goes to the scene
            // root.
            window.SetParent(originalParent != null && originalParent.IsAlive ? originalParent : null, true);
            if (originalSiblingIndex >= 0) window.SetSiblingIndex(originalSiblingIndex);
            if (holder != null) Destroy(holder.GameObject);
            holder = null;
            isBound = false;
            if (log) world.Log.Add(LogLevel.Info, LogTag + name + "' unbind edildi.");
        }

        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map)
        {
            // The memberwise copy still points at the source car's transforms, so each one is
            // mapped to its counterpart in the clone.
            var copy = (Pair)MemberwiseClone();
            copy.door = map(door) as Transform;
            copy.window = map(window) as Transform;
            copy.holder = map(holder) as Transform;
            copy.originalParent = map(originalParent) as Transform;
            return copy;
        }
    }

    public Pair right = new() { name = "Right" };
    public Pair left = new() { name = "Left" };
    public bool bindOnStart = true;
    public int bindDelayFrames = 1;

    protected override void Start()
    {
        if (bindOnStart) StartCoroutine(BindLater());
    }

    IEnumerator BindLater()
    {
        // A count of zero or less skips the wait and goes straight to binding.
        for (int i = 0; i < bindDelayFrames; i++) yield return null;
        BindBothNow();
    }

    public void BindBothNow()
    {
        right.BindNow(true);
        left.BindNow(true);
    }

    public void UnbindBoth()
    {
        right.Unbind(true);
        left.Unbind(true);
    }
}
