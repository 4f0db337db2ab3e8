using Platform;
using Platform.Net;

namespace Game.Avatars.Gender;

/// <summary>The stored look choice of this phone (an int under "VG_Gender").</summary>
public static class VG_GenderPrefs
{
    public const string Key = "VG_Gender";
    /// <summary>The player property that carries the choice to the room.</summary>
    public const string PROP_GENDER = "gender";

    public static bool Has() => PlayerPrefs.HasKey(Key);

    public static int Load() => PlayerPrefs.GetInt(Key, 0);

    public static void Save(int g) => PlayerPrefs.SetInt(Key, g);

    /// <summary>The stored choice when there is one, else <paramref name="fallback"/>.</summary>
    public static VG_Gender StoredOr(VG_Gender fallback) => Has() ? (VG_Gender)Load() : fallback;

    /// <summary>0 is male; every other value is female.</summary>
    public static bool IsMale(int g) => g == 0;

    /// <summary>Writes this phone's "gender" player property (one entry, no expected value); nothing offline.</summary>
    public static void Publish(int g)
    {
        if (!Multiplayer.IsOnline) return;
        Multiplayer.LocalPlayer.SetCustomProperties(new NetTable { [PROP_GENDER] = g });
    }

    /// <summary>A gender from the wire: an int, and nothing else, counts.</summary>
    public static bool TryRead(object? value, out int g)
    {
        if (value is int i) { g = i; return true; }
        g = 0;
        return false;
    }

    /// <summary>Shows the male list and hides the female one for 0, the other way round otherwise.</summary>
    public static void ApplyLists(IEnumerable<GameObject?> male, IEnumerable<GameObject?> female, int g)
    {
        bool isMale = IsMale(g);
        foreach (var m in male) Set(m, isMale);
        foreach (var f in female) Set(f, !isMale);
    }

    static void Set(GameObject? go, bool on)
    {
        if (go != null && go.IsAlive && go.ActiveSelf != on) go.SetActive(on);
    }
}
