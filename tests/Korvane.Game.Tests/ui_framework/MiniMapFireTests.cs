using System.Numerics;
using Korvane.Game.Tests.Bots;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>Enemies on the minimap of real clients on loopback: hidden until they fire, shown for the reveal time
/// after each shot, whether the shooter is a bot (on the master that drives it and on another client's copy) or
/// another client's player; team-mates always show.</summary>
public class MiniMapFireTests
{
    private static void AddMiniMap(MatchClient c) => c.Do(() =>
    {
        vx_MiniMap map = vx_MiniMap.Build(UiBuilder.Canvas("HUD", new Vector2(1280f, 720f)).Transform);
        map.UpdateRate = 1;
        map.SetTarget(PlayerRoom.Hub(c, c.Actor)!.Transform);
        new SceneObject("Minimap actors").AddComponent<MiniMapActors>().Attach();
    });

    /// <summary>Whether <paramref name="on"/> shows the body of view <paramref name="viewId"/> on its minimap; none
    /// while the body has no item yet.</summary>
    private static bool? Shown(MatchClient on, int viewId) => on.In(() =>
        RelayNetwork.FindView(viewId)?.GetComponent<vx_MiniMapEntity>() is { } item ? item.IconVisible : (bool?)null);

    private static int BodyView(MatchClient on, MatchClient owner) =>
        on.In(() => PlayerRoom.Hub(on, owner.Actor)!.GetComponent<RelayView>()!.ViewId);

    [Fact]
    public void An_enemy_bot_or_player_shows_on_the_minimap_for_the_reveal_time_after_each_shot()
    {
        using var bots = new BotRoom(["ana", "ben", "cy"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = bots.Clients[0], ben = bots.Clients[1], cy = bots.Clients[2];
        foreach (MatchClient c in bots.Clients)
            c.Do(vx_EventHandler.CallOnMatchStart);
        bots.Room.Until(() => ben.In(() => PlayerRoom.Hub(ben, ben.Actor)?.gunManager?.GetCurrentWeapon() is { FiringAllowed: true }),
            "ben's gun is drawn");
        foreach (MatchClient c in bots.Clients)
            AddMiniMap(c);
        int benView = BodyView(ana, ben);
        float reveal = ana.In(() => vx_MiniMapData.Instance.revealTime);
        MatchClient[] enemiesOfBot = [ana, cy];

        bots.Room.Until(() => enemiesOfBot.All(c => Shown(c, bots.ViewId) == false && Shown(c, benView) == false)
            && Shown(ben, bots.ViewId) == true, "enemies are hidden and the team-mate bot shows");

        // The bot fires once at ana, who takes no damage.
        ana.Do(() =>
        {
            PlayerRoom.Health(ana, ana.Actor)!.DamageEnabled = false;
            var brain = RelayNetwork.FindView(bots.ViewId)!.GetComponent<vx_AIShooterAgent>()!;
            vx_PlayerReferences hub = PlayerRoom.Hub(ana, ana.Actor)!;
            // Along the open middle of the arena, clear of the walls before the spawns.
            brain.Transform.Rotation = Quat.Euler(0f, -90f, 0f);
            hub.Transform.Position = brain.Transform.Position + brain.Transform.Forward * 10f;
            brain.isGameStarted = false;
            brain.Target = vx_AIMananger.AimTargetOf(hub);
            brain.CachedTargetDistance = 10f;
        });
        int shots = 0;
        bots.Room.Until(() =>
        {
            ana.Do(() =>
            {
                var weapon = RelayNetwork.FindView(bots.ViewId)!.GetComponent<vx_AIShooterAttack>()!;
                if (shots > 0)
                    return;
                int before = weapon.bullets;
                weapon.Fire(vx_AIShooterAttackBase.FireReason.Forced);
                shots += before - weapon.bullets;
            });
            return shots > 0;
        }, "the bot fires");
        bots.Room.UntilDelivered(() => enemiesOfBot.All(c => Shown(c, bots.ViewId) == true), "the bot's shot reveals it to its enemies");
        Assert.All(enemiesOfBot, c => Assert.False(Shown(c, benView), "ben has not fired"));

        bots.Room.Run(reveal + 0.3f);
        Assert.All(enemiesOfBot, c => Assert.False(Shown(c, bots.ViewId), "the reveal is over"));

        // ben fires his rifle: his enemies' copies of him show, the bot stays hidden.
        ben.Do(() =>
        {
            vx_TouchHelper touch = vx_TouchHelper.Instance!;
            touch.FireDown = true;
            touch.OnFireClicked();
        });
        ben.Step(MatchRoom.FrameTime);
        ben.Do(() =>
        {
            vx_TouchHelper touch = vx_TouchHelper.Instance!;
            touch.FireDown = false;
            touch.OnFireClickUp();
        });
        bots.Room.UntilDelivered(() => enemiesOfBot.All(c => Shown(c, benView) == true), "ben's shot reveals him to his enemies");
        Assert.All(enemiesOfBot, c => Assert.False(Shown(c, bots.ViewId), "the bot has not fired again"));
        Assert.True(Shown(ben, bots.ViewId), "a team-mate always shows");
        bots.Room.Run(reveal + 0.3f);
        Assert.All(enemiesOfBot, c => Assert.False(Shown(c, benView), "ben's reveal is over"));
    }
}
