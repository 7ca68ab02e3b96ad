/*
 * Checks the kill feed through real match clients on loopback, and in one test through a bare
 * engine, by comparing the text of the visible rows with what must be shown. AddFeed puts a list
 * and a feed component on a client, kills go out through vx_KillFeedBase or as raw property tables
 * on the kill feed event, and Lines reads the rows back as plain strings. The room tests that use
 * AddFeed open the room, add a feed per client, send, and wait for delivery before they assert.
 * The lists run parallel to the clients, so one index must serve both.
 */
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The kill feed between real clients on loopback: what every client shows, and what it refuses.</summary>
public class KillFeedTests
{
    /// <summary>
    /// A nick that is itself valid rich text. If the feed put it into a row unescaped, StripTags
    /// would cut it down to "bo" and the comparisons would fail.
    /// </summary>
    private const string MarkupNick = "<color=#ff0000><b>bo</b></color>";

    /// <summary>The framework's feed and its list on the client's interface canvas.</summary>
    private static vx_KillFeedUI AddFeed(MatchClient c) => c.In(() =>
    {
        Canvas canvas = UiBuilder.Canvas("Feed canvas", new System.Numerics.Vector2(1280f, 720f));
        vx_KillFeedUI list = vx_KillFeedUI.Build(canvas.Transform);
        // The refusal test sends thirteen bad lines and expects six good ones. A pool of 24 has
        // room for all nineteen, so a wrongly accepted line would show up as an extra row instead
        // of pushing out an expected one.
        list.numberOfPooledPrefabs = 24;
        new SceneObject("Kill feed").AddComponent<vx_KillFeed>();
        return list;
    });

    /// <summary>Each shown row as it reads on screen, newest first.</summary>
    /// <summary>The name kill lines of weapon 0 show between the two names.</summary>
    private const string Rifle = "Kestrel AR";

    /// <summary>
    /// Inactive rows are pooled or faded ones and are skipped, and sibling index 0 is the top row.
    /// Within a row only active texts count, so a kill reads "ana | Kestrel AR | ben" while a text
    /// line, which hides the other two fields, reads as its message alone.
    /// </summary>
    private static List<string> Lines(MatchClient c, vx_KillFeedUI list) => c.In(() => list.Rows
        .Where(r => r.SceneObject.ActiveSelf)
        .OrderBy(r => r.Transform.SiblingIndex)
        .Select(r => string.Join(" | ", new[] { r.KillerText, r.WeaponText, r.KilledText }
            .Where(t => t != null && t.SceneObject.ActiveSelf)
            .Select(t => RichText.StripTags(t!.Value))))
        .ToList());

    /// <summary>
    /// The killer's side is Team1 whatever the names, and the weapon and head shot travel as extra
    /// data under the same keys the raw tables below use.
    /// </summary>
    private static vx_KillFeedBase.FeedData Kill(string killer, string killed, int gunId, bool headShot)
    {
        var data = new vx_KillFeedBase.FeedData { LeftText = killer, RightText = killed, Team = Team.Team1 };
        data.AddData("gunid", gunId);
        data.AddData("headshot", headShot);
        return data;
    }

