
/*
 * Drives MapScreen directly and checks its lock faces, map buttons and currency unlocks against
 * the stored profile. Fresh builds a screen on an in-memory profile together with a wallet that
 * writes down the calls it gets. Set, Get and Press reach the screen's members by name, so one
 * parameterised test can serve many maps. Those names are joined from the map's enum name, and
 * renaming a field or handler of MapScreen breaks these tests at run time, not at compile time.
 */
namespace Moravane.Tests.Home;

/// <summary>The map tab on its own: its widgets, a recording wallet, no scene and no ad manager.</summary>
public class MapScreenTests
{
    /// <summary>
    /// Keeps the calls in order, so comparing the whole list also proves that nothing else was
    /// called. Offer and sound are null: a refusal or a payment has to work without them.
    /// </summary>
    sealed class Wallet : IHomeWallet
    {
        public readonly List<string> Calls = new();
        public MyAddRewards? CurrencyOffer => null;
        public AudioClip? PaySound => null;
        public void PulseCounter(bool diamonds) => Calls.Add(diamonds ? "pulse diamonds" : "pulse coins");
        public void ShowNotEnoughCoinsAni() => Calls.Add("short of coins");
        public void ShowNotEnoughDiamondsAni() => Calls.Add("short of diamonds");
    }

    /// <summary>
    /// IceWall is left out because it has no lock. The enum names double as parts of member names:
    /// Dock gives lockDockObj, unlockDockObj and OnClickMenuUIDockBtn.
    /// </summary>
    static readonly ZR_Data.MyMap[] Lockable =
    {
        ZR_Data.MyMap.DustWall, ZR_Data.MyMap.IceWall2, ZR_Data.MyMap.DustCastle, ZR_Data.MyMap.Dock,
        ZR_Data.MyMap.IceFactory, ZR_Data.MyMap.Warehouse, ZR_Data.MyMap.SnowMountain,
    };

    static (MapScreen screen, Wallet wallet) Fresh()
    {
        TestGame.Fresh();
        Debug.EchoToConsole = false;
        Prefs.UseMemory();
        var wallet = new Wallet();
        // HomeFeedback takes a component as its host; SlowOrbit only fills that place, and its own
        // behaviour is not tested.
        var host = new GameObject("host").AddComponent<SlowOrbit>();
        var screen = new MapScreen(new HomeFeedback(host), wallet);
        foreach (var m in Lockable)
        {
            Set(screen, "lock" + m + "Obj", new GameObject("lock" + m));
            Set(screen, "unlock" + m + "Obj", new GameObject("unlock" + m));
        }
        return (screen, wallet);
    }

    /// <summary>
    /// GetField and GetMethod find public members only and return null for an unknown name, which
    /// ends in a null reference here. An exception thrown inside a handler comes out of Press
    /// wrapped in a TargetInvocationException.
    /// </summary>
    static void Set(MapScreen s, string field, object value) => typeof(MapScreen).GetField(field)!.SetValue(s, value);
    static GameObject Get(MapScreen s, string field) => (GameObject)typeof(MapScreen).GetField(field)!.GetValue(s)!;
    static void Press(MapScreen s, string handler) => typeof(MapScreen).GetMethod(handler)!.Invoke(s, null);

    /// <summary>
    /// Gives 16 rows: flags 0 and 1 for the seven lockable maps, and two stored values outside that
    /// range.
    /// </summary>
    public static TheoryData<ZR_Data.MyMap, int, bool> LockRows()
    {
        var rows = new TheoryData<ZR_Data.MyMap, int, bool>();
        foreach (var m in Lockable)
        {
            rows.Add(m, 0, true);
            rows.Add(m, 1, false);
        }
        rows.Add(ZR_Data.MyMap.DustCastle, 2, true); // a stored value the game never writes: still to be unlocked
        rows.Add(ZR_Data.MyMap.Dock, -1, true);
        return rows;
    }

