/*
 * Runs matches of three or four clients and inspects the minimap one of them sees. Match builds
 * the room and teams, EntityOf finds the ID under which a client's map knows a body, and Drawn
 * asks whether that ID is on the map now. Kill and Fire act on the acting player's client, so the
 * tests wait for delivery before reading another client's map. IDs belong to one client's copies
 * and cannot be compared between clients.
 */
using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The game's minimap on real clients over loopback UDP: who shows on whose map, the rim, the crosses of
/// fallen team-mates, and the framework's corner map giving way to it.</summary>
public class MinimapTests
{
    /// <summary>
    /// Each client asks for Alpha, yet the tests find Team1 and Team2 alternating in join order, so
    /// the order of nicks decides who are team-mates. Spawn protection is zero so that damage can
    /// land at once. The caller has to dispose the returned room.
    /// </summary>
    private static (MatchRoom Room, MatchClient[] C) Match(float respawn, params string[] nicks)
    {
        var room = new MatchRoom(d =>
        {
            d.coreSettings.SpawnProtectedTime = 0;
            d.coreSettings.PlayerRespawnTime = respawn;
        }) { WithMatchInterface = true };
        MatchClient[] c = room.Open(MatchRoom.Rules(), 8, nicks);
        c[0].Do(() => c[0].Manager.SetGameState(MatchState.Playing, true));
        foreach (MatchClient x in c)
            room.ChooseTeam(x, "Alpha");
        // The match-start event is raised on each client in turn, after all have picked a team.
        foreach (MatchClient x in c)
            x.Do(vx_EventHandler.CallOnMatchStart);
        return (room, c);
    }

    private static GameUIMinimap Map(MatchClient on) => on.In(() => GameUIMinimap.Instance!);

    /// <summary>The id of the minimap entity on <paramref name="on"/>'s copy of <paramref name="owner"/>'s live body.</summary>
    private static int? EntityOf(MatchClient on, MatchClient owner) =>
        on.In(() => PlayerRoom.Hub(on, owner.Actor)?.GetComponent<GameUIMapEntity>()?.InstanceId);

    /// <summary>
    /// A missing ID or a map not yet built counts as not drawn, which lets the waits poll this
    /// before the bodies have arrived.
    /// </summary>
    private static bool Drawn(MatchClient on, int? id) => id is { } n && on.In(() => GameUIMinimap.Instance?.Drawn.Contains(n) == true);

    /// <summary>
    /// Applies the damage to the attacker's own copy of the victim, with the attacker as actor. The
    /// victim's death reaches other clients later, so callers wait for it.
    /// </summary>
    private static void Kill(MatchClient attacker, MatchClient victim) => attacker.Do(() =>
    {
        var data = new DamageData { Damage = 1000, Cause = DamageCause.Player, OriginPosition = Vector3.One };
        data.SetLocalAsActor();
        data.SetGunID(0);
        PlayerRoom.Health(attacker, victim.Actor)!.DoDamage(data);
    });

    /// <summary>
    /// Fires through the touch controls and not by raising an event, so the shot travels to the
    /// other clients. The wait is needed because a gun still being drawn does not allow firing.
    /// </summary>
    private static void Fire(MatchRoom room, MatchClient shooter)
    {
        room.Until(() => shooter.In(() => PlayerRoom.Hub(shooter, shooter.Actor)?.gunManager?.GetCurrentWeapon() is { FiringAllowed: true }),
            shooter.Nick + "'s gun is drawn");
        shooter.Do(() =>
        {
            vx_TouchHelper touch = vx_TouchHelper.Instance!;
            touch.FireDown = true;
            touch.OnFireClicked();
        });
        // One frame has to pass between press and release, or the gun's update would not find the
        // button down.
        shooter.Step(MatchRoom.FrameTime);
        shooter.Do(() =>
        {
            vx_TouchHelper touch = vx_TouchHelper.Instance!;
            touch.FireDown = false;
            touch.OnFireClickUp();
        });
    }

