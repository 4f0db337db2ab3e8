/*
 * Draws once per target to decide whether it is switched on, with openProbability as the chance.
 * Start calls Apply when applyOnStart is set, and other code may call Apply again for a new draw.
 * All draws, the shuffle's included, come from one lazily made generator, so the seed settings
 * must be in place before the first Apply.
 */
using Platform;

namespace Game.Ambience.Helpers;

/// <summary>Switches its targets on or off at random when the scene starts (and on each <see cref="Apply"/>).</summary>
public sealed class RandomActivatorSingle : Behaviour
{
    public enum SeedMode { RandomEveryRun = 0, FixedSeed = 1 }

    public bool applyOnStart = true;
    public float openProbability = 0.5f;
    public bool forceCloseOthers = true;
    public bool shuffleBeforeApply = true;
    public bool ensureAtLeastOneActive;
    public SeedMode seedMode = SeedMode.RandomEveryRun;
    public int fixedSeed = 12345;
    public List<GameObject?>? targets = new();

    /// <summary>
    /// Kept between calls: with a fixed seed a second Apply continues the sequence instead of
    /// repeating the first result.
    /// </summary>
    System.Random? rng;

    // Made on first use, so that the seed settings a builder writes after adding the component count.
    System.Random Rng => rng ??= new System.Random(seedMode == SeedMode.FixedSeed ? fixedSeed : Environment.TickCount ^ GetInstanceID());

    protected override void Start()
    {
        if (applyOnStart) Apply();
    }

    public void Apply()
    {
        if (targets == null || targets.Count == 0)
        {
            Log.Warn("[RandomActivatorSingle] targets boş.");
            return;
        }
        // Works on a filtered copy, so the shuffle leaves the order of targets alone and dead
        // entries take no draw.
        var work = targets.Where(t => t != null && t.IsAlive).Select(t => t!).ToList();
        if (work.Count == 0) return;
        if (shuffleBeforeApply)
            for (int i = work.Count - 1; i >= 1; i--)
            {
                // Picks from 0 to i inclusive, so an item may stay where it is and every order is
                // equally likely.
                int j = Rng.Next(i + 1);
                (work[i], work[j]) = (work[j], work[i]);
            }
        float p = Mathf.Clamp01(openProbability);
        int opened = 0;
        foreach (var go in work)
        {
            // NextDouble is below 1, so p = 1 opens everything and p = 0 opens nothing.
            if (Rng.NextDouble() < p) { Switch(go, true); opened++; }
            else if (forceCloseOthers) Switch(go, false);
        }
        if (ensureAtLeastOneActive && opened == 0) Switch(work[Rng.Next(work.Count)], true);
    }

    static void Switch(GameObject go, bool on)
    {
        if (go.IsAlive && go.ActiveSelf != on) go.SetActive(on);
    }
}
