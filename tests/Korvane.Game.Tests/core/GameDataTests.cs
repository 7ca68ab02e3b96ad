/*
 * Runs the game data through loading, lookups and value conversions, on a headless engine that
 * xUnit creates afresh for each test and Dispose tears down. Most tests read the static
 * vx_GameData.Instance, whose first read loads the data; others build a vx_GameData by hand so
 * that the table holds known rows. Because the load state sits in statics, a test that replaces
 * the instance, registers global references or captures the log does so before the read it wants
 * to observe. ClanDatabase, at the end, feeds the role prefix tests a role they can change between
 * reads.
 */
using Korvane.Platform;

namespace Korvane.Game.Tests.Core;

public sealed class GameDataTests : IDisposable
{
    private readonly HeadlessEngine _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Nulls_in_the_game_data_file_are_refused_member_by_member_and_the_rest_still_applies()
    {
        using var content = new TempFolder();
        // The whole content tree is copied to a temporary folder, so the damage done below stays
        // out of the shared content and every other file is still there to load.
        foreach (string file in Directory.EnumerateFiles(HeadlessEngine.ContentDirectory, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(content.Path, Path.GetRelativePath(HeadlessEngine.ContentDirectory, file));
            // File.Copy does not create missing folders, so the target folder comes first;
            // creating one that exists already does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(content.File("GameData.json")))!.AsObject();
        // Writes an explicit null member instead of removing the key, so the loader meets a null
        // where it expects a list.
        json["gameModes"] = null;
        // One null after the good rows is enough to refuse the whole list: AllWeapons ends up
        // empty below, not twelve rows long.
        json["AllWeapons"]!.AsArray().Add(null);
        File.WriteAllText(content.File("GameData.json"), json.ToJsonString());
        using var data = new TempFolder();
        using var engine = new Engine(new EngineOptions { DataDirectory = data.Path, ContentDirectory = content.Path });
        Korvane.Content.FrameworkAssets.Register(engine.Resources);
        // The load logs its refusals, so the capture has to be open before the first read of
        // Instance.
        using var capture = Log.Capture();

        vx_GameData game = vx_GameData.Instance!;

        Assert.Empty(game.gameModes);
        Assert.Null(game.GetGameModeInfo(GameMode.TDM));
        Assert.Empty(game.AllWeapons);
        Assert.Equal(2, vx_GameData.CoreSettings.quickMeeleWeaponID);
        Assert.Equal(Color.FromHex("#3A7BF2"), game.team1.TeamColor);
        // One warning for each refused member, gameModes and AllWeapons.
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("GameData.json")));
    }

    /// <summary>
    /// Pins values of the shipped data, such as 12 weapons and 25 settings, so a deliberate change
    /// to that content has to be repeated here.
    /// </summary>
    [Fact]
    public void The_shipped_content_fills_the_game_data()
    {
        vx_GameData data = vx_GameData.Instance!;

        Assert.True(vx_GameData.isDataCached);
        Assert.Equal(12, data.AllWeapons.Count);
        // The quick melee ID is an index into AllWeapons; this catches a reordered table that
        // would leave it pointing at a gun.
        Assert.Equal(GunType.Melee, data.GetWeapon(vx_GameData.CoreSettings.quickMeeleWeaponID)!.Type);
        Assert.Equal("GameUI", data.UIScene.Name);
        Assert.Equal("Captures", data.GetGameModeInfo(GameMode.CTF)!.GoalName);
        Assert.Equal(Color.FromHex("#3A7BF2"), data.team1.TeamColor);
        Assert.Equal(["Credits", "Gold"], data.gameCoins.Select(c => c.CoinName));
        Assert.Equal(SeverRegionCode.eu, data.relayRegions[0].Identifier);
        Assert.Equal(25, data.defaultSettings.settingValues.Count);
        Assert.Equal(8, data.tagsAndLayersSettings.GetLocalPlayerLayerIndex());
        Assert.True(data.weaponSlotRuler.CanBeOnSlot(GunType.Grenade, 2));
        Assert.Equal("Recon", data.GetPlayerClassData(PlayerClass.Recon)!.DisplayName);
        Assert.Equal("Solo", VEKTTeam.Get(Team.All)!.Name);
        Assert.Same(data.team2, VEKTTeam.Get(Team.Team2));
    }

    [Theory]
    [InlineData(GameMode.TDM, true)]
    [InlineData(GameMode.FFA, false)]
    [InlineData(GameMode.CTF, true)]
    [InlineData(GameMode.SND, false)]  // no record: played without teams
    public void Team_modes_come_from_the_mode_records(GameMode mode, bool expected)
    {
        vx_GameData.OnRuntimeInit();
        Assert.Equal(expected, vx_GameData.Instance!.IsTeamMode(mode));
    }