    [Theory]
    [InlineData(vx_GameCoreSettings.KillFeedWeaponShowMode.WeaponName)]
    [InlineData(vx_GameCoreSettings.KillFeedWeaponShowMode.WeaponIcon)]
    public void A_kill_shows_on_every_client_with_a_markup_name_written_as_it_is(vx_GameCoreSettings.KillFeedWeaponShowMode mode)
    {
        // The mode is set while the room's data is prepared, before any client opens, so all
        // clients run with the same one.
        using var room = new MatchRoom(data => data.coreSettings.killFeedWeaponShowMode = mode);
        MatchClient[] c = room.Open(null, 4, "ana", MarkupNick, "cid");
        vx_KillFeedUI[] lists = c.Select(AddFeed).ToArray();
        // Index 1 matches the gun id sent below; the name is read from the weapon table so the
        // test does not depend on its wording.
        string weapon = c[0].In(() => vx_GameData.Instance!.AllWeapons[1].Name);
        // No weapon of the table has a picture, so the icon mode names the weapon as the name mode does: a kill line
        // never shows two names with nothing between them.
        string expected = $"{MarkupNick} | {weapon} | ana";

        // The client at index 1 carries the markup nick and so reports its own kill; a line naming
        // another player as killer is refused, as the forged lines below show.
        c[1].Do(() => vx_KillFeedBase.Instance!.SendKillMessageEvent(Kill(MarkupNick, "ana", 1, true)));

        // Contains is used rather than equality because the join lines are in the same lists.
        room.UntilDelivered(() => c.Select((client, i) => Lines(client, lists[i])).All(l => l.Contains(expected)),
            "every client shows the kill");
        foreach ((MatchClient client, vx_KillFeedUI list) in c.Zip(lists))
        {
            // Text lines hide KilledText, so asking for it to be active leaves only the kill row.
            vx_KillFeedUIBinding row = client.In(() => list.Rows.First(r => r.SceneObject.ActiveSelf
                && RichText.StripTags(r.KillerText!.Value) == MarkupNick && r.KilledText!.SceneObject.ActiveSelf));
            Assert.True(client.In(() => row.KillTypeImage!.SceneObject.ActiveSelf), "a head shot is marked");
            // The indicator marks a row the local player takes part in: on for ana, who was
            // killed, and for the killer, off for cid.
            Assert.Equal(client.Nick == "ana" || client.Nick == MarkupNick, client.In(() => row.localIndicator!.ActiveSelf));
        }
        // Text lines must keep the tags of a name as well, here on the client of a player who is
        // neither killer nor killed.
        Assert.Contains($"{MarkupNick} Joined in the match", Lines(c[2], lists[2]));
    }

    [Theory]
    [InlineData(GameMode.FFA)]
    [InlineData(GameMode.TDM)]
    public void Entering_and_joining_post_the_local_players_join_once_under_his_name(GameMode mode)
    {
        // The in-match interface shows text lines as notices; here they stay as long as the test runs.
        using var room = new MatchRoom
        {
            WithMatchInterface = true,
            MapLoaded = c => c.Do(() =>
            {
                HUDNotificationFeed notices = EngineObject.FindFirst<HUDNotificationFeed>()!;
                // A notice that expired or was pushed out by newer ones could hide a duplicate
                // join line, so both limits are raised before the lines are read.
                notices.lifetime = 600f;
                notices.maximumVisible = 20;
            }),
        };
        MatchClient ana = room.Open(MatchRoom.Rules(mode, autoTeam: true), 4, "ana")[0];
        room.UntilDelivered(() => ana.Manager.LocalPlayer.IsAlive(), "ana spawns");
        // One more second gives a second join line the time to appear, which the wait for the
        // spawn alone would not.
        room.Run(1f);

        List<string> lines = ana.In(() => EngineObject.FindFirst<HUDNotificationFeed>()!.Shown.ToList());
        // The suffix goes through the interface's own Localize, so the comparison follows the
        // wording the player sees.
        string joined = ana.In(() => Korvane.GameUI.GameUIKillFeed.Localize(vx_GameTexts.JoinedInMatch));
        // Comparing with a list of one fails on a missing line, on a second one and on a line
        // under another name.
        Assert.Equal(["ana " + joined], lines.Where(l => l.EndsWith(joined, StringComparison.Ordinal)));
        // A join line built with an empty name would start with the space that separates name and
        // text.
        Assert.DoesNotContain(lines, l => l.StartsWith(' ') || l.Length == 0);
    }

