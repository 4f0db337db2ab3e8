/*
 * Repaints the KX_VehicleUpgrade_Paint slots below its object, switched-off ones included, through
 * each slot's UpdatePaint, which also stores the colour.
 */
using Game.Customization.Paint;
using Platform;

namespace Game.Customization.Palette;

/// <summary>The root-name paint slots under it, painted together.</summary>
public sealed class KX_VehicleUpgrade_PaintManager : Behaviour
{
    public const string SlotName = "Paint_1";

    public KX_VehicleUpgrade_Paint[] paints = [];

    public void Initialize()
    {
        // The slots are collected anew on each call, so ones added since are painted too.
        paints = GetComponentsInChildren<KX_VehicleUpgrade_Paint>(true);
        // UpdatePaint writes back what was read, so a key with no stored colour holds grey
        // afterwards.
        foreach (var p in paints) p.UpdatePaint(colorUygula.GetPackedColor(p.Key, KX_VehicleUpgrade_Paint.Grey));
    }

    public void Paint(Color newColor)
    {
        paints = GetComponentsInChildren<KX_VehicleUpgrade_Paint>(true);
        foreach (var p in paints) p.UpdatePaint(newColor);
    }

    /// <summary>What the editor does on reset: the "Paint_1" slot, made when missing.</summary>
    public void Reset()
    {
        var slot = Transform.Find(SlotName);
        if (slot == null)
        {
            var go = new GameObject(SlotName) { Layer = GameObject.Layer };
            go.Transform.SetParent(Transform, false);
            slot = go.Transform;
            slot.GameObject.AddComponent<KX_VehicleUpgrade_Paint>();
        }
        var paint = slot.GameObject.GetComponent<KX_VehicleUpgrade_Paint>();
        // An existing slot object is taken as it is, so one without the paint component leaves the
        // list empty.
        paints = paint != null ? [paint] : [];
    }
}
