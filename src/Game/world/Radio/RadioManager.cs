/*
 * Turns button presses into calls on an internet radio player, and the player's events back into
 * label texts and noise. PlayChannel is the one way into playback: NextChannel and PrevChannel
 * only work out an index for it, and currentIndex records the choice, with -1 for none. The
 * buffering and audio events, subscribed in Awake and released in OnDestroy, then move the status
 * on, while Update polls the player for the song title.
 */
using Platform;
using Platform.Audio;
using Platform.Services.Radio;
using Platform.UI;

namespace Game.Ambience.Radio;

/// <summary>
/// The radio panel's logic over the internet radio player: a channel list with play, next, previous and stop, a
/// volume, a looping noise while a station loads or buffers, and the channel, song and status labels. Without a
/// player in the scene it does nothing.
/// </summary>
public sealed class RadioManager : Behaviour
{
    public const string NoChannel = "Kanal: -";
    public const string NoSong = "Şarkı: -";
    public const string Off = "Radyo kapalı";
    public const string Loading = "Yükleniyor...";
    public const string Buffering = "Buffering...";
    public const string Playing = "Çalıyor";
    public const string UnknownSong = "Bilinmeyen Şarkı";

    public InternetRadioPlayer? player;
    public List<RadioChannel> channels = new();
    public Label? channelNameText;
    public Label? songNameText;
    public Label? statusText;
    public Slider? volumeSlider;
    public float defaultVolume = 1f;
    public AudioSource? extraAudioSource;
    public AudioSource? effectSource;
    public AudioClip? loadingClip;
    public int currentIndex = -1;

    protected override void Awake()
    {
        player ??= FindObjectOfType<InternetRadioPlayer>();
        if (volumeSlider != null)
        {
            volumeSlider.Value = defaultVolume;
            // Runs after the player lookup so that the default volume reaches the player as well
            // as the extra source.
            SetVolume(defaultVolume);
        }
        ShowIdle();
        if (player == null)
        {
            Log.Warn("[RadioManager] İnternet radyo oynatıcısı bulunamadı.");
            return;
        }
        player.BufferingStarted += OnBufferingStart;
        player.BufferingEnded += OnBufferingEnd;
        player.AudioStarted += OnAudioStart;
    }

    protected override void OnDestroy()
    {
        if (player == null) return;
        // A player that outlives this panel would otherwise go on calling its handlers.
        player.BufferingStarted -= OnBufferingStart;
        player.BufferingEnded -= OnBufferingEnd;
        player.AudioStarted -= OnAudioStart;
    }

    public void PlayChannel(int index)
    {
        if (player == null || index < 0 || index >= channels.Count) return;
        // A bad index has already been refused, so it leaves the current station playing.
        player.Stop();
        SetText(statusText, Loading);
        StartNoise();
        var ch = channels[index];
        player.Station = new RadioStation(ch.channelName, ch.channelUrl, RadioAudioFormat.MP3);
        player.Play();
        currentIndex = index;
        SetText(channelNameText, "Kanal: " + ch.channelName);
        Log.Info("Radyo açıldı: " + ch.channelName);
    }

    public void NextChannel()
    {
        // With nothing chosen, currentIndex is -1 and the sum is 0, the first channel; from the
        // last of 4, (3 + 1) % 4 wraps to 0.
        if (channels.Count > 0) PlayChannel((currentIndex + 1) % channels.Count);
    }

    public void PrevChannel()
    {
        // Adding Count first keeps the left side of % from going negative at the first channel:
        // with 4 channels and index 0, (4 + 0 - 1) % 4 gives 3, the last.
        if (channels.Count > 0) PlayChannel((channels.Count + currentIndex - 1) % channels.Count);
    }

    public void StopRadio()
    {
        if (player == null) return;
        player.Stop();
        currentIndex = -1;
        ShowIdle();
        StopNoise();
    }

    public void SetVolume(float v)
    {
        if (player != null) player.Volume = v;
        if (extraAudioSource != null) extraAudioSource.Volume = v;
    }

    public void OnBufferingStart(string station, int value)
    {
        SetText(statusText, Buffering);
        StartNoise();
    }

    public void OnBufferingEnd(string station, int value)
    {
        SetText(statusText, Playing);
        StopNoise();
    }

    public void OnAudioStart(string station, int value)
    {
        SetText(statusText, Playing);
        StopNoise();
    }

    protected override void Update()
    {
        // While nothing plays the song label is left alone, so the idle text from ShowIdle stays.
        if (player == null || !player.IsAlive || !player.IsPlaying) return;
        var info = player.CurrentRecord?.Info;
        SetText(songNameText, "Şarkı: " + (string.IsNullOrWhiteSpace(info) ? UnknownSong : info));
    }

    void StartNoise()
    {
        if (effectSource == null || loadingClip == null) return;
        effectSource.Clip = loadingClip;
        effectSource.Loop = true;
        // PlayChannel and a following buffering event both come here; the test lets a noise
        // already running go on instead of starting over.
        if (!effectSource.IsPlaying) effectSource.Play();
    }

    void StopNoise()
    {
        if (effectSource != null && effectSource.IsPlaying) effectSource.Stop();
    }

    void ShowIdle()
    {
        SetText(channelNameText, NoChannel);
        SetText(songNameText, NoSong);
        SetText(statusText, Off);
    }

    static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
