/*
 * Drives the garage's skin panel against a local HTTP server, from typing a code to the message it
 * shows. The constructor creates the world, installs the paint car and points skin downloads at
 * that server; `Panel` then builds the panel with its four widgets. A car may be spawned before or
 * after the panel, since the panel looks for one itself. Results are read from the info label, the
 * stored skin id and the server's request count.
 */
using Game.Customization.Skins;
using Game.Tests.Paint;
using Platform;
using Platform.Net;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Skins;

public class GarageSkinUITests : IDisposable
{
    readonly TestHost _host = new();
    readonly LocalHttpServer _http = new();
    readonly World _w;

    public GarageSkinUITests()
    {
        _w = _host.CreateWorld("garage");
        PaintCar.Install(_w);
        // Must be set before a skin is applied, so that the image is requested from the local
        // server.
        CarSkinApplier.SetDefaultBaseUrl(_w, _http.BaseUrl());
    }

    public void Dispose()
    {
        _host.Dispose();
        _http.Dispose();
    }

    GarageSkinUI Panel() => _w.Run(() =>
    {
        static T Widget<T>(string name) where T : Component => new GameObject(name, typeof(RectTransform)).AddComponent<T>();
        var ui = new GameObject("SkinPanel").AddComponent<GarageSkinUI>();
        ui.skinInputField = Widget<InputField>("Code");
        ui.infoText = Widget<Label>("Info");
        ui.applyButton = Widget<Button>("Apply");
        ui.removeButton = Widget<Button>("Remove");
        return ui;
    });

    [Fact]
    public void The_panel_waits_for_the_car_then_applies_the_typed_code_and_removes_it()
    {
        _http.Serve("145.png", LocalHttpServer.Png(Color.red));
        var ui = Panel();
        _host.Step(1);
        Assert.Equal(GarageSkinUI.PromptText, ui.infoText!.Text);
        _w.Run(() => ui.applyButton!.OnClick.Invoke());
        Assert.Equal(GarageSkinUI.NoCarText, ui.infoText.Text);

        var car = PaintCar.Spawn(_w);
        // Gives the panel time to look for a car again, as there was none when it started.
        _host.StepSeconds(0.6f);
        Assert.Same(car.GetComponent<CarSkinApplier>(), ui.carSkinApplier);

        // The spaces around the code must be trimmed: the stored id below is exactly `145`.
        _w.Run(() => { ui.skinInputField!.Text = "  145 "; ui.applyButton!.OnClick.Invoke(); });
        // The download runs in real time over HTTP, so a fixed number of simulated frames would
        // not be a reliable wait.
        Assert.True(_host.StepUntilRealTime(() => ui.infoText.Text == CarSkinApplier.AppliedText, maxRealSeconds: 30));
        Assert.Equal("145", _w.Run(() => PlayerPrefs.GetString("CarSkinId_1")));

        _w.Run(() => ui.removeButton!.OnClick.Invoke());
        Assert.True(_host.StepUntilRealTime(() => ui.infoText.Text == CarSkinApplier.RemovedText, maxRealSeconds: 5, maxFrames: 100));
        Assert.False(ui.carSkinApplier!.SkinIsActive);
    }

    [Fact]
    public void A_code_of_another_model_is_refused_on_the_panel()
    {
        PaintCar.Spawn(_w);
        var ui = Panel();
        _host.Step(1);
        _w.Run(() => { ui.skinInputField!.Text = "245"; ui.applyButton!.OnClick.Invoke(); });
        Assert.Equal(CarSkinApplier.NoSuchSkinText, ui.infoText!.Text);
        // The refusal comes before any download, so the server sees no request at all.
        Assert.Equal(0, _http.Requests);
    }
}
