using System.Numerics;
using Game.Ambience.Music;
using Platform;
using Platform.Audio;
using Platform.Physics;

namespace Game.Content.Music;

/// <summary>
/// Music in a square: a loudspeaker post playing two generated tunes in turn, heard within the square's zone only
/// and faded as the listener comes and goes.
/// </summary>
public static class MusicZone
{
    public const string Name = "MusicZone";

    public static MobileMusicZonePlaylist Build(Transform parent, Vector3 position, float zoneSize)
    {
        var go = new GameObject(Name) { Layer = Layers.IgnoreRaycast };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        var zone = go.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0f, 3f, 0f);
        zone.Size = new Vector3(zoneSize, 8f, zoneSize);
        var music = go.AddComponent<MobileMusicZonePlaylist>();
        music.Reset();
        music.tracks = [Tune("Meydan 1", 110f, [0, 4, 7, 12, 7, 4, 2, 5, 9, 5], 18f), Tune("Meydan 2", 147f, [0, 3, 7, 10, 12, 10, 7, 3], 14f)];
        music.baseVolume = 0.6f;
        music.innerRadius = 8f;
        music.maxRadius = 40f;
        music.useZoneCollider = true;
        music.zoneCollider = zone;
        go.SetActive(true);
        var speaker = Shapes.Lit("Speaker", new Color(0.12f, 0.12f, 0.14f), 0.4f);
        Shapes.Box(go.Transform, "Post", new Vector3(0f, 1.5f, 0f), new Vector3(0.2f, 3f, 0.2f), speaker);
        Shapes.Box(go.Transform, "Box", new Vector3(0f, 3.2f, 0f), new Vector3(0.7f, 0.9f, 0.5f), speaker);
        return music;
    }

    /// <summary>A plucked arpeggio over a root note, steps in semitones, a note every quarter second.</summary>
    static AudioClip Tune(string name, float root, int[] steps, float seconds) => AudioClip.Generate(name, seconds, t =>
    {
        const float beat = 0.25f;
        int n = (int)(t / beat);
        float local = t - n * beat;
        float f = root * MathF.Pow(2f, steps[n % steps.Length] / 12f);
        float pluck = MathF.Exp(-local * 9f) * MathF.Min(1f, local / 0.004f);
        float bass = 0.25f * MathF.Sin(2f * MathF.PI * root / 2f * t);
        return 0.35f * pluck * (MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(4f * MathF.PI * f * t)) + bass * 0.5f;
    }, 22050);
}
