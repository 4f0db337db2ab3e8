/*
 * Copies objectToSpawn at the marker's position and rotation and schedules the copy's removal
 * after destroyTime seconds.
 */
using Platform;

namespace Game.Flow.Menu;

#pragma warning disable CS8981

/// <summary>A button that drops a temporary ramp where the scene's "ramp" marker stands.</summary>
public sealed class rampa : Behaviour
#pragma warning restore CS8981
{
    public const string MarkerTag = "ramp";

    public GameObject? objectToSpawn;
    public float destroyTime = 4f;

    public void ramp() => SpawnObject();

    public void SpawnObject()
    {
        // The tag is checked before the search, so an undefined tag ends in the same warning as a
        // missing marker.
        var marker = World.Tags.IsDefined(MarkerTag) ? GameObject.FindWithTag(MarkerTag) : null;
        if (objectToSpawn == null || marker == null)
        {
            Log.Warn("objectToSpawn veya spawnTarget atanmadı!");
            return;
        }
        var copy = Instantiate(objectToSpawn, marker.Transform.Position, marker.Transform.Rotation);
        // Each press makes its own copy with its own timer, so several ramps can stand at once.
        Destroy(copy, destroyTime);
    }
}
