/*
 * Guards the player data kept in the static classes GameData, ZR_Data and MyData, together with
 * the loading, storing and key naming around it. Reflection turns their public values into Member
 * records with a getter and a setter, so one table or loop can cover all three classes. The load
 * tests put keys into Prefs, run ProfileLoad and then read the statics, because what a load does
 * with an absent key is as much the contract as what it does with a stored one. Statics outlive a
 * test, so the constructor enters a new engine context and an in-memory store before each case.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Moravane.Tests.Profile;

public class ProfileHoldersTests : IDisposable
{
    readonly TempDir dir = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so this runs before
    /// every one. A test that needs the disk calls Prefs.Open itself and so leaves the memory store
    /// chosen here.
    /// </summary>
    public ProfileHoldersTests()
    {
        EngineContext.EnterNew();
        Engine.Reset();
        Debug.EchoToConsole = false;
        Prefs.UseMemory();
    }

    public void Dispose() => dir.Dispose();

    /// <summary>A holder's public value: a field, or a property that reads and writes the session.</summary>
    sealed record Member(string Name, Type Type, Func<object?> Get, Action<object?> Set);

    /// <summary>
    /// Constants are left out through IsLiteral and read-only properties through CanWrite, since
    /// neither can be loaded or changed. Fields come before properties. Get and Set look the value
    /// up at the moment of the call, so a Member taken before a session switch reads the new
    /// session afterwards.
    /// </summary>
    static IEnumerable<Member> Members(Type holder) =>
        holder.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => !f.IsLiteral)
            .Select(f => new Member(f.Name, f.FieldType, () => f.GetValue(null), v => f.SetValue(null, v)))
            .Concat(holder.GetProperties(BindingFlags.Public | BindingFlags.Static).Where(p => p.CanWrite)
                .Select(p => new Member(p.Name, p.PropertyType, () => p.GetValue(null), v => p.SetValue(null, v))));

    /// <summary>
    /// Gives null for an unknown name instead of throwing, which lets a caller try one holder and
    /// then the next.
    /// </summary>
    static Member? Find(Type holder, string name) => Members(holder).FirstOrDefault(m => m.Name == name);

    // A holder's value is a static field, or a static property kept by the running game.
    static object? Field(Type holder, string name)
    {
        var f = Find(holder, name);
        // Names the missing member in the failure text, where the call below would otherwise end
        // in a bare null reference.
        Assert.True(f != null, $"{holder.Name}.{name} is missing");
        return f!.Get();
    }

    // ---------------------------------------------------------------- initial values

    public static TheoryData<string, string, object> InitialValues()
    {
        // The expected values are boxed, so each literal must have the member's exact type: 1 for
        // an int and 1f for a float, as a boxed 1 does not equal a boxed 1f. Nothing here is read
        // from a holder's current value, so building the table does not depend on session state.
        var d = new TheoryData<string, string, object>
        {
            { "GameData", "playerPart", GameData.PlayerPart.APolice },
            { "GameData", "gameMode", GameData.GameMode.Level },
            { "GameData", "MoneyCount", 0 },
            { "GameData", "DiamondCount", 0 },
            { "GameData", "videoAddCoinCount", 5 },
            { "GameData", "videoAddDiamondCount", 5 },
            { "GameData", "isShowingAddHealthRwdIntUI", false },
            { "GameData", "isShowingAddBulletRwdIntUI", false },
            { "ZR_Data", "CurrentSelectedMap", ZR_Data.MyMap.Home },
            { "ZR_Data", "CurrentSelectLevelCount", 0 },
            { "ZR_Data", "CurrentMapMaxLevelCount", 1 },
            { "ZR_Data", "has_Deagle_Count", 1 },
            { "ZR_Data", "has_AK47_Count", 1 },
            { "ZR_Data", "has_Grenade_Count", 3 },
            { "ZR_Data", "has_DeagleBullet_Count", 720 },
            { "ZR_Data", "has_AK47Bullet_Count", 360 },
            { "ZR_Data", "TotalScore_Ball2048", 0 },
            { "ZR_Data", "TotalNumberOfWeapons", 11 },
            { "ZR_Data", "CurrentUnlockNumberOfWeapons", 2 },
            { "ZR_Data", "LookSensitivity", 0.5f },
            { "ZR_Data", "SmoothSensitivity", 0.5f },
            { "ZR_Data", "CurrentSelectedGun", ZR_Data.MyGun.Deagle },
            { "ZR_Data", "isPlayerStand", true },
            { "ZR_Data", "ShouldShake", 1 },
            { "ZR_Data", "cameraShakeValue", -0.02f },
            { "ZR_Data", "crosshairScaleMultiplier", 1f },
            { "ZR_Data", "throwDir", Vector3.Zero },
            { "ZR_Data", "bombPos", Vector3.Zero },
            { "MyData", "CanHaptic", 1 },
            { "MyData", "CanSound", 1 },
            { "MyData", "PlayTimes", 0 },
            { "MyData", "TurnBoxCurrentLevelCount", 1 },
            // the puzzle's own run state
            { "MyData", "PlayerColor", new Color(0, 0, 0, 0) },
            { "MyData", "CanTouch", true },
            { "MyData", "isMovingDown", false },
            { "MyData", "TurnBoxAllLevelsCount", 0 },
            { "MyData", "ClickRateBtnTimes", 1 },
        };
        // Seven names become rows such as hasUnlockDock. IceWall is not among them, though it has
        // level and score rows below; a public hasUnlockIceWall in GameData would make the
        // coverage test fail until it was listed.
        foreach (var m in new[] { "DustWall", "IceWall2", "Dock", "Warehouse", "IceFactory", "SnowMountain", "DustCastle" })
            d.Add("GameData", "hasUnlock" + m, 0);
        foreach (var m in new[] { "DustWall", "IceWall", "IceWall2", "DustCastle", "Dock", "IceFactory", "Warehouse", "SnowMountain" })
        {
            // Each map gives three rows, for example Dock_MaxLevelCount = 1,
            // Dock_CurrentLevelCount = 1 and TotalScore_Dock = 0, so eight maps add 24.
            d.Add("ZR_Data", m + "_MaxLevelCount", 1);
            d.Add("ZR_Data", m + "_CurrentLevelCount", 1);
            d.Add("ZR_Data", "TotalScore_" + m, 0);
        }
        // Deagle, AK47 and Grenade are missing here because they start above zero and have their
        // own rows in the table.
        foreach (var g in new[] { "DoubleDeagle", "M4A1", "MAC10", "P90", "AUG", "M3", "AWP", "Famas", "Bazooka", "M95", "MP5", "SG552", "BodyArmor" })
            d.Add("ZR_Data", "has_" + g + "_Count", 0);
        // Nine of the thirteen names above have a cartridge counter. M95, MP5, SG552 and BodyArmor
        // have none, so joining the two lists would ask for members that do not exist.
        foreach (var g in new[] { "DoubleDeagle", "M4A1", "MAC10", "P90", "AUG", "Bazooka", "M3", "Famas", "AWP" })
            d.Add("ZR_Data", "has_" + g + "Bullet_Count", 0);
        foreach (var n in new[] { "TotalNumberOfKillEnemies", "TotalNumberOfHeadshot", "TotalNumberOfDie", "TotalNumberOfUsedBullet", "NumberOfPlayTime", "PassLevelTime",
                                  "hasClickRateBtn_100", "showGuideCustom", "hasShowSwitchWeaponUICount", "showGDPRUITime" })
            d.Add("ZR_Data", n, 0);
        foreach (var n in new[] { "hasFirstBlood", "isPlayerDie", "isGameOver", "currentGunIsM4A1", "hasSliencer_b", "isInZoomUI", "isInZoomCamera", "isInCustomBtn", "showRandomShopView" })
            d.Add("ZR_Data", n, false);
        return d;
    }

    /// <summary>
    /// Any name other than the first two falls through to MyData. A misspelt holder in the table
    /// therefore shows up as a missing member of MyData, not as an unknown holder.
    /// </summary>
    static Type Holder(string name) => name switch
    {
        "GameData" => typeof(GameData),
        "ZR_Data" => typeof(ZR_Data),
        _ => typeof(MyData),
    };

    [Theory]
    [MemberData(nameof(InitialValues))]
    public void Every_holder_field_starts_at_its_initial_value(string holder, string field, object expected)
        => Assert.Equal(expected, Field(Holder(holder), field));

    /// <summary>
    /// Works in both directions: a new public value without a row fails, and so does a row whose
    /// member was removed or renamed. Whoever adds a writable static to a holder must add its
    /// initial value to the table too.
    /// </summary>
    [Fact]
    public void The_table_above_covers_every_public_field_of_the_holders()
    {
        var listed = InitialValues().Select(row => (string)row[0] + "." + (string)row[1]).ToHashSet();
        var actual = new[] { typeof(GameData), typeof(ZR_Data), typeof(MyData) }
            .SelectMany(t => Members(t).Select(f => t.Name + "." + f.Name))
            .ToHashSet();
        // Sets have no order to rely on, so both sides are sorted before they are compared as
        // sequences. Since they are sets, a row listed twice does not show here.
        Assert.Equal(listed.OrderBy(x => x), actual.OrderBy(x => x));
    }

    /// <summary>
    /// Pins both the name and the number of each value, so inserting a member in the middle fails
    /// even if the code still compiles. Putting a new mode between Level and Zombie, for instance,
    /// would turn Zombie=1 into Zombie=2.
    /// </summary>
    [Theory]
    [InlineData(typeof(GameData.PlayerPart), "APolice=0,BTerrorist=1")]
    [InlineData(typeof(GameData.GameMode), "Level=0,Zombie=1,Death=2")]
    [InlineData(typeof(ZR_Data.MyMap), "Home=0,DustWall=1,IceWall=2,IceWall2=3,DustCastle=4,Dock=5,IceFactory=6,Warehouse=7,Ball2048=8,TurnBox=9,SnowMountain=10")]
    [InlineData(typeof(ZR_Data.MyGun), "BodyArmor=0,Deagle=1,DoubleDeagle=2,AK47=3,M4A1=4,MAC10=5,P90=6,AUG=7,MP5=8,M3=9,SG552=10,Bazooka=11,Famas=12,AWP=13,Grenade=14")]
    public void Enumerations_have_their_names_and_numbers(Type e, string expected)
    {
        // Enum.GetValues returns the values sorted by number, not by place in the source, so the
        // expected text has to be in numeric order.
        string got = string.Join(",", Enum.GetValues(e).Cast<object>().Select(v => $"{v}={Convert.ToInt32(v, CultureInfo.InvariantCulture)}"));
        Assert.Equal(expected, got);
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(e));
    }

    [Fact]
    public void Scene_names_match_the_map_names()
    {
        Assert.Equal("Home", ConstData.HomeMap);
        Assert.Equal("Loading", ConstData.Loading);
        // Home is skipped because its constant is called HomeMap. Every other map needs a
        // ConstData field with the same name and the same text, such as Dock holding "Dock";
        // without the field the lookup gives null and the test ends in an exception.
        foreach (var m in Enum.GetValues<ZR_Data.MyMap>().Where(m => m != ZR_Data.MyMap.Home))
            Assert.Equal(m.ToString(), typeof(ConstData).GetField(m.ToString())!.GetValue(null));
    }

    // ---------------------------------------------------------------- home start

    [Fact]
    public void A_fresh_installation_loads_the_starting_profile()
    {
        ProfileLoad.LoadAtHomeStart();

        // The static itself starts at 0, so 1000 can come only from the load, as its default for
        // an absent key.
        Assert.Equal(1000, GameData.MoneyCount);
        Assert.Equal(0, GameData.DiamondCount);
        Assert.Equal((1, 1), (ZR_Data.has_Deagle_Count, ZR_Data.has_AK47_Count));
        Assert.Equal((720, 360), (ZR_Data.has_DeagleBullet_Count, ZR_Data.has_AK47Bullet_Count));
        Assert.Equal(3, ZR_Data.has_Grenade_Count);
        Assert.Equal(0, ZR_Data.has_DoubleDeagle_Count + ZR_Data.has_M4A1_Count + ZR_Data.has_MAC10_Count + ZR_Data.has_P90_Count
                        + ZR_Data.has_AUG_Count + ZR_Data.has_Bazooka_Count + ZR_Data.has_M3_Count + ZR_Data.has_Famas_Count + ZR_Data.has_AWP_Count);
        Assert.Equal(0, GameData.hasUnlockDustWall + GameData.hasUnlockIceWall2 + GameData.hasUnlockDustCastle + GameData.hasUnlockDock
                        + GameData.hasUnlockIceFactory + GameData.hasUnlockWarehouse + GameData.hasUnlockSnowMountain);
        // Reads through reflection, so a map added to CombatMaps is checked here without a change,
        // provided ZR_Data has a matching _MaxLevelCount member.
        foreach (var m in ProfileKeys.CombatMaps)
            Assert.Equal(1, Field(typeof(ZR_Data), m + "_MaxLevelCount"));
        Assert.Equal(1f, ProfileLoad.ReadSoundVolume());
        Assert.Equal((0.5f, 0.5f), (ZR_Data.LookSensitivity, ZR_Data.SmoothSensitivity));
        Assert.Equal((5, 5), (GameData.videoAddCoinCount, GameData.videoAddDiamondCount));
        Assert.Equal(("01Deagle", "02AK47"), (ProfileLoad.ReadWeaponAName(), ProfileLoad.ReadWeaponBName()));
        Assert.Equal(0, Prefs.Count);   // loading writes nothing
    }

    /// <summary>
    /// A null row writes nothing and leaves the key absent, which is a different case from a stored
    /// 0. A player who spent everything keeps 0, while a player without the key gets 1000; treating
    /// 0 as "not set" would refill an empty purse at each start.
    /// </summary>
    [Theory]
    [InlineData(null, 1000)]
    [InlineData(0, 0)]
    [InlineData(250, 250)]
    public void MoneyCount_stored_as_zero_differs_from_absent(int? stored, int expected)
    {
        if (stored != null) Prefs.SetInt("MoneyCount", stored.Value);
        ProfileLoad.LoadAtHomeStart();
        Assert.Equal(expected, GameData.MoneyCount);
    }

    /// <summary>
    /// The same split between absent and zero, with a default of 1: only a stored 0 takes the gun
    /// away.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void The_AK47_is_owned_unless_a_zero_is_stored(int? stored, int expected)
    {
        if (stored != null) Prefs.SetInt("has_AK47_Count", stored.Value);
        ProfileLoad.LoadAtHomeStart();
        Assert.Equal(expected, ZR_Data.has_AK47_Count);
    }

    [Fact]
    public void The_Deagle_is_always_owned_and_never_stored()
    {
        Prefs.SetInt("has_Deagle_Count", 0);   // even a stray stored value is not read
        ZR_Data.has_Deagle_Count = 1;
        ProfileLoad.LoadAtHomeStart();
        Assert.Equal(1, ZR_Data.has_Deagle_Count);

        // Both steps are needed: the new context gives fresh values, and the new memory store
        // drops the stray key written above. Without the second, the HasKey check below would find
        // that key.
        EngineContext.EnterNew();               // a new game
        Prefs.UseMemory();                      // store emptied
        ProfileLoad.LoadAtHomeStart();
        Assert.Equal(1, ZR_Data.has_Deagle_Count);
        Assert.False(Prefs.HasKey("has_Deagle_Count"));
        Assert.Equal(720, ZR_Data.has_DeagleBullet_Count);
    }

    /// <summary>
    /// Two kinds of default are told apart. With the key absent, 40 used bullets stay 40 because
    /// the current value serves as the default, but 7 kills become 0 because the default is a fixed
    /// 0. Swapping one kind for the other changes what a repeated home start does to values that
    /// were never stored.
    /// </summary>
    [Theory]
    // key, in-memory value before the load, value after the load with the key absent
    [InlineData("videoAddCoinCount", 2, 2)]               // mirror default: keeps the in-memory value
    [InlineData("showGuideCustom", 1, 1)]
    [InlineData("TotalNumberOfUsedBullet", 40, 40)]
    [InlineData("has_M4A1Bullet_Count", 90, 90)]
    [InlineData("TotalNumberOfKillEnemies", 7, 0)]        // fixed default: replaces it
    [InlineData("hasClickRateBtn_100", 1, 0)]
    [InlineData("DiamondCount", 12, 0)]
    public void Absent_keys_keep_the_mirror_only_where_the_default_is_the_mirror(string key, int before, int after)
    {
        // The storage key is also the member's name, so one string serves both. GameData is
        // searched first, then ZR_Data; a key found in neither ends in a null reference on the
        // next line.
        var f = (Find(typeof(GameData), key) ?? Find(typeof(ZR_Data), key))!;
        f.Set(before);
        ProfileLoad.LoadAtHomeStart();
        Assert.Equal(after, f.Get());
    }

    /// <summary>
    /// Changes go in through the session's profile and through ProfileStore, and come out through
    /// the statics and ProfileLoad, so the test ties both routes to the same keys. The store must
    /// be closed before the context is replaced and the file opened again, or the values could be
    /// served from memory.
    /// </summary>
    [Fact]
    public void Written_values_come_back_after_a_restart_through_the_file()
    {
        string file = dir.File("profile.db");
        Prefs.Open(file);
        ProfileLoad.LoadAtHomeStart();
        GameSession.Current.Profile.Coins.Set(1500);
        GameSession.Current.Profile.Diamonds.Add(30);
        GameSession.Current.Profile.Gun(ZR_Data.MyGun.M4A1).Owned.Set(1);
        GameSession.Current.Profile.Map(ZR_Data.MyMap.Dock).MaxLevel.Set(4);
        GameSession.Current.Profile.LookSensitivity.Set(0.73f);
        // Zero is the telling value here, since a load that took it for absent would bring back
        // the starting 3 grenades.
        GameSession.Current.Profile.Gun(ZR_Data.MyGun.Grenade).Owned.Set(0);
        ProfileStore.SetString("weaponBName", "03M4A1");
        // Setting Coins has already reached the store under the key MoneyCount, with no separate
        // save call in between.
        Assert.Equal(1500, Prefs.GetInt("MoneyCount"));

        // a new process: statics back to their initial values, the store reopened
        Prefs.Close();
        EngineContext.EnterNew();
        Prefs.Open(file);
        ProfileLoad.LoadAtHomeStart();

        Assert.Equal(1500, GameData.MoneyCount);
        Assert.Equal(30, GameData.DiamondCount);
        Assert.Equal(1, ZR_Data.has_M4A1_Count);
        Assert.Equal(4, ZR_Data.Dock_MaxLevelCount);
        // Compared without a tolerance, so the float has to survive the file bit for bit.
        Assert.Equal(0.73f, ZR_Data.LookSensitivity);
        Assert.Equal(0, ZR_Data.has_Grenade_Count);
        Assert.Equal("03M4A1", ProfileLoad.ReadWeaponBName());

        // a later home start in the same run changes nothing
        var snapshot = Snapshot();
        ProfileLoad.LoadAtHomeStart();
        Assert.Equal(snapshot, Snapshot());
    }

    /// <summary>
    /// Each expected number has its own source: 0 for CanHaptic and 12 for PlayTimes are stored, 0
    /// for CanSound is the in-memory value kept for want of a key, and 1 for the level is the
    /// initial value, untouched by the stored 9.
    /// </summary>
    [Fact]
    public void The_puzzle_start_reads_its_three_keys_with_mirror_defaults()
    {
        MyData.CanSound = 0;
        Prefs.SetInt("CanHaptic", 0);
        Prefs.SetInt("PlayTimes", 12);
        Prefs.SetInt("TurnBoxCurrentLevelCount", 9);   // written, never read back
        ProfileLoad.LoadAtDadiRuvStart();
        Assert.Equal((0, 0, 12, 1), (MyData.CanHaptic, MyData.CanSound, MyData.PlayTimes, MyData.TurnBoxCurrentLevelCount));
    }

    [Fact]
    public void Extra_home_start_readers_run_after_the_built_in_reads()
    {
        // Starts at a value that is not stored below, so a reader that never ran leaves -1 and
        // fails the check.
        float volume = -1;
        Action read = () => volume = ProfileLoad.ReadSoundVolume();
        ProfileLoad.AddHomeStartReader(read);
        ProfileLoad.AddHomeStartReader(read);
        // The reader is taken out in the finally block, so a failed assertion does not leave it
        // registered for later home starts.
        try
        {
            Prefs.SetFloat("soundVolume", 0.3f);
            ProfileLoad.LoadAtHomeStart();
            Assert.Equal(0.3f, volume);
        }
        finally { ProfileLoad.RemoveHomeStartReader(read); }
    }

    // ---------------------------------------------------------------- reset

    static string Snapshot() => string.Join("|", new[] { typeof(GameData), typeof(ZR_Data), typeof(MyData) }
        .SelectMany(Members)
        .Select(f => f.Name + "=" + Convert.ToString(f.Get(), CultureInfo.InvariantCulture)));

    /// <summary>The holders' values that belong to the game session (the puzzle's own run state is still process-wide).</summary>
    static IEnumerable<Member> SessionValues() => new[] { typeof(GameData), typeof(ZR_Data), typeof(MyData) }
        .SelectMany(Members).Where(m => m.Name is not ("PlayerColor" or "CanTouch" or "isMovingDown" or "TurnBoxAllLevelsCount" or "ClickRateBtnTimes"));

    /// <summary>
    /// Flattens the session values into one string, so two states can be compared with a single
    /// assertion whose failure text shows the values by name. The invariant culture keeps decimal
    /// signs the same on any machine.
    /// </summary>
    static string SessionSnapshot() => string.Join("|", SessionValues()
        .Select(f => f.Name + "=" + Convert.ToString(f.Get(), CultureInfo.InvariantCulture)));

    /// <summary>
    /// Changes every session value, enters a new context and expects the initial values, then
    /// returns to the first context and expects the changed ones. The last step catches a value
    /// that is kept once per process, or one that is reset in place when a new session starts.
    /// </summary>
    [Fact]
    public void A_new_session_starts_every_value_again_and_leaves_the_old_one_alone()
    {
        string initial = SessionSnapshot();
        var first = EngineContext.Current;
        foreach (var f in SessionValues())
        {
            var t = f.Type;
            // Each type gets a value that must differ from its current one: 1 becomes 18, 0.5
            // becomes 2, a bool flips, a vector leaves zero and Home moves on to DustWall. A type
            // not listed throws, so a new kind of session value cannot slip through unchanged.
            object changed = t == typeof(int) ? (int)f.Get()! + 17
                : t == typeof(float) ? (float)f.Get()! + 1.5f
                : t == typeof(bool) ? !(bool)f.Get()!
                : t == typeof(Vector3) ? new Vector3(1, 2, 3)
                : t.IsEnum ? Enum.ToObject(t, Convert.ToInt32(f.Get(), CultureInfo.InvariantCulture) + 1)
                : throw new InvalidOperationException("unexpected field type " + t);
            f.Set(changed);
        }
        string changedSnapshot = SessionSnapshot();
        // Makes sure the setters had an effect, as otherwise the comparisons that follow would
        // prove nothing.
        Assert.NotEqual(initial, changedSnapshot);

        EngineContext.EnterNew();
        Assert.Equal(initial, SessionSnapshot());

        EngineContext.Enter(first);
        Assert.Equal(changedSnapshot, SessionSnapshot());
    }

    // ---------------------------------------------------------------- time stamps and keys

    [Fact]
    public void Time_stamps_are_written_in_the_round_trip_format_and_read_back_exactly()
    {
        // 1234567 ticks of 100 ns are 0.1234567 s, which fills all seven decimals; a format that
        // rounds to milliseconds would lose the last four.
        var local = new DateTime(2024, 3, 5, 18, 4, 11, DateTimeKind.Local).AddTicks(1234567);
        string text = ProfileTime.Format(local);
        // The offset is matched only by its shape, because a local time carries the offset of the
        // machine the test runs on.
        Assert.Matches(@"^2024-03-05T18:04:11\.1234567[+-]\d\d:\d\d$", text);
        Assert.True(ProfileTime.TryParse(text, out var back));
        Assert.Equal(local, back);
        // DateTime equality compares ticks and ignores Kind, so Kind needs a check of its own.
        Assert.Equal(DateTimeKind.Local, back.Kind);

        var utc = new DateTime(2023, 12, 31, 23, 59, 59, DateTimeKind.Utc);
        Assert.True(ProfileTime.TryParse(ProfileTime.Format(utc), out var utcBack));
        Assert.Equal(utc, utcBack);
    }

    /// <summary>
    /// Parsing is strict. Even 2024-03-05T18:04:11, a valid ISO time, is refused because it has
    /// neither the seven decimals nor an offset. Null and empty text give false instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2024-03-05")]
    [InlineData("2024-03-05T18:04:11")]
    [InlineData("03/05/2024 18:04:11")]
    [InlineData("garbage")]
    public void Other_time_texts_do_not_parse(string? text) => Assert.False(ProfileTime.TryParse(text, out _));

    [Theory]
    [InlineData("AK47", "has_AK47_Count", "has_AK47Bullet_Count")]
    [InlineData("DoubleDeagle", "has_DoubleDeagle_Count", "has_DoubleDeagleBullet_Count")]
    [InlineData("M3", "has_M3_Count", "has_M3Bullet_Count")]
    public void Gun_keys_follow_their_families(string gun, string ownership, string cartridges)
    {
        Assert.Equal(ownership, ProfileKeys.Ownership(gun));
        Assert.Equal(cartridges, ProfileKeys.Cartridges(gun));
        // From here on the checks do not use the theory's arguments; they pin one sample key of
        // each other family.
        Assert.Equal("hasUnlockIceWall2", ProfileKeys.Unlock(ZR_Data.MyMap.IceWall2));
        Assert.Equal("DustWall_MaxLevelCount", ProfileKeys.MaxLevel(ZR_Data.MyMap.DustWall));
        Assert.Equal("TotalScore_Dock", ProfileKeys.TotalScore(ZR_Data.MyMap.Dock));
        Assert.Equal("fireBtnRoot.xDefault1", ProfileKeys.LayoutDefaultX("fireBtnRoot"));
        Assert.Equal(10, ProfileKeys.ControlPrefixes.Length);
    }
}
