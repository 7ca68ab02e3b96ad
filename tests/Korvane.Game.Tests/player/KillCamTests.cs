/*
 * Kills players in a networked match and checks what the victim's own client then shows: whom the
 * kill cam follows, for how long, and which details of the killer it carries. Each test configures
 * the room through Orbiting, causes a death with Hit or Suicide, and waits until KillCam reports
 * the victim's camera active. Some tests also hook the kill-cam info filter to read the record
 * itself. Targets are compared with the victim's copies of the bodies, because each client has its
 * own scene.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Player;

/// <summary>The kill cam after a death in a match on the loopback room: ben dies and watches from his own client.</summary>
public class KillCamTests
{
    private const float RespawnTime = 2f;

    /// <summary>From the death to the respawn: the wait before the fade, then the fade (the match manager's timing).</summary>
    private const float DeathToSpawn = RespawnTime - 0.5f;

    [Fact]
    public void The_kill_cam_orbits_the_killers_body_on_the_victims_client_until_the_respawn_and_carries_the_killers_card()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2], configure: Orbiting);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        var seen = new List<vx_KillCamBase.KillCamInfo>();
        // The filter has to be in place before the hit, since the record passes through it at the
        // death.
        ben.Do(() => vx_Hook.AddFilter(vx_Hook.Filter_KillCamInfo, Record(seen), 0));
        SetCard(p, ana, "4&9");

        p.Hit(ana, ben, 100, gunId: 1);
        p.Room.UntilDelivered(() => KillCam(ben).isActive, "ben's kill cam comes on");
        // Both this time and offAt are read from ben's clock, so their difference does not depend
        // on how the clients' clocks relate.
        float diedAt = ben.In(() => Time.TimeSinceStart);
        vx_KillCam cam = KillCam(ben);
        Transform anaOnBen = PlayerRoom.Hub(ben, ana.Actor)!.Transform;
        Assert.Same(anaOnBen, cam.target);
        Assert.Equal("ana", cam.currentSpectatingName);
        Assert.True(ben.In(() => cam.content!.ActiveSelf));
        // Exactly one record means that the filter ran once for this death.
        vx_KillCamBase.KillCamInfo info = Assert.Single(seen);
        Assert.Equal(("ana", 1, "4&9"), (info.TargetName, info.GunID, info.GetProperty(vx_PlayerHealthManager.CardProperty)));

        p.Room.Run(1f);
        // The camera aims at a point 1 m above the body's position. It may come closer than its
        // set distance but not go beyond it, and a dot product of 0.99 allows about 8 degrees of
        // error.
        Vector3 focus = ben.In(() => anaOnBen.Position) + Vector3.UnitY;
        Vector3 eye = ben.In(() => cam.Transform.Position);
        Assert.InRange(Vector3.Distance(eye, focus), 0.5f, cam.distance + 0.01f);
        Assert.True(Vector3.Dot(ben.In(() => cam.Transform.Forward), Vector3.Normalize(focus - eye)) > 0.99f, "the kill cam does not face ana");

        p.Room.Until(() => !KillCam(ben).isActive, "the kill cam goes off at the respawn");
        float offAt = ben.In(() => Time.TimeSinceStart);
        // DeathToSpawn is 2 - 0.5 = 1.5 s, so the camera may go off between 1.45 and 1.6 s after
        // it came on.
        Assert.InRange(offAt - diedAt, DeathToSpawn - 0.05f, DeathToSpawn + 0.1f);
        Assert.NotNull(PlayerRoom.Hub(ben, ben.Actor));
        Assert.False(ben.In(() => cam.content!.ActiveSelf));
    }

    [Fact]
    public void A_victim_killed_by_a_player_with_his_own_nick_name_watches_the_killer_and_not_himself()
    {
        using var p = new PlayerRoom(["sam", "sam"], [Team.Team1, Team.Team2], configure: Orbiting);
        MatchClient killer = p.Clients[0], victim = p.Clients[1];
        // Both players are called sam, so only references can tell them apart. They are taken
        // before the hit, because the victim's body does not outlast his death.
        Transform killerThere = PlayerRoom.Hub(victim, killer.Actor)!.Transform;
        vx_PlayerRagdollBase ownRagdoll = PlayerRoom.Hub(victim, victim.Actor)!.playerRagdoll!;

        p.Hit(killer, victim, 100);
        p.Room.UntilDelivered(() => KillCam(victim).isActive, "the victim's kill cam comes on");

        Assert.Same(killerThere, KillCam(victim).target);
        Assert.NotSame(ownRagdoll.Transform, KillCam(victim).target);
        // Looked at again half a second later, in case a later update resolves the shared name to
        // the victim himself.
        p.Room.Run(0.5f);
        Assert.Same(killerThere, KillCam(victim).target);
    }

    [Fact]
    public void The_death_of_another_player_who_shares_the_killers_nick_name_does_not_move_the_kill_cam_off_the_killer()
    {
        // The killer and his namesake are both in Team1, so the second kill needs friendly fire.
        using var p = new PlayerRoom(["sam", "ben", "sam", "cid"], [Team.Team1, Team.Team2, Team.Team1, Team.Team2], friendlyFire: true,
            configure: Orbiting);
        MatchClient killer = p.Clients[0], victim = p.Clients[1], namesake = p.Clients[2];
        Transform killerThere = PlayerRoom.Hub(victim, killer.Actor)!.Transform;

        p.Hit(killer, victim, 100);
        p.Room.UntilDelivered(() => KillCam(victim).isActive, "ben's kill cam comes on");
        Assert.Same(killerThere, KillCam(victim).target);
        p.Hit(killer, namesake, 100);
        // A null health component shows that ben's client has removed the namesake's body. Only
        // from then on could that death disturb the camera.
        p.Room.UntilDelivered(() => PlayerRoom.Health(victim, namesake.Actor) is null, "ben sees the other sam die");
        p.Room.Run(0.1f);

        Assert.True(KillCam(victim).isActive);
        Assert.Same(killerThere, KillCam(victim).target);
    }

    /// <summary>
    /// The two modes keep the ragdoll in different fields: ObserveDeath in lookAtTarget,
    /// OrbitTarget in target.
    /// </summary>
    [Theory]
    [InlineData(KillCameraType.OrbitTarget)]
    [InlineData(KillCameraType.ObserveDeath)]
    public void After_a_suicide_the_kill_cam_watches_the_own_ragdoll_that_outlives_the_body(KillCameraType mode)
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2], configure: d =>
        {
            Orbiting(d);
            d.coreSettings.killCameraType = mode;
        });
        MatchClient ben = p.Clients[1];
        // Fetched while the body still exists; after the death the hub that leads to the ragdoll
        // is gone.
        vx_PlayerRagdollBase ragdoll = PlayerRoom.Hub(ben, ben.Actor)!.playerRagdoll!;

        ben.Do(() => PlayerRoom.Health(ben, ben.Actor)!.Suicide());
        p.Room.UntilDelivered(() => KillCam(ben).isActive, "ben's kill cam comes on");
        vx_KillCam cam = KillCam(ben);
        Transform watched = mode == KillCameraType.ObserveDeath ? cam.lookAtTarget! : cam.target!;
        Assert.Same(ragdoll.Transform, watched);

        // 0.6 s is long enough for the body to be removed and well short of the respawn at 1.5 s,
        // so the null hub cannot be hidden by a new body.
        p.Room.Run(0.6f);
        Assert.Null(PlayerRoom.Hub(ben, ben.Actor));
        Assert.True(ragdoll.IsAlive(), "the ragdoll went with the body");
        Vector3 eye = ben.In(() => cam.Transform.Position);
        Assert.InRange(Vector3.Distance(eye, ben.In(() => ragdoll.Transform.Position)), 1f, cam.distance + 1.5f);
    }

    /// <summary>
    /// A valid card is two numbers joined by an ampersand. Among these cases, 77 is not text,
    /// "x&amp;9" has a part that is no number, and "4&amp;9&amp;1" has three parts.
    /// </summary>
    [Theory]
    [InlineData(77)]
    [InlineData("x&9")]
    [InlineData("4&9&1")]
    [InlineData("")]
    public void A_killers_card_property_that_is_not_two_ids_is_left_out_with_a_warning(object card)
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2], configure: Orbiting);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        var seen = new List<vx_KillCamBase.KillCamInfo>();
        ben.Do(() => vx_Hook.AddFilter(vx_Hook.Filter_KillCamInfo, Record(seen), 0));
        SetCard(p, ana, card);

        using LogCapture log = Log.Capture();
        // The log capture starts after the card has reached every client, so the warning found
        // below comes from handling the death and not from setting the property.
        p.Hit(ana, ben, 100);
        p.Room.UntilDelivered(() => KillCam(ben).isActive, "ben's kill cam comes on");

        vx_KillCamBase.KillCamInfo info = Assert.Single(seen);
        // Only the card is dropped: the record still arrives and the camera still names ana.
        Assert.Null(info.CustomProperties);
        Assert.Equal("ana", KillCam(ben).currentSpectatingName);
        Assert.True(log.Contains(LogLevel.Warning, "card property of player " + ana.Actor), string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    [Fact]
    public void A_killer_the_mode_forbids_watching_gives_way_to_a_living_team_mate_and_with_none_nothing_is_watched()
    {
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team2], configure: d =>
        {
            Orbiting(d);
            d.gameModes.ForEach(m => m.AllowSpectateEnemies = false);
        });
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];

        p.Hit(ana, ben, 100);
        p.Room.UntilDelivered(() => KillCam(ben).isActive, "ben's kill cam comes on");
        // ana is an enemy and may not be watched, which leaves cid, ben's only team-mate.
        Assert.Same(PlayerRoom.Hub(ben, cid.Actor)!.Transform, KillCam(ben).target);

        p.Room.Run(DeathToSpawn);
        p.Room.Until(() => !KillCam(ben).isActive, "ben respawns");
        // ana's last hit goes to ben's new body, which reaches ana's client after ben's own.
        p.Room.UntilDelivered(() => PlayerRoom.Health(ana, ben.Actor) is { } hp && hp.GetHealth() > 0, "ana sees ben respawn");
        // cid must be dead on ben's client before ben dies again, because that client chooses the
        // target. ben is then hit at once, before cid can respawn.
        p.Hit(ana, cid, 100);
        p.Room.UntilDelivered(() => PlayerRoom.Health(ben, cid.Actor) is null, "ben sees cid die");
        using LogCapture log = Log.Capture();
        p.Hit(ana, ben, 100);
        p.Room.UntilDelivered(() => KillCam(ben).isActive, "ben's kill cam comes on again");
        Transform? watched = KillCam(ben).target;
        // Only a living target named ana or cid fails. No target, a destroyed one or ben's own
        // passes.
        Assert.False(watched.IsAlive() && ben.In(() => watched!.Name) is "ana" or "cid", "ben watches an enemy or a dead team-mate");
        // Having nobody to watch is an expected outcome here, so it must not be logged as a target
        // that was not found.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("kill cam target", StringComparison.Ordinal));
    }

    /// <summary>
    /// Base configuration of the tests. A test that needs other settings calls it first and then
    /// overrides them, as the suicide test does with the camera type.
    /// </summary>
    private static void Orbiting(vx_GameData data)
    {
        data.coreSettings.killCameraType = KillCameraType.OrbitTarget;
        data.coreSettings.PlayerRespawnTime = RespawnTime;
    }

    /// <summary>
    /// Instance is read inside the client's context, so each client yields its own camera.
    /// </summary>
    private static vx_KillCam KillCam(MatchClient client) => client.In(() => (vx_KillCam)vx_KillCamBase.Instance!);

    /// <summary>
    /// Hands the value back unchanged, so that recording does not alter what the kill cam receives.
    /// </summary>
    private static Func<object?, object?> Record(List<vx_KillCamBase.KillCamInfo> into) => value =>
    {
        into.Add((vx_KillCamBase.KillCamInfo)value!);
        return value;
    };

    /// <summary>The player writes the card property on itself, as every player may; every client hears it.</summary>
    private static void SetCard(PlayerRoom p, MatchClient player, object card)
    {
        player.Do(() => player.Client.LocalPlayer.SetProperties(new PropertyTable { [vx_PlayerHealthManager.CardProperty] = card }));
        p.Room.UntilDelivered(() => p.Clients.All(c => c.In(() => c.Client.CurrentRoom!.GetPlayer(player.Actor)!.CustomProperties.ContainsKey(vx_PlayerHealthManager.CardProperty))),
            "every client has the card");
    }
}