    [Fact]
    public void Shown_lines_stack_from_the_top_without_the_places_of_faded_ones_and_text_lines_end_at_the_kill_lines_edge()
    {
        using var game = new HeadlessEngine();
        game.Do(() => new SceneObject("UpdateManager").AddComponent<VEKT.Internal.vx_UpdateManager>());
        vx_KillFeedUI list = game.In(() =>
        {
            Canvas canvas = UiBuilder.Canvas("Feed canvas", new System.Numerics.Vector2(1280f, 720f));
            vx_UIReferences.Build(canvas.Transform);
            return vx_KillFeedUI.Build(canvas.Transform);
        });
        game.Step(0.05f);
        game.Do(() => list.SetKillFeed(new VEKT.Internal.Structures.KillFeed { Message = "old", messageType = KillFeedMessageType.Message }));
        // Runs the first line past its show time. The cast drops any part of a frame, which the
        // two extra seconds more than cover.
        for (int i = 0; i < (int)((vx_KillFeedUIBinding.ShowTime + 2f) / 0.05f); i++)
            game.Step(0.05f);
        // All three lines are set with no frame between them, a kill between two texts, so the
        // layout has to deal with both kinds at once.
        game.Do(() =>
        {
            list.SetKillFeed(new VEKT.Internal.Structures.KillFeed { Message = "ana Joined in the match", messageType = KillFeedMessageType.Message });
            list.SetKillFeed(new VEKT.Internal.Structures.KillFeed { Killer = "ana", Killed = "ben", KillerTeam = Team.Team1, GunID = 0 });
            list.SetKillFeed(new VEKT.Internal.Structures.KillFeed { Message = "ben Joined in the match", messageType = KillFeedMessageType.Message });
        });

        game.Do(() =>
        {
            vx_KillFeedUIBinding[] shown = [.. list.Rows.Where(r => r.SceneObject.ActiveSelf).OrderBy(r => r.Transform.SiblingIndex)];
            Assert.Equal(3, shown.Length);
            // Y runs downwards from 0 in steps of one row height. If the faded "old" row still
            // held a place, the shown rows would sit at other offsets.
            Assert.Equal(new[] { 0f, -vx_KillFeedUI.RowSize.Y, -2f * vx_KillFeedUI.RowSize.Y },
                shown.Select(r => r.GetComponent<RectTransform>()!.AnchoredPosition.Y));
            // Rows without an active KilledText are the two text lines; right alignment makes them
            // end where the kill lines end.
            Assert.All(shown.Where(r => !r.KilledText!.SceneObject.ActiveSelf), r => Assert.Equal(TextAnchor.MiddleRight, r.KillerText!.Alignment));
        });
    }

