using Game.Customization.Wallet;
using Platform;

namespace Game.Missions.Income;

/// <summary>Passive income: 10 into the wallet every 2 seconds of game time, while the scene runs.</summary>
public sealed class MoneyKazanma : Behaviour
{
    public float süreSayacı;
    public float beklemeSüresi = 2f;
    public T_Money? tc;

    protected override void Update()
    {
        if (tc == null) return;
        süreSayacı += Time.DeltaTime;
        if (süreSayacı < beklemeSüresi) return;
        // The wallet adds to the balance as stored, so a purchase made this frame elsewhere is kept.
        tc.gameready();
        Log.Info("Her 2 saniyede bir çalışan kod bloğu!");
        süreSayacı = 0f;
    }
}
