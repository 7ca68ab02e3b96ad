/*
 * Checks how the match event watcher remembers who damaged whom and settles it when a victim dies.
 * One test covers the local player's hits and the assists they earn, the other the hits of bots on
 * the master. Both feed the watcher through the game's events with made-up names, so the victims
 * need no clients of their own.
 */
using Korvane.Platform;

namespace Korvane.Game.Tests.Match;

public class MatchWatcherTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_victim_the_local_player_damaged_earns_an_assist_only_when_somebody_else_kills_it(bool assistsAllowed)
    {
        using var room = new MatchRoom(data => data.GetGameModeInfo(GameMode.TDM)!.AllowKillAssist = assistsAllowed);
        MatchClient ana = room.Open(null, 4, "ana")[0];
        // The room settings reset the player's counters once the interface hub starts; credit only after that.
        room.Until(() => ana.In(() => vx_RoomSettings.Instance!.RoomInfoFetched), "the match properties are reset");
        var assists = new List<string>();
        // The arena's own watcher.
        ana.Do(() =>
        {
            vx_EventHandler.onLocalKillAssist += a => assists.Add(a.KilledPlayer);
            // Of these hits only ben's earns an assist: dan kills him, while cid falls to ana
            // herself. Hitting ben twice must still count as one assist.
            Hit("ana", "ben");
            Hit("ana", "ana");
            Hit("ana", "cid");
            Hit("ana", "ben");
            Death("ben", "dan");
            Death("cid", "ana");
        });
        // The server adds the assist, so the count arrives after a round trip however many frames that takes.
        room.UntilDelivered(() => !assistsAllowed || ana.Client.LocalPlayer.GetAssists() == 1, "the assist is counted");

        Assert.Equal(assistsAllowed ? new[] { "ben" } : [], assists);
        // One assist is worth 20 points; with assists off the score stays at zero.
        Assert.Equal(assistsAllowed ? 20 : 0, ana.Client.LocalPlayer.GetPlayerScore());
        // The list is empty in both cases, so a death clears the victim even when no assist is
        // given. Ana's hit on herself must never have been listed, as no death follows that would
        // clear it.
        Assert.Empty(ana.In(() => vx_MatchEventWatcher.Instance!.hitEnemies));
    }

    [Fact]
    public void On_the_master_a_bot_that_damaged_the_victim_of_another_bot_loses_the_name_and_the_killer_keeps_its_list()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Open(null, 4, "ana")[0];
        vx_MatchEventWatcher watcher = ana.In(() =>
        {
            vx_MatchEventWatcher w = vx_MatchEventWatcher.Instance!;
            BotHit("Bot Ivo", "ben");
            BotHit("Bot Ivo", "Bot Ivo");
            BotHit("Bot Lev", "ben");
            // A hit without a bot's name must not open a list; the count of two below would
            // otherwise be three.
            BotHit("", "ben");
            vx_EventHandler.onPlayerDeath?.Invoke(new vx_EventHandler.PlayerDeathData { Player = new VEKTPlayer { Name = "ben" }, KillerName = "Bot Lev" });
            return w;
        });

        // Ivo's list remains but is empty: ben was taken out because Lev killed him, and Ivo's hit
        // on himself was not listed.
        Assert.Empty(watcher.botsHits["Bot Ivo"]);
        Assert.Equal(new[] { "ben" }, watcher.botsHits["Bot Lev"]);
        Assert.Equal(2, watcher.botsHits.Count);
    }

    private static void Hit(string attacker, string victim) =>
        vx_EventHandler.DispatchLocalPlayerHitEnemy(new VEKTHitData { PlayerAutorName = attacker, HitName = victim, Damage = 10 });

    private static void BotHit(string bot, string victim) =>
        vx_EventHandler.Bots.onBotHitPlayer?.Invoke(new VEKTHitData { PlayerAutorName = bot, HitName = victim, Damage = 10 });

    private static void Death(string dead, string killer) =>
        vx_EventHandler.DispatchRemotePlayerDeath(new vx_EventHandler.PlayerDeathData { Player = new VEKTPlayer { Name = dead }, KillerName = killer });
}
