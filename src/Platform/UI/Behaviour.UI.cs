namespace Platform;

public abstract partial class Behaviour
{
    /// <summary>Called when the size of this object's UI rectangle changed (by its anchors, its parent or a layout).</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }
}
