using Platform.Audio;

namespace Game.Missions.Rescues;

/// <summary>The refuel's sound from its start: stopped, rewound and played again.</summary>
static class FuelSound
{
    public static void Restart(AudioSource? sound)
    {
        if (sound == null) return;
        sound.Stop();
        sound.Time = 0f;
        sound.Play();
    }
}
