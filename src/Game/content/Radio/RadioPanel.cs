using System.Numerics;
using Game.Ambience.Media;
using Game.Ambience.Radio;
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.Services.Radio;
using Platform.UI;

namespace Game.Content.Radio;

/// <summary>
/// The radio on the driving screen: the internet radio player with its noise source, and a small panel with the
/// channel, song and status lines, previous, play, next and stop, and the volume.
/// </summary>
public static class RadioPanel
{
    public const string PanelName = "RadioPanel";
    public const string PlayerName = "Radio";
    public const string PrevButton = "RadioPrev", PlayButton = "RadioPlay", NextButton = "RadioNext", StopButton = "RadioStop";
    public const string VolumeName = "RadioVolume";
    public const int ChannelCount = 6;

    public static RadioManager Add(Transform hud)
    {
        var playerGo = new GameObject(PlayerName);
        playerGo.AddComponent<InternetRadioPlayer>();
        var noise = playerGo.AddComponent<AudioSource>();
        noise.PlayOnAwake = false;
        noise.SpatialBlend = 0f;
        noise.Volume = 0.35f;

        var panel = DefaultControls.CreatePanel(hud, PanelName, new Color(0.05f, 0.07f, 0.1f, 0.72f));
        panel.RectTransform.Place(new Vector2(1, 1), new Vector2(-12, -86), new Vector2(250, 150), new Vector2(1, 1));
        Label Line(string name, float y, float size, Color color)
        {
            var l = DefaultControls.CreateLabel(panel.Transform, name, "", size, color);
            l.RectTransform.Place(new Vector2(0, 1), new Vector2(10, y), new Vector2(230, 22), new Vector2(0, 1));
            l.WordWrap = false;
            l.Overflow = TextOverflow.Ellipsis;
            // Station titles are shown as sent, never read as markup.
            l.RichText = false;
            return l;
        }
        var channel = Line("Channel", -6, 16, Color.white);
        var song = Line("Song", -28, 14, new Color(0.85f, 0.9f, 1f));
        var status = Line("Status", -50, 13, new Color(1f, 0.85f, 0.45f));

        // Set before it wakes: the manager reads its references when it is created.
        panel.GameObject.SetActive(false);
        var mgr = panel.GameObject.AddComponent<RadioManager>();
        mgr.channelNameText = channel;
        mgr.songNameText = song;
        mgr.statusText = status;
        mgr.effectSource = noise;
        mgr.loadingClip = Noise();
        for (int i = 1; i <= ChannelCount; i++)
            mgr.channels.Add(new RadioChannel { channelName = "Radyo " + i, channelUrl = MediaAddresses.Stream(i) });

        Button Key(int i, string name, string text)
        {
            var b = DefaultControls.CreateButton(panel.Transform, name, text);
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(10 + i * 58, -76), new Vector2(52, 34), new Vector2(0, 1));
            return b;
        }
        Key(0, PrevButton, "◀").OnClick.AddPersistentListener(mgr.PrevChannel);
        // Play starts the list from its first channel; next and previous move on from there.
        Key(1, PlayButton, "Çal").OnClick.AddPersistentListener(mgr.PlayChannel, 0);
        Key(2, NextButton, "▶").OnClick.AddPersistentListener(mgr.NextChannel);
        Key(3, StopButton, "Dur").OnClick.AddPersistentListener(mgr.StopRadio);
        var volume = DefaultControls.CreateSlider(panel.Transform, VolumeName, 0f, 1f, 1f);
        volume.RectTransform.Place(new Vector2(0, 1), new Vector2(10, -114), new Vector2(230, 28), new Vector2(0, 1));
        volume.OnValueChanged.AddPersistentListener(mgr.SetVolume);
        mgr.volumeSlider = volume;
        panel.GameObject.SetActive(true);
        return mgr;
    }

    /// <summary>A second of soft hiss for the gaps between stations.</summary>
    static AudioClip Noise()
    {
        uint state = 0x9E3779B9;
        return AudioClip.Generate("RadioNoise", 1f, _ =>
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f - 1f) * 0.25f;
        }, 22050);
    }
}
