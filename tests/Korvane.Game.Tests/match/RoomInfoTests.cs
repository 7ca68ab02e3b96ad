/*
 * Checks how VEKTRoomInfo turns a room's property table into typed match rules, and what it does
 * with rules it cannot use. The first tests call GetProps on tables built by MatchRoom.Rules and
 * capture the log, because a replaced value must also be reported as a warning. The later ones
 * need connected clients: one looks up the allowed weapon type, the other plays on in a room whose
 * rules are broken.
 */
using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match;

public class RoomInfoTests
{
    [Fact]
    public void The_game_rooms_rules_are_read_exactly_and_an_enumeration_may_come_as_its_number()
    {
        using var log = Log.Capture();
        PropertyTable rules = MatchRoom.Rules(GameMode.CTF, time: 600, goal: 5, autoTeam: true, style: RoundStyle.Rounds);
        // Replaces the enumeration value with its plain int, which GetProps must turn back into
        // GameMode.CTF without a warning.
        rules[PropertiesKeys.RoomGameMode] = (int)GameMode.CTF;
        rules[PropertiesKeys.RoomPassword] = "pw";
        rules[PropertiesKeys.RoomWeaponOption] = (byte)2;
        var info = new VEKTRoomInfo();
        info.GetProps(rules);

        Assert.Equal((0, "pw", GameMode.CTF, 600, 5, 400, false, false, true, RoundStyle.Rounds, (byte)2),
            (info.sceneId, info.password, info.gameMode, info.time, info.goal, info.maxPing, info.friendlyFire, info.withBots,
                info.autoTeamSelection, info.roundStyle, info.WeaponOption));
        Assert.True(info.isPrivate);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Each row breaks one rule, and null stands for a key that is absent. Some values have a
    /// usable type but not a usable value: 99 as a game mode falls back to TDM, and 300 does not
    /// fit in a byte, so the weapon option becomes 0.
    /// </summary>
    public static TheoryData<string, object?> BrokenRules() => new()
    {
        { PropertiesKeys.RoomTime, "five minutes" },
        { PropertiesKeys.RoomTime, null },
        { PropertiesKeys.RoomGoal, 12.5f },
        { PropertiesKeys.RoomGameMode, "TDM" },
        { PropertiesKeys.RoomGameMode, 99 },
        { PropertiesKeys.RoomRoundStyle, RoundStyle.Rounds.ToString() },
        { PropertiesKeys.RoomWithBots, 1 },
        { PropertiesKeys.RoomWeaponOption, 300 },
        { PropertiesKeys.RoomPassword, 1234 },
    };

    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void A_rule_of_the_wrong_type_or_missing_takes_the_game_rooms_value_with_a_warning(string key, object? value)
    {
        PropertyTable rules = MatchRoom.Rules(GameMode.FFA, time: 900, goal: 7, style: RoundStyle.Rounds);
        // Set before the row is applied, so the row for this key overwrites it with its broken
        // value.
        rules[PropertiesKeys.RoomWithBots] = false;
        if (value == null)
            rules.Remove(key);
        else
            rules[key] = value;
        using var log = Log.Capture();
        var info = new VEKTRoomInfo();
        info.GetProps(rules);

        // The warning must name the broken key in quotes. The switch then pairs the field that key
        // feeds with its expected fallback; the last arm serves the password row, where 1234 must
        // give null.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"\"{key}\""));
        (object?, object?) fields = key switch
        {
            PropertiesKeys.RoomTime => (info.time, VEKTRoomInfo.FallbackTime),
            PropertiesKeys.RoomGoal => (info.goal, VEKTRoomInfo.FallbackGoal),
            PropertiesKeys.RoomGameMode => (info.gameMode, GameMode.TDM),
            PropertiesKeys.RoomRoundStyle => (info.roundStyle, VEKTRoomInfo.FallbackRoundStyle),
            PropertiesKeys.RoomWithBots => (info.withBots, VEKTRoomInfo.FallbackWithBots),
            PropertiesKeys.RoomWeaponOption => (info.WeaponOption, (byte)0),
            _ => (info.password, null),
        };
        Assert.Equal(fields.Item2, fields.Item1);
        // One broken rule must not spoil the others: FFA and 900 differ from the fallbacks
        // expected for their own rows, so they show that the good values were kept.
        Assert.Equal(key == PropertiesKeys.RoomGameMode ? GameMode.TDM : GameMode.FFA, info.gameMode);
        Assert.Equal(key == PropertiesKeys.RoomTime ? VEKTRoomInfo.FallbackTime : 900, info.time);
    }

    [Theory]
    [InlineData(0, GunType.None)]
    [InlineData(2, GunType.Shotgun)]
    [InlineData(4, GunType.Melee)]
    [InlineData(5, GunType.None)]
    public void The_weapon_option_names_an_entry_of_the_weapon_only_list_and_one_past_it_allows_every_weapon(int option, GunType expected)
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Connect("ana");
        using var log = Log.Capture();
        GunType allowed = ana.In(() => new VEKTRoomInfo { WeaponOption = (byte)option }.WeaponTypeAllowed());

        Assert.Equal(expected, allowed);
        // Options 0 and 5 both give GunType.None, so the warning is what tells a chosen "no
        // restriction" from an index past the end.
        Assert.Equal(option == 5, log.Contains(LogLevel.Warning, "weapon option 5"));
    }

    [Fact]
    public void A_room_with_broken_rules_and_a_map_index_outside_the_list_still_runs_its_match()
    {
        using var log = Log.Capture();
        PropertyTable rules = MatchRoom.Rules();
        rules[PropertiesKeys.RoomSceneID] = 7;
        rules[PropertiesKeys.RoomTime] = "long";
        rules.Remove(PropertiesKeys.RoomAutoTeamSelection);
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(rules, 4, "ana", "ben");
        // Read on ben's client, the second to enter, so the rules have to survive the trip through
        // the room's properties.
        VEKTRoomInfo? info = c[1].In(() => vx_RoomSettings.GetRoomInfo());
        Assert.NotNull(info);
        // The map index is kept as 7 although no map belongs to it; only the lookup in GetMapInfo
        // gives null. The unreadable time takes its fallback, and the removed team rule reads as
        // false.
        Assert.Equal((7, VEKTRoomInfo.FallbackTime, false), (info!.sceneId, info.time, info.autoTeamSelection));
        Assert.Null(c[1].In(() => info.GetMapInfo()));
        Assert.True(log.Contains(LogLevel.Warning, "map index 7"));

        c[1].Do(() => c[1].Manager.JoinTeam(Team.Team1));
        // Ben joins on his own client, but the player is counted on ana's, so the spawn must also
        // have reached the other side.
        room.Until(() => c[0].In(() => EngineObject.FindAll<vx_PlayerReferences>().Count) == 1, "the match goes on");
    }
}
