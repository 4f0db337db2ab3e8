/*
 * Listens to what the audio system reports as playing while a car's engine is stopped, idling and
 * revved. The audio system and a listener are set up before the car is built.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Vehicle;

namespace Platform.Tests.Vehicle;

public class EngineSoundTests : VehicleFixture
{
    [Fact]
    public void The_engine_is_heard_only_while_it_runs_and_its_pitch_follows_the_revs()
    {
        var audio = AudioSystem.Install(W);
        W.Run(() => new Platform.GameObject("Ears").AddComponent<AudioListener>());
        Ground();
        var car = Car(TestVehicles.Car(), new Vector3(0, 1, 0));
        Seconds(0.5f);
        W.Run(() => car.KillEngine());
        Seconds(0.2f);
        Assert.DoesNotContain(audio.Playing, p => p.Clip.Name == "engine");

        W.Run(() => car.StartEngineInstantly());
        Seconds(0.5f);
        // The idle entry is kept and compared with one taken under throttle, so it must hold the
        // pitch and volume of this moment.
        var idle = Assert.Single(audio.Playing, p => p.Clip.Name == "engine");

        W.Run(() => car.ThrottleInput = 1f);
        Seconds(2f);
        var revving = Assert.Single(audio.Playing, p => p.Clip.Name == "engine");
        Assert.True(revving.Pitch > idle.Pitch + 0.1f, $"pitch {idle.Pitch} -> {revving.Pitch}");
        Assert.True(revving.Volume > idle.Volume);
    }
}
