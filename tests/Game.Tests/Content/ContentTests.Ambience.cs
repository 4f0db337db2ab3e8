/*
 * Loads a city scene and checks that its radio, music zone, video screen, lamps and weather
 * objects exist with their references set. Components are found by type, tag or name, as the scene
 * built them, and are inspected without being operated. The world and host are the shared _w and
 * _host of this partial class, and the load and two steps must come before the lookups.
 */
using Game.Ambience.Lights;
using Game.Ambience.Music;
using Game.Ambience.Radio;
using Game.Ambience.Video;
using Game.Ambience.Weather;
using Game.Content.Lights;
using Game.Content.Video;
using Game.Content.Weather;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.Services;
using Platform.Services.Radio;
using Platform.Services.Video;
using Platform.UI;

namespace Game.Tests.Content;

/// <summary>The city's media and light content is wired as its components expect, in both gameplay scenes.</summary>
public partial class ContentTests
{
    /// <summary>
    /// The scenes get the same checks, so content added to one of them alone makes the others fail.
    /// </summary>
    [Theory]
    [InlineData("test")]
    [InlineData("OnlineScene")]
    [InlineData("DemoNight")]
    public void The_city_has_its_radio_panel_music_zone_video_screen_lights_and_weather_tuners(string scene)
    {
        _w.Run(() => _w.Scenes.LoadNow(scene));
        _host.Step(2);
        _w.Run(() =>
        {
            var radio = EngineObject.FindObjectOfType<RadioManager>()!;
            Assert.NotNull(radio.player);
            Assert.Equal(6, radio.channels.Count);
            // The prefix "http" also accepts addresses that begin with https.
            Assert.All(radio.channels, c => Assert.StartsWith("http", c.channelUrl));
            Assert.All(new object?[] { radio.channelNameText, radio.songNameText, radio.statusText, radio.volumeSlider, radio.effectSource, radio.loadingClip }, Assert.NotNull);
            // The radio must still show its off text two steps after the load, so it does not
            // start playing by itself.
            Assert.Equal(RadioManager.Off, radio.statusText!.Text);

            var music = EngineObject.FindObjectOfType<MobileMusicZonePlaylist>()!;
            Assert.Equal(2, music.tracks.Length);
            // The pattern covers three things at once: a null collider, one that is not a box, and
            // a box that is not a trigger would each fail here.
            Assert.True(music.useZoneCollider && music.zoneCollider is BoxCollider { IsTrigger: true });

            var control = GameObject.FindWithTag(AmbienceTags.VideoManager)!.GetComponent<YoutubeDemoScript>()!;
            Assert.NotNull(control.player!.TargetTexture);
            Assert.NotNull(control.player.AudioSource);
            Assert.NotNull(control.customPlayer);
            // Compares the wired field with the one found by tag, so a second input field in the
            // scene could not pass for the right one.
            Assert.Same(GameObject.FindWithTag(AmbienceTags.UrlField)!.GetComponent<InputField>(), control.urlInput);
            // The button stores its target method by name, and nameof keeps this check in step
            // with a rename of the method.
            Assert.Equal(nameof(YoutubePlayerManager.playrul), GameObject.Find(VideoScreen.PlayButton)!.GetComponent<Button>()!.OnClick.GetPersistentMethodName(0));

            var switcher = EngineObject.FindObjectOfType<SpotlightColorSwitcher>()!;
            Assert.Equal(3, switcher.Targets.Count);
            // There is one button for each palette colour, so a colour added to CityLights.Palette
            // needs a button too.
            Assert.Equal(CityLights.Palette.Length, switcher.colorButtons.Length);
            Assert.NotNull(switcher.onOffToggle);
            var lamps = EngineObject.FindObjectOfType<SliderEmissionController>()!;
            Assert.NotNull(lamps.slider);
            Assert.Single(lamps.materials);
            // These types need no more than one instance in the scene; their settings are not
            // looked at.
            foreach (var t in new[] { typeof(EmissionBreather), typeof(MobileRainbowMaterial), typeof(rgb), typeof(AnimatedUVs), typeof(ColorChangingMaterial),
                         typeof(BillBoard), typeof(MobileSpotlightColorCycler), typeof(light), typeof(PoliceLightBarController) })
                Assert.NotEmpty(EngineObject.FindObjectsOfType(t));

            var mgr = WeatherManager.Instance!;
            Assert.NotNull(mgr.GetComponent<WeatherPrecipitationAreaExpander>());
            Assert.NotNull(mgr.GetComponent<WeatherMobileOptimizer>());
        });
    }
}
