using Platform;

namespace Game.Flow.Menu;

// The get-out flow looks this type up by its lower-case name.
#pragma warning disable CS8981

/// <summary>
/// The gameplay scene's set of six camera objects, switched on or off together by the settings panel and by the
/// get-out flow, which finds this type and <see cref="oncam"/> by name; both names stay as they are.
/// </summary>
public sealed class camlar : Behaviour
#pragma warning restore CS8981
{
    public const int Count = 6;
    /// <summary>The object carrying the set, which the settings panel finds by this tag.</summary>
    public const string SetTag = "cam";

    public GameObject?[] cam = new GameObject?[Count];

    public void oncam() => SetAll(true);

    public void falsecam() => SetAll(false);

    void SetAll(bool active)
    {
        // Only the first six count; a short list or an empty entry is skipped.
        for (int i = 0; i < Count && i < cam.Length; i++)
            if (cam[i] != null) cam[i]!.SetActive(active);
    }
}