    [Fact]
    public void Team_mates_always_show_an_enemy_only_just_after_it_fires_and_a_far_team_mate_sits_on_the_rim()
    {
        (MatchRoom room, MatchClient[] c) = Match(5f, "ana", "ben", "cid");
        using (room)
        {
            MatchClient ana = c[0], ben = c[1], cid = c[2];
            Assert.Equal([Team.Team1, Team.Team2, Team.Team1], c.Select(x => x.LocalTeam()));
            // ID 0 is the map's own player, here ana, who is tracked without a body's entity ID.
            room.UntilDelivered(() => Drawn(ana, 0) && Drawn(ana, EntityOf(ana, cid)), "ana's map shows her and her team-mate");
            Assert.True(ana.In(() => Map(ana).Visible));
            Assert.Empty(ana.In(() => EngineObject.FindAll<vx_MiniMap>(includeInactive: true)));
            int mate = EntityOf(ana, cid)!.Value, enemy = EntityOf(ana, ben)!.Value;
            GameUIMinimap.Marker mark = ana.In(() => Map(ana).MarkerOf(mate)!.Small);
            Assert.True(ana.In(() => mark.Root.ActiveSelf && mark.Vision.SceneObject.ActiveSelf), "a team-mate shows with his vision cone");
            Color team1 = GameUIMinimap.TeamColor(Team.Team1);
            Assert.Equal((team1.R, team1.G, team1.B), ana.In(() => (mark.Icon.Color.R, mark.Icon.Color.G, mark.Icon.Color.B)));
            room.Run(1f);
            Assert.False(Drawn(ana, enemy), "an enemy that never fired stays hidden");

            // ben comes near ana and fires once.
            Vector3 near = ana.In(() => PlayerRoom.Hub(ana, ana.Actor)!.Transform.Position) + new Vector3(3f, 0f, 0f);
            // Ben is moved on his own client, which drives that body; ana's copy follows over the
            // network, hence the wait below.
            ben.Do(() => PlayerRoom.Hub(ben, ben.Actor)!.Transform.Position = near);
            room.UntilDelivered(() => ana.In(() => Vector3.Distance(PlayerRoom.Hub(ana, ben.Actor)!.Transform.Position, near)) < 0.5f,
                "ana sees ben beside her");
            Assert.False(Drawn(ana, enemy), "an enemy beside her that has not fired stays hidden");
            Fire(room, ben);
            room.UntilDelivered(() => Drawn(ana, enemy), "ben's shot shows him on ana's map");
            GameUIMinimap.Marker shown = ana.In(() => Map(ana).MarkerOf(enemy)!.Small);
            Assert.True(ana.In(() => shown.Root.ActiveSelf && !shown.Vision.SceneObject.ActiveInHierarchy), "an enemy shows, without a vision cone");
            Color red = ana.In(() => Map(ana).enemyColor);
            Assert.Equal(red, ana.In(() => shown.Icon.Color));
            // Runs slightly past the reveal time, after which ben must be gone from the drawn set
            // and his marker released, though he still stands beside her.
            room.Run(GameUIMapEntity.RevealSeconds + 0.2f);
            Assert.False(Drawn(ana, enemy), "the reveal is over");
            Assert.Null(ana.In(() => Map(ana).MarkerOf(enemy)));

            // cid walks to the far corner, beyond the small map's radius from ana.
            Vector3 corner = ana.In(() => PlayerRoom.Hub(ana, ana.Actor)!.Transform.Position) is var at
                ? new Vector3(at.X > 0 ? -18f : 18f, at.Y, at.Z > 0 ? -18f : 18f) : default;
            // Each coordinate takes the sign opposite to ana's, so cid is at least 18 m away on
            // both axes, over 25 m in all.
            cid.Do(() => PlayerRoom.Hub(cid, cid.Actor)!.Transform.Position = corner);
            // The rim lies 10 units inside half the viewport's width: a width of 200 would give a
            // radius of 90.
            float rim = ana.In(() => Map(ana).smallViewport!.Rect.Width / 2f - 10f);
            room.UntilDelivered(() => ana.In(() => Map(ana).MarkerOf(mate)!.Small is var m && m.Root.ActiveSelf
                && MathF.Abs(m.Rect.AnchoredPosition.Length() - rim) < 0.01f && m.Icon.shape == GameUIMapGraphic.Shape.Arrow),
                "the far team-mate sits on the rim as an arrow");
            Vector2 towards = ana.In(() => Map(ana).Map!.MapMetres(corner) - Map(ana).Map!.MapMetres(PlayerRoom.Hub(ana, ana.Actor)!.Transform.Position));
            Vector2 placed = ana.In(() => Map(ana).MarkerOf(mate)!.Small.Rect.AnchoredPosition);
            // Both vectors have length one, so their dot product is the cosine of the angle
            // between them; above 0.99 means within about 8 degrees.
            Assert.True(Vector2.Dot(Vector2.Normalize(towards), Vector2.Normalize(placed)) > 0.99f, "the rim arrow points towards the team-mate");
            Assert.False(ana.In(() => Map(ana).MarkerOf(mate)!.Small.Vision.SceneObject.ActiveSelf), "no cone on the rim");
            // Three players need at most three pairs, even though ben's marker came and went.
            Assert.True(ana.In(() => Map(ana).Made) <= 3, "no more marker pairs than ever shown at once");
        }
    }

