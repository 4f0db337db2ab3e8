/*
 * Steps a world into each reward state, then draws it with the real renderer and overlay and
 * judges the result by colours measured in the captured picture. Each test builds its world with
 * Phone, loads a scene, steps the host and calls Draw. World state is changed through w.Run, while
 * drawing goes through window.Run. The renderer must be initialised after the scene has loaded and
 * before the first Draw. Areas given to Mean and Count are fractions of the picture: left, top,
 * width, height.
 */
using Desktop.Rendering;
using Desktop.UI;
using Game.Content;
using Game.Content.Missions;
using Game.Core.Ownership;
using Game.Missions.Ads;
using Game.Missions.Income;
using Platform;
using Platform.Services.Ads;
using Platform.Services.RewardWindows;
using Platform.Testing;
using Platform.Vehicle;
using Quenlo;
using Raylib_cs;

namespace Desktop.Tests.Missions;

/// <summary>
/// The rewards as a player sees them in the window: the fuel warning over the city, the house ad card, the daily
/// row that greets a returning player and the lucky wheel while it turns.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RewardsScreenshotTests(WindowThread window) : IDisposable
{
    readonly WorldRenderer _renderer = new();
    readonly UiOverlay _ui = new();
    readonly TestHost _host = new();

    public void Dispose()
    {
        // Released through window.Run, just as they are drawn, because graphics resources belong
        // to the thread that owns the window's context.
        window.Run(() => { _renderer.Dispose(); _ui.Dispose(); });
        _host.Dispose();
    }

    Screenshot Draw(World w, string name) => window.Run(() =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer.Draw3D(w);
        // Drawn after the 3D scene so that panels and cards cover the city instead of being
        // covered by it.
        _ui.DrawOverlay(w);
        Raylib.EndDrawing();
        return WindowThread.Capture(Path.Combine(AppContext.BaseDirectory, name));
    });

    World Phone()
    {
        var w = _host.CreateWorld();
        GameContent.Install(w);
        AdsService.Of(w).ConsentFormAvailable = false;
        // The UI lays itself out for the window's size, as the program's input reports it.
        var (width, height) = window.Run(() => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Platform.Input.InputSystem.UseFake(w).SetScreen(width, height);
        return w;
    }

    [Fact]
    public void The_fuel_warning_shows_over_the_city_and_its_watch_button_brings_the_ad_card()
    {
        DesktopProcess.RequireDisplay();
        var w = Phone();
        w.Run(() => w.Scenes.LoadNow("test"));
        _host.Step(90);
        window.Run(() => _renderer.Init(w, new DesktopOptions()));
        var car = w.Run(() => OwnCar.Find()!.GetComponent<VehicleController>()!);
        // Half a percent of the tank: a capacity of 60 would leave 0.3. The few steps after it
        // give the warning time to react.
        w.Run(() => car.FuelTank = car.FuelTankCapacity * 0.005f);
        _host.Step(5);
        var ads = w.Run(() => AdManager.Instance!);
        Assert.True(ads.fuelWarningPanel!.ActiveSelf);
        var shot = Draw(w, "rewards-fuel-panel.png");
        // The panel: 560 x 250 canvas units a little above the centre, a burnt orange with white text.
        var panel = shot.Mean(0.4f, 0.36f, 0.2f, 0.05f);
        Assert.True(panel.R > panel.G + 0.15f && panel.R > panel.B + 0.2f, $"panel colour {panel} (see rewards-fuel-panel.png)");
        // Counts bright pixels instead of taking a mean, because thin white letters would barely
        // move the average of an orange panel.
        Assert.True(shot.Count(c => c.Brightness > 0.9f, 0.35f, 0.32f, 0.3f, 0.08f) > 150, "the panel's title is not legible");
        // The city around it: sky, road and buildings.
        Assert.True(shot.DistinctColours() > 40, "no city behind the panel");

        // Calls the button's handler directly, so this step does not depend on where the button
        // lies on the screen.
        w.Run(() => ads.fuelWarningPanel!.GetComponent<FuelPanelButtons>()!.Accept());
        _host.Step(20);
        Assert.NotNull(AdsService.Of(w).OpenCard);
        var card = Draw(w, "rewards-ad-card.png");
        var poster = card.Mean(0.25f, 0.3f, 0.5f, 0.05f);
        // The band on green is what makes this orange: a pure red poster falls below 0.4 and a
        // yellow one rises above 0.7.
        Assert.True(poster.R > 0.8f && poster.G is > 0.4f and < 0.7f && poster.B < 0.3f, $"poster colour {poster} (see rewards-ad-card.png)");
        Assert.True(card.Count(c => c.Brightness > 0.9f, 0.25f, 0.3f, 0.5f, 0.15f) > 800, "the poster's title is not legible");
        Assert.True(card.Count(c => c.Brightness > 0.85f, 0.85f, 0.03f, 0.13f, 0.08f) > 800, "no close button");
        Assert.False(ads.fuelWarningPanel!.ActiveSelf);
    }

    [Fact]
    public void A_returning_player_is_greeted_by_the_daily_row_and_the_wheel_turns_under_its_pointer()
    {
        DesktopProcess.RequireDisplay();
        var w = Phone();
        // Zone, clock and saved login are all set before the menu loads. With UTC fixed, 10:00 on
        // 2 June is one calendar day after the stored 1 June on a machine in any time zone, which
        // makes this the second day in a row.
        WallClock.Of(w).Zone = TimeZoneInfo.Utc;
        WallClock.Of(w).Set(new DateTimeOffset(2026, 6, 2, 10, 0, 0, TimeSpan.Zero));
        w.Run(() => PlayerPrefs.SetString(DailyRewardManager.LastLoginKey, "2026-06-01"));
        w.Run(() => w.Scenes.LoadNow("MainMenu"));
        _host.Step(10);
        window.Run(() => _renderer.Init(w, new DesktopOptions()));
        var switcher = w.Run(() => EngineObject.FindObjectOfType<RewardWindowSwitcher>()!);
        Assert.Equal(MenuRewards.DailyWindowName, switcher.Current?.GameObject.Name);
        _host.StepSeconds(1f);
        var daily = Draw(w, "rewards-daily.png");
        // Day 2 is the one that can be taken: bright; the others dimmed. The row spans 940 units across the centre.
        float Day(int i) => daily.Mean((640f - 470f + 10f + i * 133f + 20f) / 1280f, 0.49f, 80f / 1280f, 0.04f).Brightness;
        // Day counts from 0, so Day(1) is day 2: its sample starts at (640 - 470 + 10 + 133 + 20)
        // / 1280 = 333 / 1280, about 0.26 of the width. Comparing it with an earlier and a later
        // day shows that it alone of the three stands out.
        Assert.True(Day(1) > Day(0) + 0.2f && Day(1) > Day(3) + 0.2f, $"day 2 {Day(1):F2} against days 1 {Day(0):F2} and 4 {Day(3):F2} (see rewards-daily.png)");

        var wheelWindow = switcher.windows[0];
        w.Run(() => { switcher.Hide(switcher.Current); switcher.Show(wheelWindow); });
        var wheel = w.Run(() => wheelWindow.GetComponent<SpinWheelController>()!);
        _host.Step(3);
        w.Run(wheel.StartSpinRandom);
        _host.StepSeconds(1.5f);
        var a = Draw(w, "rewards-wheel-spin.png");
        // Both pictures must fall within one spin, since their difference is the proof of
        // movement; the _isStarted check below confirms the wheel had not stopped by the second.
        _host.StepSeconds(0.25f);
        var b = Draw(w, "rewards-wheel-spin-later.png");
        Assert.True(wheel._isStarted, "the wheel stopped too early");
        // The disc's left half: 400 units wide around x = 150 + 300 of the 980-unit window.
        int changed = 0;
        // In a 1280 x 720 picture this visits 384 x 396 pixels, about 152,000, so the limit of
        // 2000 asks for little more than 1% of them to change.
        for (int y = (int)(0.2f * a.Height); y < (int)(0.75f * a.Height); y++)
            for (int x = (int)(0.2f * a.Width); x < (int)(0.5f * a.Width); x++)
                if (MathF.Abs(a.At(x, y).Brightness - b.At(x, y).Brightness) > 0.1f) changed++;
        Assert.True(changed > 2000, $"only {changed} pixels of the disc moved (see rewards-wheel-spin.png)");
        Assert.True(a.Count(c => c.R > 0.8f && c.G < 0.45f && c.B < 0.4f, 0.2f, 0.2f, 0.3f, 0.6f) > 2000, "no red slices on the disc");
    }
}