    [Fact]
    public void Forged_and_malformed_lines_are_refused_and_the_master_may_post_a_bot_kill()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben", "eve");
        vx_KillFeedUI[] lists = c.Select(AddFeed).ToArray();
        // The join lines are part of the final count, so they have to be there before anything
        // else is sent.
        room.UntilDelivered(() => Lines(c[0], lists[0]).Contains("eve Joined in the match"), "the joins are shown");
        // A kill line that eve may send. Every case made by With differs from it in one entry, so
        // a refusal can be traced to that entry.
        PropertyTable Good() => new()
        {
            ["killer"] = "eve", ["killed"] = "ben", ["gunid"] = 0, ["team"] = Team.Team1, ["headshot"] = false,
            ["mt"] = KillFeedMessageType.WeaponKillEvent,
        };
        // A null value removes the key instead of storing null. Each call starts from a new table,
        // so the cases do not affect one another.
        PropertyTable With(string key, object? value)
        {
            PropertyTable t = Good();
            if (value == null)
                t.Remove(key);
            else
                t[key] = value;
            return t;
        }
        // All of these are sent by eve. They name another player as killer, lack a key, carry a
        // value of the wrong type, or use team 9. Enum members and plain integers are both
        // accepted forms for team and mt, as the valid lines below show, while their string forms
        // are not.
        PropertyTable[] refused =
        [
            With("killer", "ana"),
            With("killed", 7),
            With("gunid", null),
            With("gunid", "0"),
            With("headshot", 1),
            With("team", 9),
            With("team", "Team1"),
            With("mt", null),
            With("mt", "0"),
            new() { ["killer"] = "ben", ["message"] = "captured the flag", ["team"] = Team.Team2, ["mt"] = 1 },
            new() { ["killer"] = "eve", ["message"] = 3, ["team"] = Team.Team2, ["mt"] = 1 },
            new() { ["message"] = "ben Left of match", ["mt"] = (byte)2 },
            new() { ["mt"] = 2 },
        ];
        foreach (PropertyTable forged in refused)
            c[2].Do(() => vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent, forged));
        // Bot Rex is nobody's nick in the room, so the line passes only because ana, the first to
        // join, is the master.
        c[0].Do(() => vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent, With("killer", "Bot Rex")));
        // The same kind of kill with team and mt as plain integers, which must be accepted.
        c[2].Do(() => vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent,
            new PropertyTable { ["killer"] = "eve", ["killed"] = "ben", ["gunid"] = 0, ["team"] = 2, ["headshot"] = true, ["mt"] = 0 }));
        // Serves as an end marker: one sender's lines arrive in order, so once this one shows,
        // every forged line before it has been handled.
        c[2].Do(() => vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent,
            new PropertyTable { ["message"] = "eve is done", ["mt"] = 2 }));

        // Lines of one sender arrive in order; the master's line may come before or after eve's.
        room.UntilDelivered(() => c.Select((client, i) => Lines(client, lists[i])).All(l => l.Contains("eve is done") && l.Contains($"Bot Rex | {Rifle} | ben")),
            "eve's last line and the bot kill are shown everywhere");
        foreach ((MatchClient client, vx_KillFeedUI list) in c.Zip(lists))
        {
            List<string> lines = Lines(client, list);
            // Rows are newest first, so Take(2) leaves out eve's older join line. A forged line
            // that got through would be older than these two and is caught by the total below.
            Assert.Equal(new[] { "eve is done", $"eve | {Rifle} | ben" }, lines.Where(l => l.StartsWith("eve", StringComparison.Ordinal)).Take(2));
            Assert.Equal(3, lines.Count(l => l.EndsWith("Joined in the match", StringComparison.Ordinal)));
            // Three joins, eve's kill and text, and the bot kill make six; any refused line that
            // was shown would raise the count.
            Assert.Equal(6, lines.Count);
        }
    }

    [Fact]
    public void A_late_joiners_markup_name_is_shown_as_written_and_after_the_master_leaves_only_the_new_master_posts_for_bots()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 6, "ana", "ben", "eve");
        // A list rather than an array, because the late joiner's feed is appended and must get the
        // same index as its client in the combined array.
        var lists = c.Select(AddFeed).ToList();
        room.UntilDelivered(() => Lines(c[0], lists[0]).Contains("eve Joined in the match"), "the joins are shown");

        MatchClient late = room.Join(MarkupNick);
        lists.Add(AddFeed(late));
        MatchClient[] all = [.. c, late];
        room.UntilDelivered(() => all.Select((x, i) => Lines(x, lists[i])).All(l => l.Contains($"{MarkupNick} Joined in the match")),
            "the late joiner's line reaches everyone, its name as written");
        // Lines strips tags and so cannot tell an escaped name from live markup in every case; the
        // stored text is checked here for the raw opening tag.
        Assert.All(all.Select((x, i) => (x, lists[i])), p => Assert.DoesNotContain(p.x.In(() => p.Item2.Rows),
            r => r.SceneObject.ActiveSelf && r.KillerText!.Value.Contains("<color=#ff0000>", StringComparison.Ordinal)));

        c[0].Client.LeaveRoom();
        room.Until(() => c[1].Client.IsMasterClient, "ben is the master");
        // Without ana the positions shift, while the lists still hold hers at index 0. The lookups
        // below therefore go through the index in the full array.
        MatchClient[] rest = [c[1], c[2], late];
        PropertyTable BotKill(string bot) => new()
        {
            ["killer"] = bot, ["killed"] = "eve", ["gunid"] = 0, ["team"] = Team.Team2, ["headshot"] = false,
            ["mt"] = KillFeedMessageType.WeaponKillEvent,
        };
        // eve is not the master, so this bot kill must be dropped. Her text sent right after it
        // marks the point by which every client has dealt with it.
        c[2].Do(() => vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent, BotKill("Bot Ada")));
        c[2].Do(() => vx_KillFeedBase.Instance!.SendMessageEvent("eve is done", false));
        c[1].Do(() => vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent, BotKill("Bot Rex")));

        // The var pattern always matches; it only gives the client's lines a name, so they are
        // read once for the three checks.
        room.UntilDelivered(() => rest.All(x => Lines(x, lists[Array.IndexOf(all, x)]) is var l
            && l.Contains($"Bot Rex | {Rifle} | eve") && l.Contains("eve is done") && l.Contains("ana Left of match")),
            "the new master's bot kill, eve's text and ana's leaving are shown everywhere");
        Assert.All(rest, x => Assert.DoesNotContain(Lines(x, lists[Array.IndexOf(all, x)]), l => l.Contains("Bot Ada", StringComparison.Ordinal)));
    }
}