    [Theory]
    [MemberData(nameof(LockRows))]
    public void The_lock_face_and_the_map_button_follow_one_rule(ZR_Data.MyMap map, int flag, bool locked)
    {
        var (screen, _) = Fresh();
        GameSession.Current.Profile.Map(map).Unlocked.Value = flag;
        // The flag was written straight to the profile, so the faces change only once this is
        // called.
        screen.MarkMapLocks();

        Assert.Equal(locked, MapScreen.IsLocked(map));
        Assert.Equal((locked, !locked), (Get(screen, "lock" + map + "Obj").activeSelf, Get(screen, "unlock" + map + "Obj").activeSelf));
        Press(screen, "OnClickMenuUI" + map + "Btn");
        // Home is the selection a fresh game starts with, so finding it here means the press on a
        // locked map was ignored.
        Assert.Equal(locked ? ZR_Data.MyMap.Home : map, ZR_Data.CurrentSelectedMap);
    }

    [Fact]
    public void The_first_map_is_never_locked()
    {
        var (screen, _) = Fresh();
        Assert.False(MapScreen.IsLocked(ZR_Data.MyMap.IceWall));
        screen.OnClickMenuUIIceWallBtn();
        Assert.Equal(ZR_Data.MyMap.IceWall, ZR_Data.CurrentSelectedMap);
    }

    /// <summary>
    /// Handler names are written out because they must match the method exactly: the Warehouse one
    /// is spelled Warhouse, which a name joined from the enum would miss.
    /// </summary>
    [Theory]
    [InlineData(ZR_Data.MyMap.DustCastle, "OnClickCoinUnlockDustCastleBtn", false, 3000)]
    [InlineData(ZR_Data.MyMap.SnowMountain, "OnClickCoinUnlockSnowMountainBtn", false, 6000)]
    [InlineData(ZR_Data.MyMap.Dock, "OnClickDiamondUnlockDockBtn", true, 100)]
    [InlineData(ZR_Data.MyMap.IceFactory, "OnClickDiamondUnlockIceFactoryBtn", true, 200)]
    [InlineData(ZR_Data.MyMap.Warehouse, "OnClickDiamondUnlockWarhouseBtn", true, 300)]
    public void A_currency_unlock_pays_exactly_its_price_and_one_short_only_refuses(ZR_Data.MyMap map, string handler, bool diamonds, int price)
    {
        var (screen, wallet) = Fresh();
        screen.MarkMapLocks();
        var held = diamonds ? GameSession.Current.Profile.Diamonds : GameSession.Current.Profile.Coins;
        string currency = diamonds ? "diamonds" : "coins";

        // For Dock at 100 diamonds, 99 is refused and stays 99, while 100 is taken down to 0 and
        // opens the map.
        held.Value = price - 1;
        Press(screen, handler);
        Assert.Equal(new[] { "short of " + currency }, wallet.Calls);
        Assert.Equal(price - 1, held.Value);
        Assert.True(MapScreen.IsLocked(map));
        Assert.True(Get(screen, "lock" + map + "Obj").activeSelf);

        wallet.Calls.Clear();
        held.Value = price;
        Press(screen, handler);
        Assert.Equal(new[] { "pulse " + currency }, wallet.Calls);
        Assert.Equal(0, held.Value);
        // Read from the stored keys as well, to show the payment was saved and not only changed in
        // memory; -1 would mean the key is missing.
        Assert.Equal(0, Prefs.GetInt(diamonds ? "DiamondCount" : "MoneyCount", -1));
        Assert.Equal(1, Prefs.GetInt("hasUnlock" + map, 0));
        Assert.False(MapScreen.IsLocked(map));
        Assert.Equal((false, true), (Get(screen, "lock" + map + "Obj").activeSelf, Get(screen, "unlock" + map + "Obj").activeSelf));
        Assert.Equal(ZR_Data.MyMap.Home, ZR_Data.CurrentSelectedMap); // unlocking does not choose the map
    }
}