    /// <summary>
    /// The two respawn times take the two ways a cross can end: at 2 s the team-mate returns first,
    /// at 30 s the cross reaches its time limit.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(30f)]
    public void A_fallen_team_mates_cross_stays_though_an_enemy_has_his_name_and_goes_when_he_is_back_or_after_five_seconds(float respawn)
    {
        (MatchRoom room, MatchClient[] c) = Match(respawn, "cid", "ana", "ana", "ben");
        using (room)
        {
            MatchClient cid = c[0], enemyAna = c[1], mateAna = c[2], ben = c[3];
            Assert.Equal([Team.Team1, Team.Team2, Team.Team1, Team.Team2], c.Select(x => x.LocalTeam()));
            Assert.Equal(enemyAna.Client.LocalPlayer.NickName, mateAna.Client.LocalPlayer.NickName);
            room.UntilDelivered(() => Drawn(cid, EntityOf(cid, mateAna)) && EntityOf(cid, enemyAna) is not null && EntityOf(cid, ben) is not null,
                "cid's map knows every body");
            // Taken while both are alive, since EntityOf gives null once a body is gone and the
            // deaths are keyed by these IDs.
            int mate = EntityOf(cid, mateAna)!.Value, enemy = EntityOf(cid, ben)!.Value;

            Kill(ben, mateAna);
            room.UntilDelivered(() => cid.In(() => GameUIMinimap.Instance?.Deaths.ContainsKey(mate) == true), "the team-mate's death reaches cid's map");
            // Timed on cid's clock from when the death reached his map, so network delay before
            // that is not counted.
            float fell = cid.In(() => Time.TimeSinceStart);
            Kill(cid, ben);
            room.UntilDelivered(() => PlayerRoom.Hub(cid, ben.Actor) is null, "ben's death reaches cid");
            Assert.False(cid.In(() => Map(cid).Deaths.ContainsKey(enemy)), "an enemy's death leaves no cross");

            // Stays below the shorter respawn of 2 s while the enemy ana is alive. Matching the
            // fallen player by nickname would take her for him and remove the cross.
            room.Run(1.2f);
            Assert.True(cid.In(() => Map(cid).Deaths.ContainsKey(mate)), "the enemy of the same name is not the fallen team-mate");
            Assert.True(Drawn(cid, mate), "the cross is drawn");
            Assert.Equal(GameUIMapGraphic.Shape.Cross, cid.In(() => Map(cid).MarkerOf(mate)!.Small.Icon.shape));

            room.UntilDelivered(() => !cid.In(() => Map(cid).Deaths.ContainsKey(mate)), "the cross goes");
            float gone = cid.In(() => Time.TimeSinceStart) - fell;
            if (respawn < GameUIMinimap.DeathSeconds)
            {
                // Going at least a second before the limit shows that the return ended the cross,
                // not the timer.
                Assert.True(gone < GameUIMinimap.DeathSeconds - 1f, "the cross goes when the team-mate is back: " + gone);
                Assert.NotNull(PlayerRoom.Hub(cid, mateAna.Actor));
            }
            else
            {
                // The start is read after a polling wait, so the measured time may fall slightly
                // short of the limit; the upper margin allows for the frames and delivery of the
                // second wait.
                Assert.InRange(gone, GameUIMinimap.DeathSeconds - 0.1f, GameUIMinimap.DeathSeconds + 0.3f);
            }
            Assert.False(Drawn(cid, mate));
        }
    }
}
