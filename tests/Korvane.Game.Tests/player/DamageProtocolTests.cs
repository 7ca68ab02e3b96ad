/*
 * Plays hits between clients that share one PlayerRoom and checks what each client ends up with:
 * health, sounds, death marks, counters and scores. A hit is sent from the attacker's client to
 * the victim's owner, who accepts it or counts it in RefusedCalls; the outcome then reaches the
 * other clients. Because delivery takes time, the tests wait with UntilDelivered for a visible
 * result, and run the room a little longer where something must not happen. State that belongs to
 * one client is reached through its Do and In.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Game.Tests.Core;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Player;

public class DamageProtocolTests
{
    [Fact]
    public void Hits_go_to_the_owner_and_every_client_ends_at_the_owners_health_also_for_two_hits_in_one_frame()
    {
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];

        p.Hit(ana, ben, 30);
        // Waiting until 70 is seen on all clients gives the next two hits one common starting
        // point.
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 70), "ben is at 70 everywhere");

        // No wait separates these two hits. In either order 70 - 20 - 25 is 25; if one overwrote
        // the other, ben would be left at 50 or 45.
        p.Hit(ana, ben, 20);
        p.Hit(cid, ben, 25);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 25), "both hits count everywhere");
        Assert.Equal(0, PlayerRoom.Health(ben, ben.Actor)!.RefusedCalls);
    }

    [Fact]
    public void A_hit_is_heard_as_pain_on_every_client_a_fall_as_injury_and_the_hit_confirmation_by_its_attacker_alone()
    {
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        var heard = p.Clients.ToDictionary(c => c, _ => new HeardSounds());
        // Listening happens only when this is called, so the waits below use it as their poll. The
        // loop stands apart from All because All stops at the first client that has heard nothing,
        // and the remaining clients would then miss a poll.
        bool AllHeard(AudioClip[] clips)
        {
            foreach (MatchClient c in p.Clients)
                c.Do(heard[c].Listen);
            return p.Clients.All(c => heard[c].HeardAny(clips));
        }
        // Any of the voice variants may be the one played, so the checks accept the whole set.
        AudioClip[] pains = [.. Enumerable.Range(0, SoundLibrary.VoiceVariants).Select(SoundLibrary.Pain)];
        AudioClip[] injuries = [.. Enumerable.Range(0, SoundLibrary.VoiceVariants).Select(SoundLibrary.Injury)];
        AudioClip wound = SoundLibrary.HitConfirm(false), kill = SoundLibrary.HitConfirm(true);

        // Ben reports his own fall on his own client; the same cause reported by another client is
        // refused, as the test of forged calls shows.
        ben.Do(() => PlayerRoom.Health(ben, ben.Actor)!.DoDamage(new DamageData { Damage = 10, Cause = DamageCause.FallDamage }));
        p.Room.UntilDelivered(() => AllHeard(injuries), "the fall is heard everywhere");
        Assert.All(p.Clients, c => Assert.False(heard[c].HeardAny(pains), c.Nick + " hears an injury, not a hit"));

        p.Hit(ana, ben, 30);
        p.Room.UntilDelivered(() => AllHeard(pains), "the hit is heard everywhere");
        // AllHeard is called again for its listening: without it ana's record would not take in
        // the confirmation sound.
        p.Room.UntilDelivered(() => AllHeard(pains) && heard[ana].Heard(wound), "ana hears her hit land");
        Assert.False(heard[ana].Heard(kill));
        Assert.False(heard[ben].Heard(wound) || heard[cid].Heard(wound), "only the attacker hears his hit land");

        // After 10 and 30 this hit brings the total to 100, ben's full health, so it kills.
        p.Hit(ana, ben, 60);
        p.Room.UntilDelivered(() => AllHeard(pains) && heard[ana].Heard(kill), "ana hears her kill");
        Assert.False(heard[ben].Heard(kill) || heard[cid].Heard(kill));
        Assert.NotEqual(wound, kill);
    }

    [Fact]
    public void A_fallen_player_is_marked_where_he_fell_for_his_team_mates_alone_and_the_mark_goes_after_a_while()
    {
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        // Searches the scene of the client it is called on, hence the calls through In. A mark
        // that is switched off counts as gone.
        static List<DeathIconMarker> Marks() => EngineObject.FindAll<DeathIconMarker>().FindAll(m => m.SceneObject.ActiveInHierarchy);
        // A fresh spawn may still be settling, and ana's copy follows cid's own body a little later: the place he
        // falls at is where both agree he stands.
        Vector3 Own() => cid.In(() => PlayerRoom.Hub(cid, cid.Actor)!.Transform.Position);
        Vector3 Seen() => ana.In(() => PlayerRoom.Hub(ana, cid.Actor)!.Transform.Position);
        // Each poll samples cid's own body twice, 0.2 s apart: it must have moved less than 1 cm,
        // and ana's copy must be within 5 cm of it.
        p.Room.UntilDelivered(() =>
        {
            Vector3 own = Own();
            p.Room.Run(0.2f);
            return Vector3.Distance(own, Own()) < 0.01f && Vector3.Distance(Own(), Seen()) < 0.05f;
        }, "cid stands still where ana sees him");
        // Taken from ana's view, since the mark it is compared with is read on her client.
        Vector3 fell = Seen();

        p.Hit(ben, cid, 100);
        p.Room.UntilDelivered(() => ana.In(() => Marks().Count) == 1, "ana sees her team-mate's mark");
        // Gives a mark that wrongly appears on ben's or cid's client time to show before the
        // counts of zero are checked.
        p.Room.Run(0.5f);

        Vector3 mark = ana.In(() => Marks()[0].Transform.Position);
        Assert.True(Vector3.Distance(fell, mark) < 0.5f, $"the mark is where cid fell, {fell}, not {mark}");
        Assert.Equal(0, ben.In(() => Marks().Count));
        Assert.Equal(0, cid.In(() => Marks().Count));
        // Half a second has passed already, so a full lifetime more takes the mark past its end.
        p.Room.Run(DeathIconMarker.Lifetime);
        Assert.Equal(0, ana.In(() => Marks().Count));
    }

    [Theory]
    [InlineData(false, 100)]
    [InlineData(true, 60)]
    public void A_team_mates_hit_counts_only_with_friendly_fire(bool friendlyFire, int expected)
    {
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1], friendlyFire);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];

        // The team-mate's 40 leaves ana at 100 or at 60; the enemy's 10 counts in both cases and
        // makes it 90 or 50. Its arrival shows that hits are getting through, so a missing 40 was
        // refused and not merely unsent.
        p.Hit(cid, ana, 40);
        p.Hit(ben, ana, 10);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ana.Actor)!.GetHealth() == expected - 10), "the enemy's later hit on ana arrives");
        // The two hits come from different clients, so cid's may arrive last. The extra time lets
        // it change the health before the value is checked again.
        p.Room.Run(0.2f);

        Assert.All(p.Clients, c => Assert.Equal(expected - 10, PlayerRoom.Health(c, ana.Actor)!.GetHealth()));
    }

    [Fact]
    public void Forged_health_and_damage_calls_are_refused_with_a_warning_and_the_verified_attacker_is_the_killer()
    {
        using var log = Log.Capture();
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        int anaView = PlayerRoom.Hub(cid, ana.Actor)!.ViewID;
        const int BotView = 990;
        // The bot exists in ben's scene as a listed Team1 actor, so a hit naming its view points
        // to an enemy that ben's client can find.
        ben.Do(() =>
        {
            var bot = new SceneObject("Bot").AddComponent<RelayView>();
            bot.ViewId = BotView;
            ben.Manager.OthersActorsInScene.Add(new VEKTPlayer(bot, false, true) { Name = "bot", Team = Team.Team1 });
        });
        void Send(MatchClient from, string method, params object?[] args) =>
            from.Do(() => PlayerRoom.Hub(from, ben.Actor)!.NetworkView!.Call(method, CallTarget.All, args));
        void Request(MatchClient from, DamageData record) =>
            from.Do(() => PlayerRoom.Hub(from, ben.Actor)!.NetworkView!.Call(CallTarget.All, new DamageRequestCall(record)));
        // The record names cid as attacker whoever sends it, which lets the last check tell the
        // claimed name from the verified one.
        DamageData Record(DamageCause cause, int damage, int viewId) =>
            new() { Cause = cause, Damage = damage, ActorViewID = viewId, From = "cid" };

        // These three calls, the four requests and ana's oversized one make the eight refusals
        // awaited below.
        Send(cid, "PickUpHealth", 0);
        Send(cid, "RpcSyncHealth", 1);
        Send(cid, "SyncDamage", Record(DamageCause.Player, 100, anaView), 0, true, cid.Client.LocalPlayer);
        // All four are sent by cid: a hit in ana's name, a fall and a map hit on a player who is
        // not his, and a bot's hit although he is not the master.
        var forgedRequests = new[]
        {
            Record(DamageCause.Player, 50, anaView),
            Record(DamageCause.FallDamage, 50, 0),
            Record(DamageCause.Map, 50, 0),
            Record(DamageCause.Bot, 50, BotView),
        };
        foreach (DamageData request in forgedRequests)
            Request(cid, request);
        // Sender, cause and view are the same as in the killing hit further down; the amount
        // alone, 5000 against 70, gets this one refused.
        Request(ana, Record(DamageCause.Player, 5000, anaView));
        p.Room.UntilDelivered(() => PlayerRoom.Health(ben, ben.Actor)!.RefusedCalls >= 8, "ben refuses every forged call");

        // The calls went to all clients, so the copies on ana's and cid's side must have ignored
        // them as well.
        Assert.All(p.Clients, c => Assert.Equal(100, PlayerRoom.Health(c, ben.Actor)!.GetHealth()));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("PickUpHealth from actor " + cid.Actor, StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused a Bot hit", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused a FallDamage hit reported by actor " + cid.Actor, StringComparison.Ordinal));

        // The master drives the bots, so its report of the bot's hit counts; the killing hit names cid in its
        // record, but the owner shows the attacker it verified.
        Request(ana, Record(DamageCause.Bot, 30, BotView));
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 70), "the bot's hit counts");
        // The reference is taken while ben lives, so the checks after his death stay on this body.
        vx_PlayerHealthManager benOnCid = PlayerRoom.Health(cid, ben.Actor)!;
        Request(ana, Record(DamageCause.Player, 70, anaView));
        p.Room.UntilDelivered(() => cid.In(() => benOnCid.isDead), "ben dies");
        Assert.Equal(("ana", ana.Actor), (benOnCid.lastDamageGiverActor, benOnCid.lastDamageGiverActorNumber));
    }

    [Fact]
    public void A_hit_outside_one_to_the_limit_is_refused_by_the_owner_so_it_neither_heals_nor_kills_by_overflow()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        int anaView = PlayerRoom.Hub(ana, ana.Actor)!.ViewID;
        // Reported by a client that skips its own checks, in the name of its own player, an enemy of ben's.
        int[] amounts = [0, -1, -50, int.MinValue, vx_PlayerHealthManager.MaxDamagePerHit + 1, int.MaxValue];
        vx_PlayerHealthManager benHere = PlayerRoom.Health(ben, ben.Actor)!;
        // From 60 a change in either direction can be seen, upwards too.
        p.Hit(ana, ben, 40);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 60), "ben is at 60 everywhere");
        foreach (int amount in amounts)
        {
            var request = new DamageData { Cause = DamageCause.Player, Damage = amount, ActorViewID = anaView, OriginPosition = Vector3.One };
            ana.Do(() =>
            {
                RelayView benThere = PlayerRoom.Hub(ana, ben.Actor)!.NetworkView!;
                // The request goes straight to ben's owner without passing through Hit.
                benThere.Call(benThere.Owner!, new DamageRequestCall(request));
            });
        }
        // Death ends the wait too, so a hit that got through fails at the next assertion with its
        // own message instead of at a timeout.
        p.Room.UntilDelivered(() => ben.In(() => benHere.RefusedCalls) == amounts.Length || ben.In(() => benHere.isDead), "ben refuses each amount");
        Assert.False(ben.In(() => benHere.isDead), "a hit killed ben");

        // 60 - 1 is 59 only if none of the refused amounts had touched the health.
        p.Hit(ana, ben, 1);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 59), "the smallest real hit counts");
        Assert.All(p.Clients, c => Assert.False(PlayerRoom.Health(c, ben.Actor)!.isDead));
        Assert.Equal(amounts.Length, ben.In(() => benHere.RefusedCalls));
    }

    [Fact]
    public void A_kill_is_credited_to_the_killer_with_an_assist_and_the_victim_respawns_on_every_client()
    {
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        var kills = new List<(string Client, KillInfo Kill)>();
        var remoteDeaths = new List<string>();
        var feedLines = new List<(string Client, vx_KillFeedBase.FeedData Line)>();
        foreach (MatchClient c in p.Clients)
        {
            // The handlers are attached inside each client's Do and note its nick, so an entry
            // tells on which client the event was raised.
            c.Do(() =>
            {
                new SceneObject("KillFeed").AddComponent<KillLines>().Lines = line => feedLines.Add((c.Nick, line));
                vx_EventHandler.onLocalKill += k => kills.Add((c.Nick, k));
                vx_EventHandler.onRemotePlayerDeath += d => remoteDeaths.Add(c.Nick + ":" + d.Player.Name);
            });
        }
        vx_PlayerReferences first = PlayerRoom.Hub(ben, ben.Actor)!;
        // A respawned body has another view id, and that is how the wait below knows it from the
        // one that died.
        int firstView = first.ViewID;

        p.Hit(cid, ben, 30);
        // Cid's hit has to land before ana's 100, which would otherwise kill ben first and leave
        // no assist to credit.
        p.Room.UntilDelivered(() => PlayerRoom.Health(ana, ben.Actor)!.GetHealth() == 70, "cid's hit arrives");
        p.Hit(ana, ben, 100, headShot: true, gunId: 1);
        // The respawn waits seconds of game time, more frames than a loaded machine steps in a delivery's time limit;
        // only the new body's arrival on the other clients is left to the network.
        p.Room.Run(ben.In(() => vx_GameData.CoreSettings.PlayerRespawnTime));
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Hub(c, ben.Actor) is { } h && h.ViewID != firstView),
            "ben respawns everywhere");
        p.Room.UntilDelivered(() => p.Clients.All(c => c.Client.CurrentRoom!.GetPlayer(ben.Actor).GetDeaths() == 1
            && c.Client.CurrentRoom.GetPlayer(ana.Actor).GetKills() == 1 && c.Client.CurrentRoom.GetPlayer(cid.Actor).GetAssists() == 1),
            "the counters reach everyone");

        // Three clients listen, and the single entry shows that the kill is raised on the killer's
        // client alone.
        var (client, kill) = Assert.Single(kills);
        Assert.Equal(("ana", "ana", "ben", true), (client, kill.Killer, kill.Killed, kill.byHeadShot));
        // Ben's own client does not report his death as a remote one. The entries are sorted
        // because the order in which the other two hear of it is not fixed.
        Assert.Equal(new[] { "ana:ben", "cid:ben" }, remoteDeaths.Order());
        var (feedClient, feedLine) = Assert.Single(feedLines);
        Assert.Equal(("ana", "ana", "ben", Team.Team1, 1, true), (feedClient, feedLine.LeftText, feedLine.RightText, feedLine.Team,
            (int)feedLine.Data![KillFeedPayload.GunId], (bool)feedLine.Data[KillFeedPayload.HeadShot]));
        vx_GameScoreSettings scores = ana.In(() => vx_GameData.ScoreSettings);
        Assert.Equal(scores.ScorePerKill + scores.ScorePerHeadShot, ana.Client.LocalPlayer.GetPlayerScore());
        Assert.Equal(scores.ScorePerKillAssist, cid.Client.LocalPlayer.GetPlayerScore());
        Assert.Equal((0, 0), (ben.Client.LocalPlayer.GetKills(), cid.Client.LocalPlayer.GetKills()));
        Assert.All(p.Clients, c => Assert.Equal(100, PlayerRoom.Health(c, ben.Actor)!.GetHealth()));
        // Ben's health is back at 100 in a new body, while the old one stays dead.
        Assert.False(ben.In(() => first.IsAlive()));
    }

    [Fact]
    public void Three_players_with_one_nick_name_are_each_known_on_every_client_and_each_ones_hit_counts()
    {
        using var p = new PlayerRoom(["sam", "sam", "sam"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient first = p.Clients[0], second = p.Clients[1], third = p.Clients[2];

        // With equal nicks the actor number is what tells the players apart: each client must list
        // exactly the two others, with neither merged nor missing.
        Assert.All(p.Clients, c => Assert.Equal(
            p.Clients.Where(o => o != c).Select(o => o.Actor).Order(),
            c.In(() => c.Manager.OthersActorsInScene.Where(a => a.isRealPlayer && a.Actor.IsAlive()).Select(a => a.ActorNumber).Order().ToList())));
        p.Hit(first, second, 10);
        p.Hit(third, second, 20);
        p.Hit(second, first, 30);
        p.Hit(second, third, 40);
        // The sums per victim are 100 - 10 - 20 = 70 for the second, 100 - 30 = 70 for the first
        // and 100 - 40 = 60 for the third.
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, second.Actor)!.GetHealth() == 70
            && PlayerRoom.Health(c, first.Actor)!.GetHealth() == 70 && PlayerRoom.Health(c, third.Actor)!.GetHealth() == 60),
            "every hit counts everywhere");
        Assert.All(p.Clients, c => Assert.Equal(0, PlayerRoom.Health(c, c.Actor)!.RefusedCalls));
    }

    [Fact]
    public void Two_players_with_one_nick_name_are_each_credited_with_their_own_kills()
    {
        using var p = new PlayerRoom(["sam", "sam", "cat"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient first = p.Clients[0], second = p.Clients[1], cat = p.Clients[2];

        // Credit by nick could not tell the two sams apart, so each of them makes one kill and the
        // counters are read by actor number.
        p.Hit(second, cat, 100);
        p.Room.UntilDelivered(() => p.Clients.All(c => c.Client.CurrentRoom!.GetPlayer(second.Actor).GetKills() == 1), "the second sam's kill counts");
        p.Room.Run(0.3f);
        p.Hit(first, second, 100);
        p.Room.UntilDelivered(() => p.Clients.All(c => c.Client.CurrentRoom!.GetPlayer(first.Actor).GetKills() == 1
            && c.Client.CurrentRoom.GetPlayer(second.Actor).GetDeaths() == 1), "the first sam's kill counts");
        // A kill credited twice or to the wrong sam could still be on its way when the wait ends;
        // the pause lets it arrive before the exact counts.
        p.Room.Run(0.3f);

        Assert.All(p.Clients, c =>
        {
            Assert.Equal(1, c.Client.CurrentRoom!.GetPlayer(first.Actor).GetKills());
            Assert.Equal(1, c.Client.CurrentRoom.GetPlayer(second.Actor).GetKills());
            Assert.Equal(0, c.Client.CurrentRoom.GetPlayer(cat.Actor).GetKills());
        });
    }

    /// <summary>A kill feed that hands on the kill lines it is asked to send.</summary>
    private sealed class KillLines : vx_KillFeedBase
    {
        /// <summary>
        /// While this is null, a kill line is dropped.
        /// </summary>
        public Action<FeedData>? Lines;

        public override void SendKillMessageEvent(FeedData feedData) => Lines?.Invoke(feedData);

        /// <summary>
        /// A line that arrives from another client is not recorded, so the list holds what the
        /// client's own code asked to send. The two overrides below keep other messages out in the
        /// same way.
        /// </summary>
        public override void OnMessageReceive(Korvane.Relay.Values.PropertyTable data, RelayEvent received)
        {
        }

        public override void SendMessageEvent(string message, bool localOnly)
        {
        }

        public override void SendTeamHighlightMessage(string teamHighlightMessage, string normalMessage, Team playerTeam)
        {
        }
    }
}
