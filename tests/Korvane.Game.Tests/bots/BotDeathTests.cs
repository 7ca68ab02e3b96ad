/*
 * Follows one roster bot through death and return on a master and a client that joined later. The
 * bot is killed on the master, then both clients are checked for the ragdoll, the death count and
 * the new body. The name identifies the bot throughout, while the view id tells the old body from
 * the new one.
 */
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Bots;

/// <summary>A roster bot's death on real clients in one room on loopback UDP: it falls as a ragdoll everywhere, the
/// roster counts the death and brings the bot back under its name with a new body and full health.</summary>
public class BotDeathTests
{
    private static PropertyTable BotRules()
    {
        PropertyTable rules = MatchRoom.Rules(GameMode.FFA);
        rules[PropertiesKeys.RoomWithBots] = true;
        return rules;
    }

    /// <summary>
    /// Skips dead bots, so it gives null between death and return and afterwards finds the new
    /// body.
    /// </summary>
    private static vx_AIShooter? Bot(MatchClient c, string name) =>
        c.In(() => EngineObject.FindAll<vx_AIShooter>().FirstOrDefault(b => b.AIName == name && !b.IsDeath));

    [Fact]
    public void A_killed_bot_falls_as_a_ragdoll_on_every_client_and_the_roster_brings_it_back_alive()
    {
        using var room = new MatchRoom(data => data.coreSettings.PlayerRespawnTime = 1f);
        MatchClient ana = room.Open(BotRules(), 3, "ana")[0];
        room.Until(() => ana.In(() => EngineObject.FindAll<vx_AIShooter>().Count) == 3, "the master fills the room with bots");
        MatchClient ben = room.Join("ben");
        string name = ana.In(() => vx_AIMananger.Instance!.BotsStatistics[0].Name);
        room.UntilDelivered(() => Bot(ben, name) is not null, "ben has the bot");
        // Kept from before the death, because Bot no longer finds the body once it is dead.
        int oldView = ana.In(() => Bot(ana, name)!.GetComponent<RelayView>()!.ViewId);

        // A hazard's hit, which only the master reports for a bot.
        ana.Do(() => Bot(ana, name)!.GetComponent<vx_AIShooterHealth>()!.DoDamage(new DamageData { Damage = 150, Cause = DamageCause.Map }));
        MatchClient[] both = [ana, ben];
        // A missing view or component makes the pattern false, so the wait goes on instead of
        // throwing.
        room.UntilDelivered(() => both.All(c => c.In(() => RelayNetwork.FindView(oldView)?.GetComponent<vx_AIShooterReferences>()?.aiAnimation
            is vx_AIAnimation { IsRagdolled: true })), "the dead bot falls on every client");
        Assert.All(both, c => Assert.EndsWith(" (die)", c.In(() => RelayNetwork.FindView(oldView)!.SceneObject.Name), StringComparison.Ordinal));
        room.UntilDelivered(() => both.All(c => c.In(() => vx_AIMananger.Instance!.GetBotStatistics(name)?.Deaths) == 1), "the death is counted everywhere");

        // Requires a living bot of that name, a different view id and the old view gone, on both
        // clients.
        room.UntilDelivered(() => both.All(c => Bot(c, name) is { } b && b.GetComponent<RelayView>()!.ViewId != oldView
            && c.In(() => RelayNetwork.FindView(oldView)) is null), "the bot comes back under its name and the old body goes");
        foreach (MatchClient c in both)
        {
            c.Do(() =>
            {
                vx_AIShooter bot = Bot(c, name)!;
                var hub = bot.GetComponent<vx_AIShooterReferences>()!;
                Assert.Equal(100, hub.GetHealth());
                Assert.False(Assert.IsType<vx_AIAnimation>(hub.aiAnimation).IsRagdolled);
            });
        }
    }
}