    /// <summary>
    /// The table has rows 0 to 2, so -1 and 3 both lie outside and give row 0. A name search
    /// instead answers -1 when nothing matches, and the first index when two rows share the name:
    /// "Knife" gives 1, not 2.
    /// </summary>
    [Fact]
    public void Weapon_lookups_fall_back_to_the_first_row_and_match_names_exactly()
    {
        var data = new vx_GameData
        {
            AllWeapons = [new vx_GunInfo { Name = "Rifle" }, new vx_GunInfo { Name = "Knife" }, new vx_GunInfo { Name = "Knife" }],
        };

        Assert.Same(data.AllWeapons[0], data.GetWeapon(-1));
        Assert.Same(data.AllWeapons[0], data.GetWeapon(3));
        Assert.Same(data.AllWeapons[2], data.GetWeapon(2));
        Assert.Equal(1, data.GetWeaponID("Knife"));
        Assert.Equal(-1, data.GetWeaponID("knife"));
        data.GetWeaponDataByName("Sword", out int id, out vx_GunInfo? info);
        Assert.Equal((-1, null), (id, info));
        // Rows that leave their type unset are listed under Machinegun, and duplicate names stay
        // in the list.
        Assert.Equal(["Machinegun/Rifle", "Machinegun/Knife", "Machinegun/Knife"], data.AllWeaponStringList(false, true));
    }

    [Fact]
    public void An_empty_weapon_table_answers_none_with_one_error()
    {
        var data = new vx_GameData();
        using LogCapture log = Log.Capture();

        Assert.Null(data.GetWeapon(0));
        Assert.Null(data.GetWeapon(-1));

        // Two failed lookups leave a single error, so the second one is silent.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("weapon table"));
    }

    /// <summary>
    /// With several bits set the highest one counts: (1 &lt;&lt; 8) | (1 &lt;&lt; 3) gives 8, not
    /// 3. int.MinValue has just the sign bit set and must give 31, so the search may not treat a
    /// negative mask as empty.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(1 << 8, 8)]
    [InlineData((1 << 8) | (1 << 3), 8)]
    [InlineData(int.MinValue, 31)]
    public void A_layer_mask_gives_its_layer_number_and_the_empty_mask_none(int mask, int layer) =>
        Assert.Equal(layer, TagsAndLayersSettings.GetLayerMaskIndex(mask));

    /// <summary>
    /// The price is divided by the coin value and rounded down: 99 / 10 = 9.9 gives 9, and 7 / 0.5
    /// gives 14. A zero, negative or NaN value gives int.MaxValue, a price out of reach, and so
    /// does a quotient too large for an int, as in the last row.
    /// </summary>
    [Theory]
    [InlineData(10f, 99, 9)]
    [InlineData(0.5f, 7, 14)]
    [InlineData(0f, 99, int.MaxValue)]
    [InlineData(-2f, 99, int.MaxValue)]
    [InlineData(float.NaN, 99, int.MaxValue)]
    [InlineData(0.0001f, int.MaxValue, int.MaxValue)]
    public void Prices_convert_to_coins_and_a_worthless_coin_pays_for_nothing(float coinValue, int price, int coins) =>
        Assert.Equal(coins, new VEKTCoin { CoinValue = coinValue }.DoConversion(price));

    [Fact]
    public void A_stopped_asynchronous_load_leaves_the_game_data_loadable()
    {
        // Clears the instance so that the asynchronous load has work to do.
        vx_GameData.m_instance = null;
        var host = new SceneObject("Loading screen").AddComponent<vx_Lobby>();
        host.StartRoutine(vx_GameData.AsyncLoadData());
        // True without a single engine step, so starting the routine runs its first part at once.
        // While the flag is up, Instance answers null instead of starting a second load.
        Assert.True(vx_GameData.isCaching);
        Assert.Null(vx_GameData.Instance);

        // Destroying the host ends its routine halfway, and the step lets that take effect. The
        // flag must come down even so, or later reads would go on answering null.
        EngineObject.Destroy(host.SceneObject);
        _game.Engine.Step(0.02f);

        Assert.False(vx_GameData.isCaching);
        Assert.NotNull(vx_GameData.Instance);
    }

    [Fact]
    public void Unloading_the_asset_drops_its_role_and_its_loaded_flag()
    {
        var handler = new ClanDatabase { Role = "Mod" };
        _game.Engine.Resources.Register(vx_GlobalReferences.ResourceName,
            () => new vx_GlobalReferences { databaseHandler = handler });
        vx_GameData.OnRuntimeInit();
        vx_GameData data = vx_GameData.Instance!;
        Assert.Equal("Mod KV", data.RolePrefix);
        // Changed after the prefix was read and kept. The old text would still be returned if
        // unloading left the kept prefix in place, so "Admin KV" below proves that it was dropped.
        handler.Role = "Admin";

        Assert.True(_game.Engine.Resources.Unload(vx_GameData.ResourceName));

        Assert.False(vx_GameData.isDataCached);
        // Reads through the reference taken before the unload: that object still works and asks
        // the handler again.
        Assert.Equal("Admin KV", data.RolePrefix);
    }

