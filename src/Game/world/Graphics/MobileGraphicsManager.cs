using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Graphics;

/// <summary>Three quality buttons: the engine's quality level, shadow distance and shader detail limit, shown and stored.</summary>
public sealed class MobileGraphicsManager : Behaviour
{
    public const string Key = "GraphicsQuality";
    public const int DefaultLevel = 1;

    public Button? lowButton, mediumButton, highButton;
    public Label? graphicsText;

    static readonly (float shadow, int lod, string label)[] Levels =
    [
        (0f, 200, "Grafik: Düşük"),
        (40f, 300, "Grafik: Orta"),
        (80f, 600, "Grafik: Yüksek"),
    ];

    protected override void Start()
    {
        SetQuality(PlayerPrefs.GetInt(Key, DefaultLevel));
        lowButton?.OnClick.AddListener(() => SetQuality(0));
        mediumButton?.OnClick.AddListener(() => SetQuality(1));
        highButton?.OnClick.AddListener(() => SetQuality(2));
    }

    public void SetQuality(int level)
    {
        // The engine clamps a level it does not have; the stored value stays what was asked.
        QualitySettings.Of(World).SetLevel(level);
        PlayerPrefs.SetInt(Key, level);
        World.Prefs.Save();
        if (level is >= 0 and <= 2)
        {
            var (shadow, lod, label) = Levels[level];
            QualitySettings.Of(World).ShadowDistance = shadow;
            Shader.GlobalMaximumLOD = lod;
            if (graphicsText != null) graphicsText.Text = label;
        }
        World.Log.Add(LogLevel.Info, "Grafik seviyesi ayarlandı: " + level);
    }
}
