/*
 * Builds an outdoor video screen and the HUD bar that controls it. Build makes the posts, frame
 * and picture, then gives two players the same texture and audio source, so either can fill the
 * one screen. AddBar makes the address field and a play button that goes through a manager on the
 * bar, then looks up the screen's control in the scene for the remaining buttons. Build therefore
 * has to run before AddBar.
 */
using System.Numerics;
using Game.Ambience.Video;
using Game.Content.Weather;
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.Services.Video;
using Platform.UI;

namespace Game.Content.Video;

/// <summary>
/// A video screen on posts in a square (the control tagged "youtubemanager" with its online player, a custom
/// player beside it, sound from the screen), and the HUD's address field (tagged "urltag") with its buttons.
/// </summary>
public static class VideoScreen
{
    public const string Name = "VideoScreen";
    public const string FieldName = "VideoUrlField";
    public const string PlayButton = "VideoPlay", FromTenButton = "VideoFrom10", ListButton = "VideoList",
        PreloadButton = "VideoPreload", CustomButton = "VideoCustom";
    /// <summary>
    /// 320 by 180 is 16:9, the same shape as the 8.8 by 4.95 picture box, so the image is not
    /// stretched; change both together.
    /// </summary>
    public const int TextureWidth = 320, TextureHeight = 180;

    public static YoutubeDemoScript Build(Transform parent, Vector3 position, float yawDeg)
    {
        var go = new GameObject(Name) { Tag = AmbienceTags.VideoManager };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Rotation.Euler(0f, yawDeg, 0f);
        var frame = Shapes.Lit("ScreenFrame", new Color(0.1f, 0.1f, 0.12f), 0.5f);
        Shapes.Box(go.Transform, "PostLeft", new Vector3(-4.6f, 2.5f, 0.1f), new Vector3(0.3f, 5f, 0.3f), frame);
        Shapes.Box(go.Transform, "PostRight", new Vector3(4.6f, 2.5f, 0.1f), new Vector3(0.3f, 5f, 0.3f), frame);
        Shapes.Box(go.Transform, "Frame", new Vector3(0f, 5f, 0.12f), new Vector3(9.4f, 5.4f, 0.2f), frame);

        var texture = new RenderTexture(TextureWidth, TextureHeight) { Name = "VideoScreenTexture" };
        var picture = new Material(Shaders.Unlit) { Name = "VideoScreenPicture", Color = Color.white, MainTexture = texture };
        // The picture's front lies at z -0.025 and the frame's at 0.02, so the picture stands
        // 0.045 proud and is seen from the local -Z side. Its edge at x 4.4 clears the posts,
        // which begin at 4.45.
        Shapes.Box(go.Transform, "Picture", new Vector3(0f, 5f, 0f), new Vector3(8.8f, 4.95f, 0.05f), picture);

        var sound = go.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.SpatialBlend = 1f;
        sound.MinDistance = 6f;
        sound.MaxDistance = 45f;
        // Linear rolloff fades from full volume at 6 m to silence at 45 m, about half at 25.5 m.
        sound.RolloffMode = AudioRolloffMode.Linear;
        var player = go.AddComponent<OnlineVideoPlayer>();
        player.TargetTexture = texture;
        player.AudioSource = sound;

        var custom = new GameObject("CustomPlayer").AddComponent<OnlineVideoCustomPlayer>();
        custom.Transform.SetParent(go.Transform, false);
        custom.TargetTexture = texture;
        custom.AudioSource = sound;
        return go.AddComponent<YoutubeDemoScript>();
    }

    /// <summary>The address field and the buttons over the screen's control, under the suspension button.</summary>
    public static void AddBar(Transform hud)
    {
        var bar = DefaultControls.CreateRect("VideoBar", hud);
        bar.Place(new Vector2(0, 1), new Vector2(16, -58), new Vector2(490, 34), new Vector2(0, 1));
        var field = DefaultControls.CreateInputField(bar, FieldName, "Video adresi");
        field.GameObject.Tag = AmbienceTags.UrlField;
        field.RectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(170, 34), new Vector2(0, 1));
        float x = 174;
        // Each call places its button at the captured x and moves x on by 62, so call order is
        // left-to-right order. Five buttons start at 174 and end at 422 + 58 = 480, within the
        // bar's 490.
        Button Key(string name, string text)
        {
            var b = DefaultControls.CreateButton(bar, name, text);
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(x, 0), new Vector2(58, 34), new Vector2(0, 1));
            b.GetComponentInChildren<Label>()!.FontSize = 14;
            x += 62;
            return b;
        }
        var manager = bar.GameObject.AddComponent<YoutubePlayerManager>();
        Key(PlayButton, "▶").OnClick.AddPersistentListener(manager.playrul);
        // The screen is built with the city, before the HUD.
        var control = EngineObject.FindObjectOfType<YoutubeDemoScript>(includeInactive: true);
        // Without a screen in the scene the bar keeps just the field and the play button, since
        // the other four need the control as their listener's target.
        if (control == null) return;
        Key(FromTenButton, "10 sn").OnClick.AddPersistentListener(control.PlayFromUrlFieldStartingAt);
        Key(ListButton, "Liste").OnClick.AddPersistentListener(control.PlayCustomPlaylist);
        Key(PreloadButton, "Yükle").OnClick.AddPersistentListener(control.PreLoadTheVideoOnly);
        Key(CustomButton, "Özel").OnClick.AddPersistentListener(control.LoadUrlForACustomPlayer);
    }
}
