// The combat HUD's read-outs: enemies left, the level, the clock, coins, grenades, health and ammunition. A view:
// it writes what it is given into its widgets and knows no rules of the run.

namespace Moravane.Game.Level;

public sealed class LevelHud
{
    public Text? enemiesText, levelText, clockText, moneyText, grenadesText, healthText, ammoText, zoomAmmoText;
    public Slider? healthBar;

    public void ShowEnemies(int left) => Set(enemiesText, left.ToString());
    public void ShowLevel(int level) => Set(levelText, level.ToString());
    /// <summary>The clock as a level starts it ("3:0").</summary>
    public void ShowStartClock(int seconds) => Set(clockText, LevelRules.PlainClock(seconds));
    /// <summary>The running clock ("2:09").</summary>
    public void ShowClock(int seconds)
    {
        if (!clockTexts.TryGetValue(seconds, out var text)) Keep(clockTexts, seconds, text = LevelRules.RunningClock(seconds));
        Set(clockText, text);
    }
    public void ShowMoney(int coins) => Set(moneyText, coins.ToString());
    public void ShowGrenades(int count) => Set(grenadesText, count.ToString());

    /// <summary>Health and ammunition of the player, written every frame (a string is made only when a number changes).</summary>
    public void ShowPlayer(KitPlayerEventHandler hub, bool dead)
    {
        if (dead)
        {
            Set(healthText, "0%");
            healthBar?.SetValueWithoutNotify(0f);
        }
        else
        {
            float h = hub.Health.Get();
            Set(healthText, HealthReadout(h));
            healthBar?.SetValueWithoutNotify(LevelRules.Truncate2(h / 100f));
        }
        if (hub.CurrentWeaponIndex.Get() <= 0) Set(ammoText, "0/0");
        else
        {
            string ammo = AmmoReadout(hub.MagazineCount.Get(), hub.ReserveCount.Get());
            Set(ammoText, ammo);
            Set(zoomAmmoText, ammo);
        }
    }

    string? healthReadout, ammoReadout;
    int healthReadoutBits, ammoReadoutMagazine, ammoReadoutReserve;

    // the read-outs already made, by value: a fight goes back and forth over the same numbers (each map is bounded)
    const int KeptReadouts = 512;
    readonly Dictionary<int, string> healthTexts = new(), clockTexts = new();
    readonly Dictionary<long, string> ammoTexts = new();

    static void Keep<TKey>(Dictionary<TKey, string> kept, TKey key, string text) where TKey : notnull
    {
        if (kept.Count >= KeptReadouts) kept.Clear();
        kept[key] = text;
    }

    string HealthReadout(float health)
    {
        int bits = BitConverter.SingleToInt32Bits(health);
        if (healthReadout == null || bits != healthReadoutBits)
        {
            if (!healthTexts.TryGetValue(bits, out healthReadout))
                Keep(healthTexts, bits, healthReadout = health.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
            healthReadoutBits = bits;
        }
        return healthReadout;
    }

    string AmmoReadout(int magazine, int reserve)
    {
        if (ammoReadout == null || magazine != ammoReadoutMagazine || reserve != ammoReadoutReserve)
        {
            long key = ((long)magazine << 32) | (uint)reserve;
            if (!ammoTexts.TryGetValue(key, out ammoReadout)) Keep(ammoTexts, key, ammoReadout = magazine + "/" + reserve);
            ammoReadoutMagazine = magazine; ammoReadoutReserve = reserve;
        }
        return ammoReadout;
    }

    static void Set(Text? t, string s) { if (t != null && !t.IsDestroyed) t.text = s; }
}