    /// <summary>
    /// Valid numbers run from 0 to 3. With nothing stored the answer is Assault without a warning,
    /// while 4 and -1 give Assault with one.
    /// </summary>
    [Theory]
    [InlineData(null, PlayerClass.Assault, false)]
    [InlineData(2, PlayerClass.Support, false)]
    [InlineData(3, PlayerClass.Engineer, false)]
    [InlineData(4, PlayerClass.Assault, true)]
    [InlineData(-1, PlayerClass.Assault, true)]
    public void The_stored_player_class_reads_back_and_one_out_of_range_falls_back_with_a_warning(int? stored,
        PlayerClass expected, bool warns)
    {
        // The pattern matches when a number is given; for null the key stays absent, which is the
        // nothing-stored case.
        if (stored is { } number)
            _game.Engine.Prefs.SetInt("Korvane.playerclass", number);
        using LogCapture log = Log.Capture();

        Assert.Equal(expected, vx_Extensions.GetSavePlayerClass());
        // The extension form ignores the value it is called on. Recon is not among the expected
        // results, so echoing it would fail.
        Assert.Equal(expected, PlayerClass.Recon.GetSavePlayerClass());
        Assert.Equal(warns, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("player class")));
    }

    [Fact]
    public void The_first_load_applies_the_settings_once_without_the_change_event()
    {
        int effects = 0, changes = 0;
        // Weighs each event by its bloom flag, 1 when on and 100 when off, so a total of 1 means
        // exactly one event with bloom on.
        vx_EventHandler.onEffectChange += (_, _, bloom, _, _) => effects += bloom ? 1 : 100;
        vx_EventHandler.onGameSettingsChange += () => changes++;

        _ = vx_GameData.Instance;
        // Resetting and reading again must not apply the settings a second time; the total would
        // then exceed 1.
        vx_GameData.Instance!.ResetInstance();
        _ = vx_GameData.Instance;

        Assert.Equal((1, 0), (effects, changes));
        Assert.True(vx_GameData.FirstAppLoad);
    }

    [Fact]
    public void A_runtime_copy_installed_before_first_use_is_what_readers_get()
    {
        var shipped = new vx_GameData();
        vx_GameData copy = shipped.CreateRuntimeCopy();
        // Edits a nested object of the copy. The last assertion shows that the source keeps
        // WaitingRoom, so the copy has its own coreSettings.
        copy.coreSettings.lobbyJoinMethod = vx_GameCoreSettings.LobbyJoinMethod.DirectToMap;
        vx_GameData.m_instance = copy;

        Assert.Same(copy, vx_GameData.Instance);
        Assert.Equal(vx_GameCoreSettings.LobbyJoinMethod.WaitingRoom, shipped.coreSettings.lobbyJoinMethod);
    }

    /// <summary>
    /// A role of one character is joined directly, "A" + "KV" = "AKV"; a longer one gets a space,
    /// "Mod KV".
    /// </summary>
    [Fact]
    public void Role_prefix_joins_the_clan_tag_with_a_space_only_after_a_longer_role()
    {
        var handler = new ClanDatabase();
        _game.Engine.Resources.Register(vx_GlobalReferences.ResourceName,
            () => new vx_GlobalReferences { databaseHandler = handler });
        var data = new vx_GameData();

        handler.Role = "A";
        Assert.Equal("AKV", data.RolePrefix);
        // Assigning the property discards the kept prefix, so the next read asks the handler.
        // Without such an assignment a changed role does not show, as the last assertion checks.
        data.RolePrefix = string.Empty;
        handler.Role = "Mod";
        Assert.Equal("Mod KV", data.RolePrefix);
        handler.Role = "Changed";
        Assert.Equal("Mod KV", data.RolePrefix);
    }

    /// <summary>
    /// Whole-number division: 2500 / 1000 gives 2 and 999 / 1000 gives 0. A rate of zero yields 0
    /// coins instead of a division error.
    /// </summary>
    [Theory]
    [InlineData(999, 1000, 0)]
    [InlineData(2500, 1000, 2)]
    [InlineData(0, 1000, 0)]
    [InlineData(5000, 0, 0)]
    public void Coins_per_score(int score, int coinScoreValue, int expected) =>
        Assert.Equal(expected, new vx_GameScoreSettings { CoinScoreValue = coinScoreValue }.GetCoinsPerScore(score));

    [Fact]
    public void Currency_and_colour_conversions()
    {
        Assert.Equal(9, new VEKTCoin { CoinValue = 10f }.DoConversion(99));
        var red = new VEKTTeam { TeamColor = Color.Red };
        Color grey = red.GetLuminanceColor(0.5f);
        // Red has a Rec. 709 luminance weight of 0.2126, and the expected channel is 1 - 0.2126 =
        // 0.7874, so a dark team colour gives a light grey. The argument becomes the alpha.
        Assert.Equal(0.7874f, grey.R, 4);
        Assert.Equal(0.5f, grey.A);
        Assert.Equal("FF0000FF", red.GetColorString());
        Assert.Equal(0, new VEKTItemUnlockability { Price = 0 }.GetPriceForCoins(new VEKTCoin()));
    }

    [Fact]
    public void Coins_convert_to_their_index_by_name()
    {
        vx_GameData data = vx_GameData.Instance!;
        // A new object with just the name set is enough, because coins are matched by name and not
        // by reference.
        Assert.Equal(1, VEKTCoin.GetIndexOfCoin(new VEKTCoin { CoinName = "Gold" }));
        Assert.Equal(-1, (int)new VEKTCoin { CoinName = "Gems" });
        Assert.Same(data.gameCoins[0], VEKTCoin.FromId(0));
        // The shipped data has two coins, so 2 is the first index past the end; it gives null and
        // does not throw.
        Assert.Null(VEKTCoin.FromId(2));
        Assert.Same(data.gameCoins[1], (VEKTCoin?)1);
        Assert.Null((VEKTCoin?)(-1));
        Assert.Equal(500, data.scoreSettings.InitialCoins);
    }

    /// <summary>
    /// A level requirement by itself gives no lock reason here, VIP items report Hidden, and an
    /// item that can be bought or levelled up reports the missing purchase.
    /// </summary>
    [Theory]
    [InlineData(UnlockabilityMethod.UnlockedByDefault, VEKTLockReason.None)]
    [InlineData(UnlockabilityMethod.LevelUpOnly, VEKTLockReason.None)]
    [InlineData(UnlockabilityMethod.Hidden, VEKTLockReason.Hidden)]
    [InlineData(UnlockabilityMethod.VIPOnly, VEKTLockReason.Hidden)]
    [InlineData(UnlockabilityMethod.PurchasedOnly, VEKTLockReason.NoPurchased)]
    [InlineData(UnlockabilityMethod.PurchasedOrLevelUp, VEKTLockReason.NoPurchased)]
    public void Lock_reasons_follow_the_unlock_method(UnlockabilityMethod method, VEKTLockReason expected) =>
        Assert.Equal(expected, new VEKTItemUnlockability { UnlockMethod = method }.GetLockReason(3));

    [Fact]
    public void A_setting_stored_with_a_decimal_comma_reads_back_and_a_broken_one_falls_back()
    {
        vx_RuntimeSettingsProfile profile = vx_GameData.Instance!.RuntimeSettings;
        _game.Engine.Prefs.SetString("Korvane.msetting.Volume", "0,75");
        // Asked for in lower case although the key is stored as "Volume", so setting names match
        // regardless of case.
        Assert.Equal(0.75f, profile.GetSettingOf("volume"));

        // Overwrites the preference directly. The next read sees the new text, so the profile does
        // not hold on to the 0.75 it returned before.
        _game.Engine.Prefs.SetString("Korvane.msetting.Volume", "loud");
        using LogCapture captured = Log.Capture();
        Assert.Equal(1f, profile.GetSettingOf("Volume"));
        Assert.True(captured.Contains(LogLevel.Warning, "Can't parse the settings 'Volume' with the value: loud"));

        profile.SetSettingOf("Aim Assist", false, true);
        // A bool is stored as the text "0" and still comes back as a bool, not as a number.
        Assert.Equal("0", _game.Engine.Prefs.GetString("Korvane.msetting.Aim Assist"));
        Assert.Equal(false, profile.GetSettingOf("Aim Assist"));
        Assert.Null(profile.GetSettingOf("Nothing"));
    }

    private sealed class ClanDatabase : vx_PlayerPrefsDatabase
    {
        /// <summary>
        /// A plain field, so a test can change the role between two reads and tell a kept prefix
        /// from a fresh one.
        /// </summary>
        public string Role = string.Empty;

        public override string GetRolePrefix() => Role;

        /// <summary>
        /// Puts the player in a clan, so that the tag below becomes part of the prefix.
        /// </summary>
        public override bool IsLocalInClan() => true;

        public override string GetClanTag() => "KV";
    }
}
