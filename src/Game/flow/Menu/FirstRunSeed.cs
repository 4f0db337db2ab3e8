using System.Globalization;
using Platform;

namespace Game.Flow.Menu;

/// <summary>The preferences a fresh profile starts with, written in this order by the main menu's first start.</summary>
public static class FirstRunSeed
{
    public const string FirstRunKey = "FirstRun";
    public const int Done = 3;
    public const int SeededCars = 10;

    public static readonly (string key, int value)[] Head =
    [
        (FirstRunKey, Done), ("LevelNum", 1), ("AmbientSound", 3), ("Sea", 3), ("Car0", 3),
        ("CarColor0", 0), ("CarColor1", 3), ("LevelXP", 1),
    ];

    /// <summary>The whole table: the head, then for each of the first ten cars its first ring, spoiler and mirror.</summary>
    public static IEnumerable<(string key, int value)> Table()
    {
        foreach (var row in Head) yield return row;
        for (int i = 0; i < SeededCars; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            yield return (n + "Ring0", 3);
            yield return (n + "Spoiler0", 3);
            yield return (n + "Mirror0", 3);
        }
    }

    /// <summary>
    /// Writes the table once per profile and commits it in one save, so a program killed before the save finds no
    /// flag and seeds again on its next start.
    /// </summary>
    public static bool SeedIfFirstRun()
    {
        if (PlayerPrefs.GetInt(FirstRunKey) == Done) return false;
        foreach (var (key, value) in Table()) PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
        return true;
    }
}
