using System.Numerics;
using Game.Vehicle.Horn;
using Platform;
using Platform.Audio;
using Platform.UI;

namespace Game.Content.Horn;

/// <summary>What every car template carries for its horn: the emitter on the root (key H) and a hold-to-sound button on the HUD.</summary>
public static class HornParts
{
    public const string ButtonName = "HornButton";

    public static void Add(GameObject root, Transform hud)
    {
        var clip = HornSound.Clip();
        var emitter = root.AddComponent<CarHornEmitter_Net>();
        emitter.hornClip = clip;

        var button = DefaultControls.CreateButton(hud, ButtonName, "Korna");
        button.RectTransform.Place(new Vector2(1, 0), new Vector2(-16, 150), new Vector2(140, 64), new Vector2(1, 0));
        // The button's own horn is a plain 2D sound: the owner hears it the same wherever the camera is.
        var source = button.GameObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        source.Volume = 0.9f;
        button.GameObject.AddComponent<HornController_Net>().hornAudioSource = source;
    }
}
